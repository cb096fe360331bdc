using System.Globalization;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

public enum LeaderboardCategory
{
    Quick = 0,
    East = 1,
    Germany = 2,
    Austria = 3,
    Czech = 4,
}

/// <summary>
/// The leaderboard screen: five categories (quick play and the four competitions) of four tables, one per
/// discipline, filled with the rows the web service answers, already ranked. The screen only sorts the rows
/// into their tables, numbers and formats them; nothing is kept locally.
/// </summary>
public sealed class LeaderboardManager : Behaviour
{
    public const string LoadingText = "Loading the times…";
    public const string OfflineText = "The leaderboard cannot be reached right now. Choose the category again to retry.";
    public const string EmptyText = "No times here yet. Drive one of these events to set the first.";

    /// <summary>A row's height, and the height a table keeps until it holds more rows, in table size units.</summary>
    public const float RowSize = 1.4f;
    public const float SceneTableSize = 6.3f;

    // The cells of a row, by child position under the row background's first child.
    public const int CorrectedTimeCell = 0, UserNameCell = 1, TimeCell = 3, KnockedConesCell = 5, TrackLeavesCell = 7;
    public const int PlaceCell = 6, TrackLeavePlaceCell = 8;

    public LeaderboardCategory activeLeaderboardCategory = LeaderboardCategory.Quick;

    public UIButton? quickBtn, eastBtn, germanyBtn, austriaBtn, czechBtn;
    public Color quickBtnColor, eastBtnColor, germanyBtnColor, austriaBtnColor, czechBtnColor;
    public Color menuGrayColor;
    public GameObject? quickContents, eastContents, germanyContents, austriaContents, czechContents;
    public GameObject? quickSkidpadPanel, quickAccelerationPanel, quickAutocrossPanel, quickEndurancePanel;
    public GameObject? eastSkidpadPanel, eastAccelerationPanel, eastAutocrossPanel, eastEndurancePanel;
    public GameObject? germanySkidpadPanel, germanyAccelerationPanel, germanyAutocrossPanel, germanyEndurancePanel;
    public GameObject? austriaSkidpadPanel, austriaAccelerationPanel, austriaAutocrossPanel, austriaEndurancePanel;
    public GameObject? czechSkidpadPanel, czechAccelerationPanel, czechAutocrossPanel, czechEndurancePanel;
    public GameObject? leaderboardElementUI, leaderboardElementTrackLeaveUI;
    public GameObject? mainMenuCanvas, leaderboardCanvas;
    public Animator? mainCamera;
    public MenuManager? menuManager;

    /// <summary>Each category's line saying it is loading, offline or empty, by category number; hidden while rows show.</summary>
    public UIText?[] categoryStatusTxt = new UIText?[5];

    /// <summary>Canvas units per table size unit.</summary>
    public float tableSizeUnit = 1f;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        UpdateLeaderboard();
    }

    public void UpdateLeaderboard()
    {
        UpdateLeaderboardCategory();
        SwitchLeaderboardContentPanel();
        InitQuickPlayUIElements();
        InitEastUIElements();
    }

    public void UpdateLeaderboardCategory()
    {
        foreach (var category in Enum.GetValues<LeaderboardCategory>())
            if (ButtonOf(category)?.Target is { } graphic)
                graphic.Color = category == activeLeaderboardCategory ? ButtonColorOf(category) : menuGrayColor;
    }

    public void SwitchLeaderboardContentPanel()
    {
        foreach (var category in Enum.GetValues<LeaderboardCategory>())
            ContentsOf(category)?.SetActive(category == activeLeaderboardCategory);
    }

    public void InitQuickPlayUIElements() => Request(LeaderboardCategory.Quick);
    public void InitEastUIElements() => Request(LeaderboardCategory.East);
    public void InitGermanyUIElements() => Request(LeaderboardCategory.Germany);
    public void InitAustriaUIElements() => Request(LeaderboardCategory.Austria);
    public void InitCzechUIElements() => Request(LeaderboardCategory.Czech);

    public void ClearQuickLeaderboardUIElements() => Clear(LeaderboardCategory.Quick);
    public void ClearEastLeaderboardUIElements() => Clear(LeaderboardCategory.East);
    public void ClearGermanyLeaderboardUIElements() => Clear(LeaderboardCategory.Germany);
    public void ClearAustriaLeaderboardUIElements() => Clear(LeaderboardCategory.Austria);
    public void ClearCzechLeaderboardUIElements() => Clear(LeaderboardCategory.Czech);

    public void ClearAllUIElement()
    {
        ClearQuickLeaderboardUIElements();
        ClearEastLeaderboardUIElements();
        ClearGermanyLeaderboardUIElements();
        ClearAustriaLeaderboardUIElements();
        ClearCzechLeaderboardUIElements();
    }

    public void ChangeToQuickPlay_Click() => ChangeTo(LeaderboardCategory.Quick);
    public void ChangeToEast_Click() => ChangeTo(LeaderboardCategory.East);
    public void ChangeToGermany_Click() => ChangeTo(LeaderboardCategory.Germany);
    public void ChangeToAustria_Click() => ChangeTo(LeaderboardCategory.Austria);
    public void ChangeToCzech_Click() => ChangeTo(LeaderboardCategory.Czech);

    public void MainMenuToLeaderboard_Click()
    {
        menuManager ??= MenuManager.Instance;
        PlayCamera(MenuCameraStates.MenuToLeaderboard);
        ScreenStack.Hide(mainMenuCanvas);
        ScreenStack.Show(leaderboardCanvas);
        menuManager?.PlayMenuClickSound();
    }

    public void LeaderboardToMainMenu_Click()
    {
        PlayCamera(MenuCameraStates.LeaderboardToMenu);
        ScreenStack.Hide(leaderboardCanvas);
        ScreenStack.Show(mainMenuCanvas);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Builds one row from the fields of an answer line under the panel; null when the line cannot be shown
    /// (fewer than six fields, or a time that is not a whole tick count), so it takes no place.
    /// </summary>
    public GameObject? SpawnLeaderboardUIElement(string[] data, GameObject? parent, bool trackLeave, int place)
    {
        if (parent is null || data.Length < 6
            || !long.TryParse(data[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out var correctedTicks)
            || !long.TryParse(data[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var ticks)
            || (trackLeave ? leaderboardElementTrackLeaveUI : leaderboardElementUI) is not { } template)
            return null;
        var row = UiTemplates.Copy(template, parent);
        row.Transform.LocalRotation = Quaternion.Identity;
        var background = row.Transform.GetChild(0).GameObject;
        var cells = background.Transform.GetChild(0);
        SetCell(cells, CorrectedTimeCell, RaceTimeText.Format(new TimeSpan(correctedTicks)));
        SetCell(cells, UserNameCell, data[5]);
        // Both times with padded hundredths, so 1:05.05 and 1:05.50 read apart.
        SetCell(cells, TimeCell, RaceTimeText.Format(new TimeSpan(ticks)));
        SetCell(cells, KnockedConesCell, data[3]);
        if (trackLeave) SetCell(cells, TrackLeavesCell, data[4]);
        var placeHolder = cells.GetChild(trackLeave ? TrackLeavePlaceCell : PlaceCell);
        SetText(placeHolder.GetChild(0), place.ToString(CultureInfo.InvariantCulture));
        if (background.GetComponent<UIImage>() is { } image) image.Color = PlaceColor(place);
        return row;
    }

    /// <summary>The row colour of a place: gold, silver and bronze for the first three.</summary>
    public static Color PlaceColor(int place)
    {
        var colors = ColorManager.Instance;
        return place switch
        {
            1 => colors?.FirstPlaceColor,
            2 => colors?.SecondPlaceColor,
            3 => colors?.ThirdPlaceColor,
            _ => colors?.RestPlaceColor,
        } ?? Color.White;
    }

    /// <summary>The text of a category's tables' "gameMode" request field.</summary>
    public static string GameModeOf(LeaderboardCategory category) => category switch
    {
        LeaderboardCategory.East => "east",
        LeaderboardCategory.Germany => "germany",
        LeaderboardCategory.Austria => "austria",
        LeaderboardCategory.Czech => "czech",
        _ => "quick",
    };

    /// <summary>The table (0 Skidpad to 3 Endurance) of a line's last field in the category, or -1 when the track is not the category's.</summary>
    public static int TableOf(LeaderboardCategory category, string trackField)
    {
        for (var table = 0; table < 4; table++)
            if (trackField == ((int)category * 4 + table).ToString(CultureInfo.InvariantCulture)) return table;
        return -1;
    }

    /// <summary>The four tables of a category, Skidpad, Acceleration, Autocross, Endurance.</summary>
    public GameObject?[] PanelsOf(LeaderboardCategory category) => category switch
    {
        LeaderboardCategory.East => [eastSkidpadPanel, eastAccelerationPanel, eastAutocrossPanel, eastEndurancePanel],
        LeaderboardCategory.Germany => [germanySkidpadPanel, germanyAccelerationPanel, germanyAutocrossPanel, germanyEndurancePanel],
        LeaderboardCategory.Austria => [austriaSkidpadPanel, austriaAccelerationPanel, austriaAutocrossPanel, austriaEndurancePanel],
        LeaderboardCategory.Czech => [czechSkidpadPanel, czechAccelerationPanel, czechAutocrossPanel, czechEndurancePanel],
        _ => [quickSkidpadPanel, quickAccelerationPanel, quickAutocrossPanel, quickEndurancePanel],
    };

    private UIButton? ButtonOf(LeaderboardCategory category) => category switch
    {
        LeaderboardCategory.East => eastBtn,
        LeaderboardCategory.Germany => germanyBtn,
        LeaderboardCategory.Austria => austriaBtn,
        LeaderboardCategory.Czech => czechBtn,
        _ => quickBtn,
    };

    private Color ButtonColorOf(LeaderboardCategory category) => category switch
    {
        LeaderboardCategory.East => eastBtnColor,
        LeaderboardCategory.Germany => germanyBtnColor,
        LeaderboardCategory.Austria => austriaBtnColor,
        LeaderboardCategory.Czech => czechBtnColor,
        _ => quickBtnColor,
    };

    private GameObject? ContentsOf(LeaderboardCategory category) => category switch
    {
        LeaderboardCategory.East => eastContents,
        LeaderboardCategory.Germany => germanyContents,
        LeaderboardCategory.Austria => austriaContents,
        LeaderboardCategory.Czech => czechContents,
        _ => quickContents,
    };

    private void ChangeTo(LeaderboardCategory category)
    {
        ClearAllUIElement();
        activeLeaderboardCategory = category;
        SwitchLeaderboardContentPanel();
        UpdateLeaderboardCategory();
        Request(category);
        menuManager?.PlayMenuClickSound();
    }

    private void Request(LeaderboardCategory category)
    {
        SetStatus(category, LoadingText);
        StartCoroutine(Database.GetRaces(GameModeOf(category), (answer, state) => Fill(category, answer, state)));
    }

    /// <summary>Sorts an answer's rows into the category's tables; a failed request leaves the tables as they are.</summary>
    public void Fill(LeaderboardCategory category, string answer, DatabaseStates state)
    {
        var panels = PanelsOf(category);
        if (state != DatabaseStates.AllGood)
        {
            SetStatus(category, OfflineText);
            return;
        }
        var nextPlace = new[] { 1, 1, 1, 1 };
        foreach (var line in answer.Split('\n'))
        {
            var fields = line.TrimEnd('\r').Split(';');
            if (fields.Length < 2) continue;
            var table = TableOf(category, fields[^1]);
            if (table < 0) continue;
            if (SpawnLeaderboardUIElement(fields, panels[table], trackLeave: table >= 2, nextPlace[table]) is not null) nextPlace[table]++;
        }
        FitTables(panels);
        SetStatus(category, panels.Any(p => p is { Transform.ChildCount: > 0 }) ? null : EmptyText);
    }

    /// <summary>A table grows past its scene height to hold one row more than it has, and scrolls to its top.</summary>
    private void FitTables(GameObject?[] panels)
    {
        var width = panels[1]?.RectTransform.Size.X ?? 0f;
        foreach (var panel in panels)
        {
            if (panel is null) continue;
            var height = (panel.Transform.ChildCount + 1) * RowSize;
            if (height > SceneTableSize) panel.RectTransform.SetSize(new Vector2(width, height * tableSizeUnit));
            ItemEntries.ScrollToStart(panel);
        }
    }

    private void Clear(LeaderboardCategory category)
    {
        foreach (var panel in PanelsOf(category))
            if (panel is not null) ItemEntries.Clear(panel);
    }

    private void SetStatus(LeaderboardCategory category, string? text)
    {
        if (categoryStatusTxt.ElementAtOrDefault((int)category) is not { } status) return;
        status.Text = text ?? "";
        status.GameObject.SetActive(text is not null);
    }

    private static void SetCell(Transform cells, int index, string text) => SetText(cells.GetChild(index), text);

    private static void SetText(Transform cell, string text)
    {
        if (cell.GameObject.GetComponent<UIText>() is { } label) label.Text = text;
    }

    private void PlayCamera(string state)
    {
        if (mainCamera is null) return;
        mainCamera.Enabled = true;
        mainCamera.Play(state);
    }
}
