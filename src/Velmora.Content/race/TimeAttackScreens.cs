using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The time-attack pieces of a race scene: the split that shows under the race time for two seconds (and under it
/// the difference to a ghost chosen on the leaderboard), the splits on the end screen, the ghosts of the best and
/// of the chosen run with their names, and the restart key.
/// </summary>
public static class TimeAttackScreens
{
    public const string EndSplitsName = "Splits";
    public const string SplitCanvasName = "SplitCanvas";
    private const int MostColumns = 5;

    /// <summary>Adds the split, the ghost and the restart to a race scene whose screens are built.</summary>
    public static void Build(GameRuntime runtime, TrackLayout layout)
    {
        var race = runtime.FindObjectOfType<RaceManager>() ?? throw new InvalidOperationException("The race screens come first.");
        var flow = runtime.FindObjectOfType<RaceCanvasManager>()!;
        var cars = runtime.Find(CameraController.CarsObjectName);
        var timeAttack = new TimeAttack
        {
            gates = SplitGates.For(layout),
            cars = cars,
            aheadColor = Palette.Good,
            behindColor = Palette.Bad,
            evenColor = Palette.Text,
        };
        if (flow.inGameCanvas is { } panel)
        {
            SplitPopup(panel, timeAttack);
            GhostNote(panel, timeAttack);
        }
        if (flow.endGameCanvas?.Transform.SelfAndDescendants().FirstOrDefault(t => t.GameObject.Name == EndSplitsName) is { } board)
            timeAttack.endGameSplits = Cells(board);
        timeAttack.ghostCar = runtime.CreateObject("GhostDriver").AddComponent(new GhostCar { cars = cars, timeAttack = timeAttack, nameTag = NameTag(runtime, "GhostName", Palette.Text) });
        timeAttack.rivalCar = runtime.CreateObject("RivalGhostDriver").AddComponent(new GhostCar
        {
            cars = cars, timeAttack = timeAttack, settingKey = GhostCar.RivalSettingKey, nameTag = NameTag(runtime, "RivalGhostName", Palette.Accent),
        });
        runtime.CreateObject("TimeAttack").AddComponent(timeAttack);
        runtime.CreateObject("InstantRestart").AddComponent(new InstantRestart());
        race.timeAttack = timeAttack;
    }

    /// <summary>Below the race time and the lap or circle time: the split's name and its difference to the best.</summary>
    private static void SplitPopup(GameObject panel, TimeAttack timeAttack)
    {
        var box = Ui.Image(panel, SplitCanvasName, color: Palette.Hud).At(TextAnchor.TopLeft, 20, 200, 300, 56);
        timeAttack.splitCanvas = box;
        timeAttack.splitNameTxt = Ui.Text(box, "SplitNameText", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.MutedText)
            .At(TextAnchor.MiddleLeft, 14, 0, 140, 44).GetComponent<UIText>();
        timeAttack.splitDeltaTxt = Ui.Text(box, "SplitDeltaText", "", TypeScale.Title, TextAnchor.MiddleRight, Palette.Text)
            .At(TextAnchor.MiddleRight, -14, 0, 150, 50).GetComponent<UIText>();

        var rival = Ui.Image(panel, SplitCanvasName + "Rival", color: Palette.Hud).At(TextAnchor.TopLeft, 20, 262, 300, 56);
        timeAttack.splitRivalCanvas = rival;
        timeAttack.splitRivalNameTxt = Ui.Text(rival, "SplitRivalNameText", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.Accent)
            .At(TextAnchor.MiddleLeft, 14, 0, 140, 44).GetComponent<UIText>();
        timeAttack.splitRivalDeltaTxt = Ui.Text(rival, "SplitRivalDeltaText", "", TypeScale.Title, TextAnchor.MiddleRight, Palette.Text)
            .At(TextAnchor.MiddleRight, -14, 0, 150, 50).GetComponent<UIText>();
    }

    /// <summary>Across the top: why the race runs without the leaderboard ghost the player chose.</summary>
    private static void GhostNote(GameObject panel, TimeAttack timeAttack)
    {
        var box = Ui.Image(panel, "GhostNoteCanvas", color: Palette.Hud).At(TextAnchor.TopCenter, 0, 150, 680, 48);
        timeAttack.ghostNoteCanvas = box;
        timeAttack.ghostNoteTxt = Ui.Text(box, "GhostNoteText", "", TypeScale.Small, TextAnchor.MiddleCenter, Palette.Text)
            .At(TextAnchor.MiddleCenter, 0, 0, 660, 44).GetComponent<UIText>();
    }

    /// <summary>A ghost's name, floating over it.</summary>
    private static ScreenText NameTag(GameRuntime runtime, string name, Color color) =>
        runtime.CreateObject(name).AddComponent(new ScreenText { Size = TypeScale.Small, Color = color, Anchor = TextAnchor.BottomCenter, Visible = false });

    /// <summary>
    /// The end screen's splits, one cell each (the endurance's laps), in rows of at most five: the split's name over
    /// its time and its difference to the best.
    /// </summary>
    public static void EndScreenSplits(GameObject box, DynamicEvent discipline)
    {
        var count = SplitPlan.For(discipline).Count(p => p.OnEndScreen);
        var rows = (count + MostColumns - 1) / MostColumns;
        var columns = (count + rows - 1) / rows;
        // The panel's inner width is 844; fewer cells get more room, up to 200 each.
        var width = MathF.Min(200f, (844f - (columns - 1) * Kit.Gap) / columns);
        var board = Kit.Group(box, EndSplitsName, spacing: 4);
        Kit.Label(board, "Title", "Splits", TypeScale.Small, Palette.MutedText, height: 24);
        var cell = 0;
        for (var r = 0; r < rows; r++)
        {
            var row = Kit.Row(board, $"SplitRow{r}", 50, TextAnchor.MiddleLeft);
            for (var c = 0; c < columns && cell < count; c++, cell++)
            {
                var group = Ui.Element(row, $"Split{cell}");
                group.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(width, 50));
                Ui.Text(group, "Name", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.MutedText).At(TextAnchor.TopLeft, 0, 0, 90, 22);
                // Against a ghost chosen on the leaderboard, above the difference to the best.
                Ui.Text(group, "RivalDelta", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.Text).At(TextAnchor.TopLeft, 94, 0, 66, 22);
                Ui.Text(group, "Time", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.Text).At(TextAnchor.BottomLeft, 0, 0, 90, 26);
                // Right after the time, so that it reads with its own split and not with the next one's.
                Ui.Text(group, "Delta", "", TypeScale.Small, TextAnchor.MiddleLeft, Palette.Text).At(TextAnchor.BottomLeft, 94, 0, 66, 26);
            }
        }
    }

    private static List<SplitCell> Cells(Transform board) =>
        board.SelfAndDescendants()
            .Where(t => t.GameObject.Name.StartsWith("Split", StringComparison.Ordinal) && t.Find("Delta") is not null)
            .Select(t => new SplitCell
            {
                nameTxt = t.Find("Name")!.GameObject.GetComponent<UIText>(),
                timeTxt = t.Find("Time")!.GameObject.GetComponent<UIText>(),
                deltaTxt = t.Find("Delta")!.GameObject.GetComponent<UIText>(),
                rivalDeltaTxt = t.Find("RivalDelta")!.GameObject.GetComponent<UIText>(),
            })
            .ToList();
}
