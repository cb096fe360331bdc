using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>The texts of one discipline screen, named as the managers that fill them name them.</summary>
public sealed record DisciplineTexts(UIText CorrectedTime, IReadOnlyList<UIText> Times, UIText KnockedCones, UIText? TrackLeaves, UIText CarName);

/// <summary>
/// One discipline's screen, in quick play and in the story alike: the player's best there and the way on
/// to car selection. The choose button also puts the screen away, since the camera leaves it behind.
/// </summary>
public static class DisciplineScreen
{
    /// <summary>
    /// Build looks its discipline up here by index, so one without an entry throws
    /// KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<DynamicEvent, string> Blurbs = new Dictionary<DynamicEvent, string>
    {
        [DynamicEvent.Skidpad] = "Figure of eight: two laps right, two left. The mean of the second laps counts.",
        [DynamicEvent.Acceleration] = "75 metres from a standing start. Every knocked cone costs two seconds.",
        [DynamicEvent.Autocross] = "One flying lap of a tight circuit. Cones and track leaves cost time.",
        [DynamicEvent.Endurance] = "Several laps in a row. Keep it clean: eight cones and you have lost it.",
    };

    private const int MostBestRows = 6;
    private const float BestRowHeight = 40f;
    private const float BestRowSpacing = 2f;

    public static GameObject Build(GameObject canvas, string name, DynamicEvent discipline, string subtitle, Action back,
        QuickPlayMenuManager quickPlay, ChooseCarMenuManager chooseCar, out DisciplineTexts texts)
    {
        var screen = Kit.Screen(canvas, name);
        var panel = Kit.SidePanel(screen);
        Kit.Title(panel, "Title", discipline.ToString());
        Kit.Label(panel, "Subtitle", subtitle, TypeScale.Small, Palette.Accent, height: 26);
        Kit.Label(panel, "Blurb", Blurbs[discipline], TypeScale.Small, Palette.MutedText, height: 56);
        Kit.Label(panel, "BestHeading", "Your best", TypeScale.Heading, height: 36);

        var prefix = discipline.ToString().ToLowerInvariant();
        var rows = Kit.Group(panel, "Best", spacing: BestRowSpacing);
        // As tall as the skidpad's block, the longest, so that "Choose car" sits at one height on every discipline's screen.
        rows.GetComponent<UIVerticalLayoutGroup>()!.FitContent = false;
        rows.RectTransform.SetHeight(MostBestRows * BestRowHeight + (MostBestRows - 1) * BestRowSpacing);
        var corrected = Kit.ValueRow(rows, "Corrected time", prefix + "CorrectedTimeTxt");
        List<UIText> times = discipline == DynamicEvent.Skidpad
            ? [Kit.ValueRow(rows, "Right circle", "skidpadRightTimeTxt"), Kit.ValueRow(rows, "Left circle", "skidpadLeftTimeTxt"), Kit.ValueRow(rows, "Average", "skidpadAverageTimeTxt")]
            : [Kit.ValueRow(rows, "Time", prefix + "TimeTxt")];
        var cones = Kit.ValueRow(rows, "Knocked cones", prefix + "KnockedConesTxt");
        var leaves = discipline is DynamicEvent.Autocross or DynamicEvent.Endurance ? Kit.ValueRow(rows, "Track leaves", prefix + "TrackLeavesTxt") : null;
        var car = Kit.ValueRow(rows, "Car", prefix + "CarNameTxt");
        texts = new DisciplineTexts(corrected, times, cones, leaves, car);

        Kit.Spacer(panel, 6);
        var choose = Kit.Button(panel, "ChooseCarButton", "Choose car", quickPlay.ChooseCar_Click);
        choose.GetComponent<UIButton>()!.Click += () =>
        {
            chooseCar.returnScreen = screen;
            ScreenStack.Hide(screen);
        };
        screen.BackWith(Kit.Button(panel, "BackButton", "Back", back, ButtonStyle.Secondary));
        return screen;
    }
}
