/*
 * Builds the whole user interface of a race scene in code, along with the race controller and the
 * screen flow that run it. Build first makes both components as plain objects, then passes them to
 * one builder per panel, which stores the created texts, images and panels in their fields and
 * binds button clicks to the flow's methods. They join the scene at the end, once those fields are
 * filled. The cars and the camera controller are looked up rather than made, so they have to exist
 * beforehand. The discipline decides which optional rows and panels are made; the fields of
 * omitted ones are not assigned here.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// The screens of a race scene and the two objects that run them: the race controller with its texts
/// and pictures, and the race screen flow with its panels, pedals, cameras and animations.
/// </summary>
public static class RaceScreens
{
    private static readonly Color Good = Palette.Good;
    private static readonly Color Bad = Palette.Bad;
    private static readonly Color Hud = Palette.Hud;
    private static readonly Color Accent = Palette.Accent;
    /// <summary>
    /// Length of the plain fades made by FadeClip. The DNF banner, the end screen and the opening
    /// flight carry their own times.
    /// </summary>
    private const float FadeSeconds = 0.45f;

    /// <summary>
    /// Takes nothing from the layout but its discipline; cones and route play no part in these
    /// screens.
    /// </summary>
    public static void Build(GameRuntime runtime, TrackLayout layout) => Build(runtime, layout.Discipline);

    /// <summary>
    /// Has to run before TelemetryScreens.Build, which looks up the RaceCanvas object and the
    /// RaceCanvasManager made here and throws when either is missing.
    /// </summary>
    public static void Build(GameRuntime runtime, DynamicEvent discipline)
    {
        // One flag drives the track-leave rows of the HUD, the pause box and the end screen, so
        // the three agree. For acceleration and skidpad it is false and the race's track-leave
        // texts stay unassigned.
        var withLeaves = discipline is DynamicEvent.Autocross or DynamicEvent.Endurance;
        var cars = runtime.Find(CameraController.CarsObjectName);
        // Without a camera controller this is null and the flow is built with no main camera; a
        // missing cars object likewise just skips the opening flights.
        var mainCamera = runtime.FindObjectOfType<CameraController>()?.GetComponent<Camera>();
        runtime.CreateObject("MenuClick").AddComponent(new MenuClickPlayer { clip = GameSounds.MenuClick });
        if (cars is not null) AddOpeningFlights(cars);

        // Both exist before any panel because the builders write into their fields and need the
        // flow instance to bind clicks to its methods.
        var race = new RaceManager { cars = cars, goodColor = Good, badColor = Bad };
        var flow = new RaceCanvasManager { cars = cars, mainCamera = mainCamera };
        var canvas = Ui.Canvas(runtime, "RaceCanvas");

        flow.inGameCanvas = InGame(canvas, race, flow, withLeaves);
        // Endurance alone has several laps to compare here, so in other disciplines neither this
        // panel nor the race's prevTimeTxt is set.
        if (discipline == DynamicEvent.Endurance) flow.enduranceLapTimeCanvas = LapTime(canvas, race);
        race.dnfCanvas = DnfBanner(canvas, race);
        flow.pedalsCanvas = Pedals(canvas);
        flow.inputShowCanvas = InputHint(canvas, runtime.Input.Bindings);
        flow.skipAnimationCanvas = SkipButton(canvas, flow);
        flow.pauseGameCanvas = Pause(canvas, race, flow, withLeaves);
        flow.endGameCanvas = EndScreen(canvas, race, flow, discipline, withLeaves);
        // Both screens are hidden after they are completely built, so the race opens on the HUD.
        // The other panels are left active by this method.
        flow.pauseGameCanvas.SetActive(false);
        flow.endGameCanvas.SetActive(false);
        // The badge is created inside EndScreen, so this copy has to follow that call. The race
        // and the flow then hold the same object.
        flow.endGameDNF = race.endGameDNF;
        flow.loadingScreen = LoadingScreen.Build(runtime);

        // Attached last, so the panel references are in place before the runtime has either
        // component. The ScreenStack goes on the flow's own object.
        runtime.CreateObject("RaceManager").AddComponent(race);
        runtime.CreateObject("RaceCanvasManager").AddComponent(flow).GameObject.AddComponent<ScreenStack>();
    }

    // ---- in race ------------------------------------------------------------------------------

    private static GameObject InGame(GameObject canvas, RaceManager race, RaceCanvasManager flow, bool withLeaves)
    {
        var panel = Ui.Element(canvas, "InGameCanvas");
        var left = Ui.Image(panel, "TimeBox", color: Hud).At(TextAnchor.TopLeft, 20, 20, 300, 110);
        // The text is inset by 14 in a box 300 wide, and its width of 272 leaves the same 14 on
        // the right.
        race.timeTxt = Label(left, "TimeText", "00:00:00", 48, TextAnchor.TopLeft, 14, 6, 272, 60);
        race.lapsTxt = Label(left, "LapsText", "Lap 0/1", 26, TextAnchor.BottomLeft, 16, -8, 272, 36, Accent);

        // The box is 56 high for the cone row alone and 100 when the track-leave row is anchored
        // to its bottom edge.
        var right = Ui.Image(panel, "CountsBox", color: Hud).At(TextAnchor.TopRight, -20, 20, 230, withLeaves ? 100 : 56);
        Label(right, "ConesLabel", "Cones", 24, TextAnchor.TopLeft, 16, 10, 140, 36);
        race.knockedConesTxt = Label(right, "KnockedConesText", "0", 30, TextAnchor.TopRight, -16, 8, 60, 40);
        if (withLeaves)
        {
            Label(right, "LeavesLabel", "Track leaves", 24, TextAnchor.BottomLeft, 16, -10, 160, 36);
            race.trackLeavesTxt = Label(right, "TrackLeavesText", "0", 30, TextAnchor.BottomRight, -16, -8, 60, 40);
        }

        // Pause is centred and reaches 35 to each side; View is centred at 90 and starts at 45,
        // which leaves a gap of 10 between them.
        var pause = Ui.Button(panel, "PauseButton", "II", flow.PauseGame_Click, Hud, 30).At(TextAnchor.TopCenter, 0, 20, 70, 60);
        var view = Ui.Button(panel, "CameraButton", "View", flow.ChangeCamera_Click, Hud, 22).At(TextAnchor.TopCenter, 90, 20, 90, 60);
        // The arrows and the pad's A drive and drift here: the focus must never land on these.
        foreach (var button in new[] { pause, view }) button.GetComponent<UIButton>()!.Navigable = false;
        Kit.AsScreen(panel, pause);
        Speedometer(panel, flow);

        // Built for every discipline and handed to the race, which can show or hide it through
        // skidpadFirstHalf. It has the same rectangle as the endurance lap box, so the two cannot
        // be visible together without overlapping.
        var skidpadHalf = Ui.Image(panel, "SkidpadFirstHalf", color: Hud).At(TextAnchor.TopLeft, 20, 140, 300, 50);
        Label(skidpadHalf, "Label", "Right circle", 22, TextAnchor.MiddleLeft, 14, 0, 150, 40);
        race.skidpadFirstHalfText = Label(skidpadHalf, "SkidpadFirstHalfText", "00:00:00", 26, TextAnchor.MiddleRight, -14, 0, 130, 40, Accent);
        race.skidpadFirstHalf = skidpadHalf;

        // Fades creates the animator with the two normal states, and the DNF pair is added to that
        // same animator. States are reached by these strings, so a renamed one must be renamed
        // wherever it is played.
        var animator = Fades(panel, "InGameCanvasAppear", "InGameCanvasDisappear");
        animator.AddState("InGameDNFCanvasAppear", FadeClip(true)).AddState("InGameDNFCanvasDisappear", FadeClip(false));
        return panel;
    }

    /// <summary>Speed and gear at the bottom centre, between the pedals.</summary>
    private static void Speedometer(GameObject panel, RaceCanvasManager flow)
    {
        var box = Ui.Image(panel, "SpeedBox", color: Hud).At(TextAnchor.BottomCenter, 0, -24, 280, 84);
        // SpeedReadout fetches the vehicle from flow.ChosenCar once, in its Start, so the car has
        // to be chosen by then. With no vehicle its Update returns at once and the "0" and "1"
        // written below stay on screen.
        var readout = panel.AddComponent(new SpeedReadout { flow = flow });
        // Right-aligned, so the number grows to the left and its unit stays put.
        readout.speedTxt = Ui.Text(box, "SpeedText", "0", TypeScale.Logo, TextAnchor.MiddleRight, Palette.Text).At(TextAnchor.MiddleLeft, 12, 0, 118, 64).GetComponent<UIText>();
        // The number's field ends at 12 + 118 = 130 and the unit starts at 136, which keeps them 6
        // apart however many digits are shown.
        Label(box, "SpeedUnit", "km/h", TypeScale.Small, TextAnchor.MiddleLeft, 136, 8, 60, 30, Palette.MutedText);
        Label(box, "GearLabel", "Gear", TypeScale.Small, TextAnchor.TopRight, -14, 6, 70, 26, Palette.MutedText);
        readout.gearTxt = Label(box, "GearText", "1", TypeScale.Title, TextAnchor.BottomRight, -14, -4, 70, 50, Accent);
    }

    /// <summary>
    /// The box shares its place under the time box with the skidpad half time. The race writes the
    /// previous lap into prevTimeTxt.
    /// </summary>
    private static GameObject LapTime(GameObject canvas, RaceManager race)
    {
        var panel = Ui.Element(canvas, "EnduranceLapTimeCanvas");
        var box = Ui.Image(panel, "LapTimeBox", color: Hud).At(TextAnchor.TopLeft, 20, 140, 300, 50);
        Label(box, "Label", "Last lap", 22, TextAnchor.MiddleLeft, 14, 0, 150, 40);
        race.prevTimeTxt = Label(box, "PrevTimeText", "00:00:00", 26, TextAnchor.MiddleRight, -14, 0, 130, 40, Accent);
        Fades(panel, "EnduranceLapTimeAppear", "EnduranceLapTimeDisappear");
        return panel;
    }

    private static GameObject DnfBanner(GameObject canvas, RaceManager race)
    {
        var banner = Ui.Image(canvas, "DNFCanvas", color: new Color(0.62f, 0.06f, 0.06f, 0.88f)).At(TextAnchor.TopCenter, 0, 110, 460, 90);
        Label(banner, "Title", "DNF", 40, TextAnchor.TopCenter, 0, 4, 440, 46);
        race.dnfText = Label(banner, "DNFText", "", 24, TextAnchor.BottomCenter, 0, -8, 440, 34);
        // In 0.3 seconds the banner shrinks from 1.4 times its size to normal while it fades in,
        // so it seems to drop onto the screen.
        banner.AddComponent(new Animator()).AddState("DNFCanvasAppear", new AnimationClip("DNF appear")
            .Alpha("", (0f, 0f), (0.3f, 1f))
            .Scale("", (0f, new Vector3(1.4f)), (0.3f, Vector3.One)));
        return banner;
    }

    private static GameObject Pedals(GameObject canvas)
    {
        var panel = Ui.Element(canvas, "PedalsCanvas");
        // The x offset is positive from the left corner and negative from the right one, so both
        // pedals sit 30 inside their edge.
        PedalElement(panel, WheelVehicle.BrakeTag, PedalRole.Brake, "BRAKE", TextAnchor.BottomLeft, 30);
        PedalElement(panel, WheelVehicle.AcceleratorTag, PedalRole.Accelerator, "GAS", TextAnchor.BottomRight, -30);
        panel.AddComponent(new TouchPedalsFade());
        return panel;
    }

    private static void PedalElement(GameObject panel, string tag, PedalRole role, string label, TextAnchor corner, float x)
    {
        // One WheelVehicle constant serves as both the object's name and its tag, so the pedal and
        // any lookup through that constant stay in step.
        var pedal = Ui.Image(panel, tag, color: new Color(1f, 1f, 1f, 0.16f)).At(corner, x, -30, 190, 300);
        pedal.Tag = tag;
        // On a dark plate: the pedal itself is see-through, and in the cockpit view a white car shows through it.
        var plate = Ui.Image(pedal, "LabelPlate", color: Hud).At(TextAnchor.MiddleCenter, 0, 0, 150, 56);
        Label(plate, "Label", label, 30, TextAnchor.MiddleCenter, 0, 0, 150, 56);
        Ui.Pedal(pedal, role);
    }

    /// <summary>
    /// The text is composed once, from the bindings held when the scene is built. The hint's lower
    /// edge is 124 above the bottom; the speed box reaches 24 + 84 = 108, so 16 stay free between
    /// them.
    /// </summary>
    private static GameObject InputHint(GameObject canvas, ControlBindings bindings)
    {
        // Above the speedometer.
        var hint = Ui.Image(canvas, "InputShowCanvas", color: Hud).At(TextAnchor.BottomCenter, 0, -124, 620, 96);
        Label(hint, "Hint", HintText(bindings), 22, TextAnchor.MiddleCenter, 0, 0, 600, 86);
        return hint;
    }

    /// <summary>The driving keys as the player has bound them, so the hint stays true after a rebinding.</summary>
    public static string HintText(ControlBindings bindings)
    {
        // Turns one action's bindings into words. OfType drops a null key, so two bound keys read
        // "X or Y", a single one in either slot reads "X", and none reads "unbound".
        string Keys(ControlAction action)
        {
            var binding = bindings[action];
            var names = new[] { binding.Key, binding.SecondKey }.OfType<string>().Select(name => ControlBindings.NameLabel(name, pad: false)).ToList();
            return names.Count == 0 ? "unbound" : string.Join(" or ", names);
        }
        return $"GAS: {Keys(ControlAction.Accelerate)}    BRAKE: {Keys(ControlAction.Brake)}\n"
            + $"STEER: {Keys(ControlAction.SteerLeft)} / {Keys(ControlAction.SteerRight)}\n"
            + $"DRIFT: {Keys(ControlAction.Drift)}    RESTART: {Keys(ControlAction.Restart)}";
    }

    private static GameObject SkipButton(GameObject canvas, RaceCanvasManager flow)
    {
        var panel = Ui.Element(canvas, "SkipAnimationCanvas");
        var skip = Ui.Button(panel, "SkipButton", "Skip", flow.SkipStartGameAnimation_Click, Hud, 26).At(TextAnchor.BottomRight, -30, -30, 160, 60);
        // Kept out of focus navigation like the HUD's buttons, so the keys and pad buttons used
        // for driving do not land on it.
        skip.GetComponent<UIButton>()!.Navigable = false;
        Kit.AsScreen(panel, skip);
        return panel;
    }

    // ---- pause and end ------------------------------------------------------------------------

    private static GameObject Pause(GameObject canvas, RaceManager race, RaceCanvasManager flow, bool withLeaves)
    {
        var panel = Ui.Panel(canvas, "PauseGameCanvas", new Color(0f, 0f, 0f, 0.6f));
        var box = Kit.CentrePanel(panel, "PauseBox", 520);
        // The pause box takes the HUD's plate colour in place of the one CentrePanel gave it.
        box.GetComponent<UIImage>()!.Color = Hud;
        var header = Kit.Row(box, "Header", 56);
        Kit.Label(header, "Title", "Paused", TypeScale.Title, Palette.Text, width: 360);
        // Stored on the flow, whereas the end screen's badge is stored on the race and copied to
        // the flow by Build.
        flow.pauseGameDNF = Kit.Badge(header, "PauseGameDNF", "DNF", Bad, 80, 40);
        race.pauseCorrectedTimeTxt = Kit.ValueRow(box, "Corrected time", "PauseCorrectedTimeText");
        race.pauseTimeTxt = Kit.ValueRow(box, "Time", "PauseTimeText");
        race.pauseKnockedConesTxt = Kit.ValueRow(box, "Cones", "PauseKnockedConesText");
        if (withLeaves) race.pauseTrackLeavesTxt = Kit.ValueRow(box, "Track leaves", "PauseTrackLeavesText");
        Kit.Spacer(box, 8);
        // The order sets both the layout and the indices: element 0, Continue, is the button
        // handed to AsScreen below.
        var buttons = ButtonRow(box, ("ContinueButton", "Continue", flow.ContinueGame_Click), ("RetryButton", "Retry", flow.RetryGame_Click), ("MenuButton", "Menu", flow.BackToMenu_Click));
        Kit.AsScreen(panel, buttons[0]);
        return panel;
    }

    private static GameObject EndScreen(GameObject canvas, RaceManager race, RaceCanvasManager flow, DynamicEvent discipline, bool withLeaves)
    {
        var panel = Ui.Panel(canvas, "EndGameCanvas", new Color(0f, 0f, 0f, 0.55f));
        var box = Kit.CentrePanel(panel, "EndBox", 900);
        box.GetComponent<UIImage>()!.Color = Hud;

        var header = Kit.Row(box, "Header", 56);
        race.endGameDNF = Kit.Badge(header, "EndGameDNF", "DNF", Bad, 100, 44);
        // Shown only for a run that ended with a DNF.
        race.endGameDNF.SetActive(false);
        // The discipline alone: "finished" beside a DNF badge said the opposite of it.
        Kit.Label(header, "Title", discipline.ToString(), TypeScale.Title, Palette.Text, width: 440);
        race.endGameDNFTxt = Kit.Label(header, "EndGameDNFText", "", TypeScale.Small, Bad, width: 260);

        // The height has to hold the taller column. On the right, rewards take 96, a gap 8 and the
        // four marks 4 × 40 + 3 × 8 = 184, together 288, which fits in 300. With track leaves,
        // five objectives take 5 × 40 + 4 × 6 = 224, together 328, which needs 330. Skidpad gets
        // the same height for its two extra result rows.
        var body = Kit.Row(box, "Body", withLeaves || discipline == DynamicEvent.Skidpad ? 330 : 300, TextAnchor.TopLeft);
        body.GetComponent<UIHorizontalLayoutGroup>()!.Spacing = 40;
        var results = Kit.Group(body, "Results");
        // The columns take 400 + 40 spacing + 396 = 836 of the box's 900, which leaves 64 for its
        // padding. Widening one means narrowing the other.
        results.RectTransform.SizeDelta = new Vector2(400, 0);
        race.endGameCorrectedTimeTxt = Kit.ValueRow(results, "Corrected time", "EndGameCorrectedTimeText", 46);
        race.endGameTimeTxt = Kit.ValueRow(results, "Time", "EndGameTimeText", 46);
        if (discipline == DynamicEvent.Skidpad)
        {
            race.endGameRightCircleTimeTxt = Kit.ValueRow(results, "Right circle", "EndGameRightCircleTimeText", 46);
            race.endGameLeftCirlceTimeTxt = Kit.ValueRow(results, "Left circle", "EndGameLeftCircleTimeText", 46);
        }
        race.endGameKnockedConesTxt = Kit.ValueRow(results, "Cones", "EndGameKnockedConesText", 46);
        if (withLeaves) race.endGameTrackLeavesTxt = Kit.ValueRow(results, "Track leaves", "EndGameTrackLeavesText", 46);

        var side = Kit.Group(body, "Side", spacing: 8);
        side.RectTransform.SizeDelta = new Vector2(396, 0);
        var rewards = Kit.Row(side, "Rewards", 96);
        var earned = Kit.Group(rewards, "Earned");
        // Earnings 230, loot image 90 and loot count 50 add up to 370 of the side column's 396, so
        // 26 remain for the gaps between them.
        earned.RectTransform.SizeDelta = new Vector2(230, 0);
        race.endGameXPTxt = Kit.Label(earned, "EndGameXP", "", TypeScale.Heading, Accent, height: 44);
        // The money is a bare number: the coin says what it counts, as everywhere else in the game.
        var money = Kit.Row(earned, "EndGameMoneyRow", 44);
        Ui.Image(money, "MoneyIcon", GameIcons.Money).At(TextAnchor.MiddleLeft, 0, 0, 32, 32).GetComponent<UIImage>()!.PreserveAspect = true;
        race.endGameMoneyTxt = Kit.Label(money, "EndGameMoney", "", TypeScale.Heading, Accent, width: 190, height: 44);
        var loot = Ui.Image(rewards, "EndGameLootImage", GameIcons.LootBox, Color.White);
        loot.RectTransform.SizeDelta = new Vector2(90, 90);
        race.endGameLootImage = loot.GetComponent<UIImage>();
        race.endGameLootCountTxt = Kit.Label(rewards, "EndGameLootCount", "", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, width: 50);

        // Each result is a pair of images, one per outcome, and both are built visible. The race
        // gets both references and so can choose which of them to show.
        var marks = Kit.Group(side, "Marks", spacing: 8);
        race.trackRecordGoodImage = Mark(marks, "TrackRecordGood", "Track record!", Good);
        race.trackRecordBadImage = Mark(marks, "TrackRecordBad", "No track record", Bad);
        race.personalBestGoodImage = Mark(marks, "PersonalBestGood", "Personal best!", Good);
        race.personalBestBadImage = Mark(marks, "PersonalBestBad", "No personal best", Bad);

        var objectives = Kit.Group(side, "Objectives", spacing: 6);
        // Goals start in the "not met" colour. The race was given the same Good and Bad colours in
        // Build, so it can recolour a mark through the image stored here.
        race.playWithBackgroundImage = Mark(objectives, "PlayWith", StoryGoals.Drive(discipline), Bad);
        race.makeTimeImage = Mark(objectives, "MakeTime", StoryGoals.Time(discipline), Bad);
        race.coneKnockImage = Mark(objectives, "ConeKnock", StoryGoals.Cones(discipline), Bad);
        if (withLeaves) race.trackLeaveImage = Mark(objectives, "TrackLeave", StoryGoals.TrackLeaves, Bad);
        race.noDNFImage = Mark(objectives, "NoDNF", "Finish without DNF", Bad);
        // Read once while building, so the mode has to be selected before the scene's screens are
        // made. Story shows the objectives and other modes the record marks; with no GameManager
        // instance the comparison is false and the marks are shown.
        var story = GameManager.Instance?.SelectedGameMode == GameMode.Story;
        objectives.SetActive(story);
        marks.SetActive(!story);

        // Added between the body and the buttons, so the splits join the box's stack above the
        // button row.
        TimeAttackScreens.EndScreenSplits(box, discipline);
        var buttons = ButtonRow(box, ("RetryButton", "Retry", flow.RetryGame_Click), ("MenuButton", "Menu", flow.BackToMenu_Click));
        // Index 1 is Menu. Reordering the row above would hand a different button to the screen.
        Kit.AsScreen(panel, buttons[1]);

        var appear = new AnimationClip("end appear").Alpha("", (0f, 0f), (0.4f, 1f)).Scale("EndBox", (0f, new Vector3(0.9f)), (0.4f, Vector3.One));
        // The state's name depends on the discipline although the clip is the same, so whoever
        // plays it must choose by discipline too. The default arm serves endurance, and a newly
        // added discipline would silently take that name.
        var state = discipline switch
        {
            DynamicEvent.Skidpad => "EndGameSkidpadCanvasAppear",
            DynamicEvent.Acceleration => "EndGameAccelerationCanvasAppear",
            DynamicEvent.Autocross => "EndGameAutocrossCanvasAppear",
            _ => "EndGameEnduranceCanvasAppear",
        };
        panel.AddComponent(new Animator()).AddState(state, appear);
        return panel;
    }

    // ---- pieces -------------------------------------------------------------------------------

    private static List<GameObject> ButtonRow(GameObject stack, params (string Name, string Label, Action Click)[] buttons)
    {
        // TelemetryScreens finds the end screen's row by the name "Buttons" and its last button by
        // "MenuButton"; renaming either would cost that screen its entry or its order.
        var row = Kit.Row(stack, "Buttons", Kit.RowHeight, TextAnchor.MiddleCenter);
        // ToList is needed for more than the type: Select is lazy, and without it no button would
        // exist until the result was enumerated, and each further enumeration would create them
        // again.
        return buttons.Select(b => Kit.Button(row, b.Name, b.Label, b.Click, width: 140)).ToList();
    }

    /// <summary>
    /// A coloured bar with a caption. The image is returned, not the object, so that the race can
    /// change the bar's colour while the text keeps its own.
    /// </summary>
    private static UIImage Mark(GameObject stack, string name, string label, Color color)
    {
        var mark = Ui.Image(stack, name, color: color);
        mark.RectTransform.SizeDelta = new Vector2(0, 40);
        Ui.Text(mark, "Text", label, TypeScale.Small, TextAnchor.MiddleLeft, Palette.Text).RectTransform.Stretch(new UiPadding(14, 0, 8, 0));
        return mark.GetComponent<UIImage>()!;
    }

    /// <summary>
    /// The anchor does double duty: it places the label in its parent and, through AlignmentOf,
    /// sets the side its text is aligned to. Text needing a different alignment from its anchor,
    /// like the speed number, calls Ui.Text directly.
    /// </summary>
    private static UIText Label(GameObject parent, string name, string text, float size, TextAnchor at, float x, float y, float width, float height, Color? color = null)
    {
        var label = Ui.Text(parent, name, text, size, AlignmentOf(at), color).At(at, x, y, width, height);
        return label.GetComponent<UIText>()!;
    }

    /// <summary>
    /// Keeps the horizontal side and drops the vertical one, so text is centred in its own height:
    /// BottomRight gives MiddleRight, and TopCenter falls to the default, MiddleCenter.
    /// </summary>
    private static TextAnchor AlignmentOf(TextAnchor at) => at switch
    {
        TextAnchor.TopLeft or TextAnchor.BottomLeft or TextAnchor.MiddleLeft => TextAnchor.MiddleLeft,
        TextAnchor.TopRight or TextAnchor.BottomRight or TextAnchor.MiddleRight => TextAnchor.MiddleRight,
        _ => TextAnchor.MiddleCenter,
    };

    /// <summary>
    /// Adds a new Animator on each call, so it is meant to be called once per panel. It returns the
    /// animator so that more states can be chained onto it, as InGame does.
    /// </summary>
    private static Animator Fades(GameObject panel, string appear, string disappear) =>
        panel.AddComponent(new Animator()).AddState(appear, FadeClip(true)).AddState(disappear, FadeClip(false));

    /// <summary>
    /// Appearing runs alpha from 0 to 1 over 0.45 seconds, and disappearing runs it from 1 to 0.
    /// </summary>
    private static AnimationClip FadeClip(bool appear) => new AnimationClip(appear ? "fade in" : "fade out")
        .Alpha("", (0f, appear ? 0f : 1f), (FadeSeconds, appear ? 1f : 0f));

    /// <summary>
    /// Each car's cockpit camera circles the car from the front, rises over it and settles into the
    /// cockpit: the six-second opening flight.
    /// </summary>
    private static void AddOpeningFlights(GameObject cars)
    {
        // Each car is prepared, not just the chosen one, because this method does not know which
        // car will be driven.
        foreach (var car in cars.Transform.Children)
        {
            // The cockpit camera is recognised by being the car's first child. A car without
            // children, or with something else in first place, gets no flight.
            if (car.ChildCount == 0 || car.GetChild(0).GameObject.GetComponent<Camera>() is null) continue;
            var camera = car.GetChild(0);
            // The cockpit position is read before anything animates the camera, and it becomes the
            // last key, so the flight ends exactly where the camera was placed.
            var rest = camera.LocalPosition;
            // The point to look at, 0.45 above the car's origin. It is in the car's own space,
            // like the camera's local positions below, so the flight works wherever the car
            // stands.
            var target = new Vector3(0f, 0.45f, 0f);
            (float, Vector3)[] path =
            [
                (0f, new Vector3(-7f, 2.2f, -9f)),
                (2f, new Vector3(6f, 1.6f, -6f)),
                (3.8f, new Vector3(5.5f, 2.8f, 5.5f)),
                (5f, new Vector3(0f, 2.2f, 4.5f)),
                (6f, rest),
            ];
            // Catmull-Rom passes through each key on a smooth curve; straight interpolation would
            // turn sharply at every one.
            var clip = new AnimationClip("StartGame") { Interpolation = Interpolation.CatmullRom }.Position("", path);
            // Each key before 6 seconds looks from its position to the target: at 2 seconds the
            // direction is (0, 0.45, 0) − (6, 1.6, −6) = (−6, −1.15, 6). The last key takes the
            // camera's own rotation instead, to end in the driver's view. The 6 here must match
            // the time of the path's final key, or the flight would end looking at the car.
            clip.Rotation("", path.Select(k => (k.Item1, k.Item1 >= 6f ? camera.LocalRotation : Transform.LookRotation(target - k.Item2, Vector3.UnitY))).ToArray());
            camera.GameObject.AddComponent(new Animator()).AddState("StartGame", clip);
        }
    }
}
