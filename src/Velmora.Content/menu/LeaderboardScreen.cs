using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The leaderboard in front of the garage's board: a tab per category (quick play and the four
/// competitions) and, under it, the category's four discipline tables, each a scrolling list of ranked
/// rows with the first three places in gold, silver and bronze.
/// </summary>
public static class LeaderboardScreen
{
    /// <summary>The prefixes of the manager's per-category fields, in category order.</summary>
    public static readonly IReadOnlyList<string> CategoryPrefixes = ["quick", "east", "germany", "austria", "czech"];

    private const float Width = 1280f - 2 * Kit.Margin;
    private const float Height = 720f - 2 * Kit.Margin;
    private const float Padding = 20f;
    private const float Inner = Width - 2 * Padding;
    private const float Spacing = 10f;
    private const float StatusHeight = 30f;
    private const float ContentsHeight = Height - 2 * Padding - Kit.RowHeight - Kit.TabHeight - 2 * Spacing;
    private const float TableGap = 16f;
    private const float TableWidth = (Inner - TableGap) / 2;
    private const float TableHeight = (ContentsHeight - StatusHeight - Spacing - TableGap) / 2;
    private const float TableTitleHeight = 28f;
    private const float ColumnsHeight = 24f;
    private const float ListHeight = TableHeight - TableTitleHeight - ColumnsHeight - 2 * 4f;

    /// <summary>The list shows the scene's table size; a row is the row size of it.</summary>
    private const float SizeUnit = ListHeight / LeaderboardManager.SceneTableSize;
    private const float RowHeight = LeaderboardManager.RowSize * SizeUnit;

    private const float TitleWidth = 250f, RaceGhostWidth = 220f, BackWidth = 130f;
    private const float PlaceWidth = 46f, TimeWidth = 100f, NameWidth = 130f, ConesWidth = 64f, LeavesWidth = 92f, CellGap = 6f;

    public static GameObject Build(GameObject canvas, MenuManager menu, LeaderboardManager leaderboard)
    {
        var screen = Kit.Screen(canvas, "leaderboardCanvas");
        leaderboard.leaderboardCanvas = screen;
        leaderboard.mainMenuCanvas = menu.MainMenuCanvas;
        leaderboard.menuGrayColor = Kit.TabGray;
        leaderboard.tableSizeUnit = SizeUnit;

        var panel = Ui.Image(screen, "LeaderboardPanel", color: Palette.Panel).At(TextAnchor.MiddleCenter, 0, 0, Width, Height);
        panel.AddComponent(new UIVerticalLayoutGroup { Padding = UiPadding.All(Padding), Spacing = Spacing, StretchChildren = true });

        // The title, then the picked row's ghost with the button that races it, then the way back.
        var header = Kit.Row(panel, "Header");
        Kit.Label(header, "Title", "Leaderboard", TypeScale.Title, Palette.Accent, width: TitleWidth);
        leaderboard.pickedGhostTxt = Kit.Label(header, "GhostText", "", TypeScale.Small, Palette.MutedText, TextAnchor.MiddleRight,
            width: Inner - TitleWidth - RaceGhostWidth - BackWidth - 3 * Kit.Gap);
        leaderboard.raceGhostBtn = Kit.Button(header, "RaceGhostButton", "Race this ghost", leaderboard.RaceThisGhost_Click, ButtonStyle.Secondary, width: RaceGhostWidth)
            .GetComponent<UIButton>();
        screen.BackWith(Kit.Button(header, "BackButton", "Back", leaderboard.LeaderboardToMainMenu_Click, ButtonStyle.Secondary, width: BackWidth));

        var tabs = Kit.TabBar(panel, "CategoryTabs");
        var tabWidth = (Inner - 4 * 6f) / 5;
        Action[] handlers =
        [
            leaderboard.ChangeToQuickPlay_Click, leaderboard.ChangeToEast_Click, leaderboard.ChangeToGermany_Click,
            leaderboard.ChangeToAustria_Click, leaderboard.ChangeToCzech_Click,
        ];
        var contentsArea = Ui.Element(panel, "Contents");
        contentsArea.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, ContentsHeight));
        for (var c = 0; c < CategoryPrefixes.Count; c++)
        {
            var prefix = CategoryPrefixes[c];
            var title = c == 0 ? "Quick play" : StoryManager.Competitions[c - 1].Name;
            var tab = Ui.Button(tabs, prefix + "Btn", title, handlers[c], Palette.Primary, TypeScale.Small);
            tab.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(tabWidth, 0));
            SetField(leaderboard, prefix + "Btn", tab.GetComponent<UIButton>());
            SetField(leaderboard, prefix + "BtnColor", Palette.Primary);
            leaderboard.categoryStatusTxt[c] = Category(contentsArea, leaderboard, prefix);
        }

        leaderboard.leaderboardElementUI = RowTemplate(screen, "LeaderboardElement", trackLeave: false, leaderboard);
        leaderboard.leaderboardElementTrackLeaveUI = RowTemplate(screen, "LeaderboardElementTrackLeave", trackLeave: true, leaderboard);
        screen.SetActive(false);
        return screen;
    }

    /// <summary>The main menu's way to the leaderboard.</summary>
    public static GameObject EntryPoint(GameObject entries, LeaderboardManager leaderboard) =>
        Kit.Button(entries, "LeaderboardButton", "Leaderboard", leaderboard.MainMenuToLeaderboard_Click, ButtonStyle.Secondary);

    /// <summary>A category's contents: its status line over the four tables; returns the status line.</summary>
    private static UIText Category(GameObject area, LeaderboardManager leaderboard, string prefix)
    {
        var contents = Ui.Element(area, prefix + "Contents");
        contents.AddComponent(new UIVerticalLayoutGroup { Spacing = Spacing, StretchChildren = true });
        SetField(leaderboard, prefix + "Contents", contents);
        var statusRow = Ui.Element(contents, prefix + "StatusRow");
        statusRow.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, StatusHeight));
        var status = Kit.Label(statusRow, prefix + "StatusTxt", "", TypeScale.Small, Palette.MutedText, TextAnchor.MiddleCenter);
        status.GameObject.RectTransform.Stretch();

        var grid = Ui.Element(contents, prefix + "Tables");
        grid.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, ContentsHeight - StatusHeight - Spacing));
        grid.AddComponent(new UIGridLayoutGroup
        {
            CellSize = new Vector2(TableWidth, TableHeight), Columns = 2, Spacing = new Vector2(TableGap, TableGap),
            ChildAlignment = TextAnchor.TopCenter,
        });
        for (var d = 0; d < StoryManager.DisciplineWords.Count; d++)
        {
            var discipline = StoryManager.DisciplineWords[d];
            SetField(leaderboard, prefix + discipline + "Panel", Table(grid, prefix + discipline, discipline, trackLeave: d >= 2));
        }
        return status;
    }

    /// <summary>One discipline's table: its name, the column heads and the scrolling list of rows; returns the rows' holder.</summary>
    private static GameObject Table(GameObject grid, string name, string title, bool trackLeave)
    {
        var table = Ui.Image(grid, name + "Table", color: Palette.PanelRaised);
        table.AddComponent(new UIVerticalLayoutGroup { Spacing = 4f, StretchChildren = true });
        Kit.Label(table, "Title", title, TypeScale.Body, Palette.Accent, TextAnchor.MiddleCenter, height: TableTitleHeight);
        var heads = Ui.Element(table, "Columns");
        heads.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, ColumnsHeight));
        Columns(heads, trackLeave, Palette.MutedText, ["#", "Result", "Driver", "Time", "Cones", "Off track"]);

        var list = Ui.Element(table, name + "List");
        list.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, ListHeight));
        var scroll = Ui.ScrollView(list, "ScrollView", out var content, spacing: 0f, color: Palette.Backdrop);
        scroll.RectTransform.Stretch();
        var rows = Ui.Element(content, name + "Panel");
        rows.RectTransform.StretchWidth(0, ListHeight);
        rows.AddComponent(new UIVerticalLayoutGroup { StretchChildren = true, ChildAlignment = TextAnchor.TopCenter });
        return rows;
    }

    /// <summary>
    /// A row: a background that takes the place's colour and holds the cells in the order the manager fills
    /// them by (corrected time, name, a gap, time, a gap, cones, and with track leaves a gap and leaves), then
    /// the place, which sits at the left edge. Pressing the row picks its ghost.
    /// </summary>
    private static GameObject RowTemplate(GameObject parent, string name, bool trackLeave, LeaderboardManager leaderboard)
    {
        var row = Ui.Element(parent, name);
        row.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, RowHeight));
        var background = Ui.Image(row, "Background", color: Palette.RestPlace);
        background.AddComponent<UIButton>().OnClick(leaderboard.ChooseGhost_Click, "");
        background.RectTransform.Stretch(new UiPadding(4, 2, 4, 2));
        Columns(background, trackLeave, Palette.Panel, ["", "", "", "", "", ""]);
        row.SetActive(false);
        return row;
    }

    /// <summary>The cells of a row or the column heads, texts given as place, result, driver, time, cones, leaves.</summary>
    private static void Columns(GameObject parent, bool trackLeave, Color color, string[] texts)
    {
        var cells = Ui.Element(parent, "Cells");
        cells.AddComponent(new UIHorizontalLayoutGroup
        {
            Padding = new UiPadding(PlaceWidth + CellGap, 0, 0, 0), Spacing = CellGap, StretchChildren = true, ChildAlignment = TextAnchor.MiddleLeft,
        });
        Cell(cells, "CorrectedTime", texts[1], TimeWidth, color);
        Cell(cells, "UserName", texts[2], NameWidth, color);
        Cell(cells, "Gap", "", 0, color);
        Cell(cells, "Time", texts[3], TimeWidth, color);
        Cell(cells, "Gap", "", 0, color);
        Cell(cells, "KnockedCones", texts[4], ConesWidth, color);
        if (trackLeave)
        {
            Cell(cells, "Gap", "", 0, color);
            Cell(cells, "TrackLeaves", texts[5], LeavesWidth, color);
        }
        var place = Ui.Element(cells, "PlaceHolder");
        place.RectTransform.Place(TextAnchor.MiddleLeft, Vector2.Zero, new Vector2(PlaceWidth, 0));
        place.RectTransform.AnchorMin = new Vector2(0, 0);
        place.RectTransform.AnchorMax = new Vector2(0, 1);
        place.RectTransform.IgnoreLayout = true;
        Cell(place, "Place", texts[0], 0, color).GameObject.RectTransform.Stretch();
    }

    private static UIText Cell(GameObject cells, string name, string text, float width, Color color) =>
        Kit.Label(cells, name, text, TypeScale.Small, color, TextAnchor.MiddleCenter, width: width);

    /// <summary>The manager names each category's pieces by fields of their own; they are set by those names.</summary>
    private static void SetField(LeaderboardManager leaderboard, string field, object? value) =>
        (typeof(LeaderboardManager).GetField(field) ?? throw new InvalidOperationException($"The leaderboard has no field '{field}'.")).SetValue(leaderboard, value);
}
