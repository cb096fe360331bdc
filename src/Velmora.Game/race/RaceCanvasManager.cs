using System.Collections;
using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>
/// What the player sees around a race: loading, the skippable opening flight, the in-race panels and
/// pedals, pause and continue, the end panels with the fading engine, retry, menu and the camera switch.
/// </summary>
public sealed class RaceCanvasManager : Behaviour
{
    public const string MenuScene = "Menu";
    public const float OpeningFlightSeconds = 6f;

    public GameObject? inGameCanvas;
    public GameObject? enduranceLapTimeCanvas;
    public GameObject? pauseGameCanvas;
    public GameObject? endGameCanvas;
    public GameObject? pedalsCanvas;
    public GameObject? inputShowCanvas;
    public GameObject? skipAnimationCanvas;
    public GameObject? pauseGameDNF;
    public GameObject? endGameDNF;
    public Camera? mainCamera;
    public GameObject? loadingScreen;
    public GameObject? cars;

    /// <summary>
    /// Stays null until StartSequence is past its loading pause, and after that too when the chosen
    /// car's first child has no Camera.
    /// </summary>
    private Camera? carCamera;
    private bool cockPitCameraView = true;
    /// <summary>
    /// Local pose from before the flight's animation; SkipFlight puts it back.
    /// </summary>
    private Vector3 carCameraPosition;
    private Quaternion carCameraRotation;
    /// <summary>
    /// Tells the waiting StartSequence that SkipFlight has already revealed the race.
    /// </summary>
    private bool skippedStartAnimation;
    private RaceManager? raceManager;
    /// <summary>
    /// Set by EndGame, so that losing focus on the end screen no longer opens the pause panel.
    /// </summary>
    private bool ended;
    private bool focusLossHandled;

    public bool CockpitView => cockPitCameraView;
    public bool SkippedStartAnimation => skippedStartAnimation;
    public bool Revealed { get; private set; }

    private static DynamicEvent Discipline => SelectedDynamicEvent;
    private static bool WithTrackLeaves => Discipline is DynamicEvent.Autocross or DynamicEvent.Endurance;

    /// <summary>The child of <see cref="cars"/> at the game state's selected car.</summary>
    public GameObject? ChosenCar
    {
        get
        {
            // Without a GameManager the first car is taken; an index outside the children of cars
            // gives null instead of throwing.
            var index = GameManager.Instance?.SelectedCar ?? 0;
            return cars is not null && index >= 0 && index < cars.Transform.ChildCount ? cars.Transform.GetChild(index).GameObject : null;
        }
    }

    protected override void Start()
    {
        raceManager = Runtime.FindObjectOfType<RaceManager>();
        loadingScreen?.SetActive(true);
        // Inactive pedals are included, so one that is hidden at this moment still dismisses the
        // input hint when pressed later.
        foreach (var pedal in pedalsCanvas?.GetComponentsInChildren<PedalControl>(includeInactive: true) ?? [])
            pedal.PressStarted += _ => DisableInputShowCanvas();
        StartCoroutine(StartSequence());
    }

    private IEnumerator StartSequence()
    {
        // A restart comes straight back to the start line: no loading pause and no flight.
        var restarted = InstantRestart.TakeRequest(Runtime);
        // TakeRequest clears the flag as it reads it, so one restart skips the pause and the
        // flight once; a later RetryGame_Click gets both again.
        if (!restarted) yield return Wait.Seconds(0.5f);
        loadingScreen?.SetActive(false);
        inputShowCanvas?.SetActive(false);
        pedalsCanvas?.SetActive(false);
        ScreenStack.Show(inGameCanvas);
        ScreenStack.Hide(pauseGameCanvas);
        ScreenStack.Hide(endGameCanvas);
        // Shown last, so that Esc skips the flight before it pauses anything.
        ScreenStack.Show(skipAnimationCanvas);
        if (mainCamera is not null)
        {
            // The object is made active but its Camera and listener go off, in line with
            // cockPitCameraView starting as true: the car camera has the view.
            mainCamera.GameObject.SetActive(true);
            SetCameraOn(mainCamera, false);
        }

        var car = ChosenCar;
        carCamera = car is not null && car.Transform.ChildCount > 0 ? car.Transform.GetChild(0).GameObject.GetComponent<Camera>() : null;
        if (carCamera is not null)
        {
            SetCameraOn(carCamera, true);
            // Read before Play starts the animation, or a skip would restore a pose from the
            // middle of the flight.
            carCameraPosition = carCamera.Transform.LocalPosition;
            carCameraRotation = carCamera.Transform.LocalRotation;
            carCamera.GetComponent<Animator>()?.Play("StartGame");
        }
        if (restarted)
        {
            SkipFlight();
            yield break;
        }
        yield return Wait.Seconds(OpeningFlightSeconds);
        // A skip during the wait has already run Reveal; without this exit the appear animations
        // and InitPedals would run a second time.
        if (skippedStartAnimation) yield break;
        Reveal();
    }

    public void SkipStartGameAnimation_Click()
    {
        if (SkipFlight()) MenuSound.Click(Runtime);
    }

    /// <summary>
    /// Returns true only for the call that really ended the flight. A second press, or one after
    /// the flight has run out, changes nothing and makes no click sound.
    /// </summary>
    private bool SkipFlight()
    {
        if (skippedStartAnimation || Revealed) return false;
        skippedStartAnimation = true;
        if (carCamera is not null)
        {
            // The animator goes off before the stored pose is written, so that the clip cannot
            // move the camera away from it again.
            if (carCamera.GetComponent<Animator>() is { } animator) animator.Enabled = false;
            carCamera.Transform.LocalPosition = carCameraPosition;
            carCamera.Transform.LocalRotation = carCameraRotation;
        }
        Reveal();
        return true;
    }

    /// <summary>Shows the in-race panels and the pedals and wakes the car.</summary>
    private void Reveal()
    {
        Revealed = true;
        inGameCanvas?.GetComponent<Animator>()?.Play(WithTrackLeaves ? "InGameDNFCanvasAppear" : "InGameCanvasAppear");
        if (Discipline == DynamicEvent.Endurance) enduranceLapTimeCanvas?.GetComponent<Animator>()?.Play("EnduranceLapTimeAppear");
        inputShowCanvas?.SetActive(true);
        pedalsCanvas?.SetActive(true);
        var car = ChosenCar;
        car?.GetComponent<WheelVehicle>()?.InitPedals();
        ScreenStack.Hide(skipAnimationCanvas);
        if (car?.GetComponent<EngineSoundManager>() is { } sound) sound.SkipStartingEngine = true;
        // The flight is the cockpit camera's; the race itself is seen from the view the player last chose.
        ShowView(CameraSettings.StartsInCockpit(Runtime.Settings, Runtime.Log));
    }

    public void DisableInputShowCanvas() => inputShowCanvas?.SetActive(false);

    /// <summary>
    /// A window that loses the player's attention pauses the race, once for each loss (a loss during loading
    /// pauses when the race appears); getting it back leaves the race paused until the player continues.
    /// </summary>
    protected override void Update()
    {
        if (Runtime.Input.WindowFocused)
        {
            focusLossHandled = false;
            return;
        }
        // While the loading screen is up this returns before the loss is marked as handled, so a
        // loss that lasts is still acted on in the first frame after loading.
        if (focusLossHandled || ended || loadingScreen?.ActiveSelf == true) return;
        focusLossHandled = true;
        if (!Paused) Pause();
    }

    public void PauseGame_Click()
    {
        Pause();
        MenuSound.Click(Runtime);
    }

    /// <summary>
    /// Shared by the button and the focus loss; only the button adds a click sound. The figures on
    /// the panel are a snapshot taken here.
    /// </summary>
    private void Pause()
    {
        ScreenStack.Show(pauseGameCanvas);
        ScreenStack.Hide(inGameCanvas);
        pauseGameDNF?.SetActive(raceManager?.DNF == true);
        raceManager?.UpdatePauseMenuData();
        SetCarAudio(false);
        // Stays at 0 until continue, retry, the way to the menu or InstantRestart.Restart sets it
        // back to 1.
        Time.TimeScale = 0f;
    }

    public void ContinueGame_Click()
    {
        Time.TimeScale = 1f;
        SetCarAudio(true);
        ScreenStack.Show(inGameCanvas);
        ScreenStack.Hide(pauseGameCanvas);
        MenuSound.Click(Runtime);
    }

    /// <summary>
    /// Read from the panel itself instead of a separate flag, so showing or hiding the panel is
    /// what changes it.
    /// </summary>
    public bool Paused => pauseGameCanvas?.ActiveSelf == true;

    public void EndGame()
    {
        ended = true;
        if (GameManager.Instance?.SelectedGameMode == GameMode.Quick) endGameDNF?.SetActive(raceManager?.DNF == true);
        StartCoroutine(EndPanels());
        pedalsCanvas?.SetActive(false);
        var sound = ChosenCar?.GetComponent<EngineSoundManager>();
        sound?.StopEngine();
        StartCoroutine(FadeEngine(sound));
    }

    private IEnumerator EndPanels()
    {
        inGameCanvas?.GetComponent<Animator>()?.Play(WithTrackLeaves ? "InGameDNFCanvasDisappear" : "InGameCanvasDisappear");
        if (Discipline == DynamicEvent.Endurance) enduranceLapTimeCanvas?.GetComponent<Animator>()?.Play("EnduranceLapTimeDisappear");
        yield return Wait.Seconds(0.5f);
        ScreenStack.Hide(inGameCanvas);
        ScreenStack.Show(endGameCanvas);
        // The end screen says DNF itself; the race's banner would sit across its title.
        raceManager?.dnfCanvas?.SetActive(false);
        var animator = endGameCanvas?.GetComponent<Animator>();
        switch (Discipline)
        {
            case DynamicEvent.Skidpad: animator?.Play("EndGameSkidpadCanvasAppear"); break;
            case DynamicEvent.Acceleration: animator?.Play("EndGameAccelerationCanvasAppear"); break;
            default:
                // Each end panel carries the state of its own discipline; asking for the other one does nothing.
                foreach (var state in new[] { "EndGameAutocrossCanvasAppear", "EndGameEnduranceCanvasAppear" })
                    if (animator?.HasState(state) == true) animator.Play(state);
                break;
        }
    }

    private static IEnumerator FadeEngine(EngineSoundManager? sound)
    {
        // The sound component stays enabled for 1.5 seconds after StopEngine, then goes off;
        // without a sound component nothing happens.
        yield return Wait.Seconds(1.5f);
        if (sound is not null) sound.Enabled = false;
    }

    public void RetryGame_Click()
    {
        // The button may be pressed from the pause panel, where the time scale is 0, so it is
        // restored before the scene is loaded again.
        Time.TimeScale = 1f;
        loadingScreen?.SetActive(true);
        MenuSound.Click(Runtime);
        Runtime.ReloadScene();
    }

    public void BackToMenu_Click()
    {
        Time.TimeScale = 1f;
        if (GameManager.Instance is { } game) game.ChosenGhost = null;
        loadingScreen?.SetActive(true);
        MenuSound.Click(Runtime);
        Runtime.LoadScene(MenuScene);
    }

    public void ChangeCamera_Click()
    {
        ShowView(!cockPitCameraView);
        CameraSettings.SaveView(Runtime.Settings, cockPitCameraView);
        MenuSound.Click(Runtime);
    }

    /// <summary>Either the cockpit camera with its ears or the outside camera with its own, never both.</summary>
    private void ShowView(bool cockpit)
    {
        cockPitCameraView = cockpit;
        if (mainCamera is not null) SetCameraOn(mainCamera, !cockpit);
        if (carCamera is not null)
        {
            carCamera.GameObject.SetActive(cockpit);
            SetCameraOn(carCamera, cockpit);
        }
    }

    private static void SetCameraOn(Camera camera, bool on)
    {
        // The listener follows its camera, so the sound is heard from the view that is shown.
        camera.Enabled = on;
        if (camera.GetComponent<AudioListener>() is { } listener) listener.Enabled = on;
    }

    private void SetCarAudio(bool on)
    {
        foreach (var source in ChosenCar?.GetComponentsInChildren<AudioSource>(includeInactive: true) ?? []) source.Enabled = on;
    }
}
