using System.Globalization;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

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
    public const string PickGhostText = "Pick a row to race its ghost.";

    /// <summary>How long the board waits for a ghost before the race starts without it.</summary>
    public static readonly TimeSpan GhostTimeLimit = TimeSpan.FromSeconds(8);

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

    /// <summary>The picked row's ghost, and the button that races it.</summary>
    public UIText? pickedGhostTxt;
    public UIButton? raceGhostBtn;

    private (DynamicEventName Event, string Owner)? _pickedGhost;

    /// <summary>Canvas units per table size unit.</summary>
    public float tableSizeUnit = 1f;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        PickGhost(null);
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
        // The row picks its run's ghost: the track and the driver, as the answer named them.
        if (background.GetComponent<UIButton>() is { } pick) pick.HandlerArgument = data[^1] + GhostRowSeparator + data[5];
        return row;
    }

    private const char GhostRowSeparator = ';';

    /// <summary>Picks the ghost of a row ("track;driver", as the row was filled): the board says whose it is and can race it.</summary>
    public void ChooseGhost_Click(string row)
    {
        var parts = row.Split(GhostRowSeparator, 2);
        if (parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var track)
            && Enum.IsDefined((DynamicEventName)track) && parts[1].Length > 0)
            PickGhost(((DynamicEventName)track, parts[1]));
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Fetches the picked ghost and starts its event in quick play with the player's car, the ghost beside them; a
    /// ghost that cannot be had (offline, none kept, damaged) starts the race without it, and the race says why.
    /// </summary>
    public void RaceThisGhost_Click()
    {
        if (_pickedGhost is not { } picked) return;
        if (raceGhostBtn is not null) raceGhostBtn.Interactable = false;
        SetText(pickedGhostTxt, $"Fetching {picked.Owner}'s ghost…");
        menuManager?.PlayMenuClickSound();
        StartCoroutine(Database.WithTimeLimit(GhostTimeLimit, Database.GetGhost((int)picked.Event, picked.Owner,
            (text, state) => RaceAgainst(GhostOf(picked.Event, picked.Owner, text, state)))));
    }

    /// <summary>The ghost in an answer of GetGhost, or none with the line that says why.</summary>
    public static ChosenGhost GhostOf(DynamicEventName eventName, string owner, string answer, DatabaseStates state)
    {
        if (state == DatabaseStates.NetworkError) return new(eventName, owner, null, $"The leaderboard cannot be reached: racing without {owner}'s ghost.");
        if (state != DatabaseStates.AllGood) return new(eventName, owner, null, $"{owner}'s best has no ghost on the leaderboard: racing without it.");
        byte[] bytes;
        try
        {
            bytes = Convert.FromBase64String(answer);
        }
        catch (FormatException)
        {
            return new(eventName, owner, null, $"{owner}'s ghost came back damaged: racing without it.");
        }
        return GhostRun.FromBytes(bytes, out _) is { } run
            ? new(eventName, owner, run)
            : new(eventName, owner, null, $"{owner}'s ghost came back damaged: racing without it.");
    }

    private void RaceAgainst(ChosenGhost ghost)
    {
        if (GameManager.Instance is not { } game) return;
        if (ghost.Run is null) Runtime.Log.Info(ghost.Problem ?? "racing without the chosen ghost");
        game.ChosenGhost = ghost;
        game.SelectedGameMode = GameMode.Quick;
        game.SelectedCar = game.ActiveCarIndex;
        RaceTrackManager.Select(ghost.Event);
        if (Runtime.FindObjectOfType<ChooseCarMenuManager>() is { } cars) cars.LoadSelectedTrack();
        else Runtime.LoadScene(ghost.Event.ToString());
    }

    private void PickGhost((DynamicEventName Event, string Owner)? picked)
    {
        _pickedGhost = picked;
        if (raceGhostBtn is not null) raceGhostBtn.Interactable = picked is not null;
        SetText(pickedGhostTxt, picked is { } p ? $"{p.Owner}'s ghost in {EventTitle(p.Event)}" : PickGhostText);
    }

    /// <summary>An event as the board's tabs and tables name it: "Quick play Autocross", "FS Germany Skidpad".</summary>
    public static string EventTitle(DynamicEventName eventName)
    {
        var competition = CompetitionOf(eventName);
        return $"{(competition < 0 ? "Quick play" : StoryManager.Competitions[competition].Name)} {DisciplineOf(eventName)}";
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

    // The latest request of each category: an answer to an older one (the category chosen again meanwhile) would
    // add its rows to the newer answer's.
    private readonly int[] _latestRequest = new int[5];

    private void Request(LeaderboardCategory category)
    {
        SetStatus(category, LoadingText);
        var request = ++_latestRequest[(int)category];
        StartCoroutine(Database.GetRaces(GameModeOf(category), (answer, state) =>
        {
            if (request == _latestRequest[(int)category]) Fill(category, answer, state);
        }));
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

    private static void SetText(UIText? text, string value)
    {
        if (text is not null) text.Text = value;
    }

    private void PlayCamera(string state)
    {
        if (mainCamera is null) return;
        mainCamera.Enabled = true;
        mainCamera.Play(state);
    }
}
