/*
 * Shows one quick-play discipline screen at a time over the quick-play list, and selects the event
 * that goes with it. Each opening handler passes its canvas, its event and its text filler to
 * Open, which swaps the screens, selects the event and fills the texts; Back swaps the screens the
 * other way and leaves the selection as it is. The bests are read from the game manager through
 * Best at each opening, so nothing is cached here, and PersonalBestTexts.Fill does the formatting.
 */
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game;

/// <summary>The quick-play screen and its four discipline screens with the player's quick-play bests.</summary>
public sealed class QuickPlayMenuManager : Behaviour
{
    public const string ChooseCarState = MenuCameraStates.ChooseCar;

    public GameObject? quickPlayCanvas;
    public GameObject? quickSkidpadCanvas;
    public GameObject? quickAccelerationCanvas;
    public GameObject? quickAutocrossCanvas;
    public GameObject? quickEnduranceCanvas;
    public Animator? mainCamera;

    public UIText? skidpadCorrectedTimeTxt, skidpadRightTimeTxt, skidpadLeftTimeTxt, skidpadAverageTimeTxt, skidpadKnockedConesTxt, skidpadCarNameTxt;
    public UIText? accelerationCorrectedTimeTxt, accelerationTimeTxt, accelerationKnockedConesTxt, accelerationCarNameTxt;
    public UIText? autocrossCorrectedTimeTxt, autocrossTimeTxt, autocrossKnockedConesTxt, autocrossTrackLeavesTxt, autocrossCarNameTxt;
    public UIText? enduranceCorrectedTimeTxt, enduranceTimeTxt, enduranceKnockedConesTxt, enduranceTrackLeavesTxt, enduranceCarNameTxt;

    public MenuManager? menuManager;

    /// <summary>
    /// A manager already assigned is kept; the shared instance fills the field when it is empty.
    /// </summary>
    protected override void Start() => menuManager ??= MenuManager.Instance;

    public void QuickSkidpad_Click() => Open(quickSkidpadCanvas, DynamicEventName.QuickSkidpad, InitSkidpadTexts);

    public void QuickAcceleration_Click() => Open(quickAccelerationCanvas, DynamicEventName.QuickAcceleration, InitAccelerationTexts);

    public void QuickAutocross_Click() => Open(quickAutocrossCanvas, DynamicEventName.QuickAutocross, InitAutocrossTexts);

    public void QuickEndurance_Click() => Open(quickEnduranceCanvas, DynamicEventName.QuickEndurance, InitEnduranceTexts);

    public void QuickSkidpadToQuickPlay_Click() => Back(quickSkidpadCanvas);

    public void QuickAccelerationToQuickPlay_Click() => Back(quickAccelerationCanvas);

    public void QuickAutocrossToQuickPlay_Click() => Back(quickAutocrossCanvas);

    public void QuickEnduranceToQuickPlay_Click() => Back(quickEnduranceCanvas);

    /// <summary>The camera flight to car selection; car selection opens when it ends.</summary>
    public void ChooseCar_Click()
    {
        if (mainCamera is not null)
        {
            // Enabled before Play, so that the animator is running when the state is asked for. No
            // canvas is changed here, and without a camera the click gives just its sound.
            mainCamera.Enabled = true;
            mainCamera.Play(ChooseCarState);
        }
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>
    /// Fill pairs the times with the texts by index, so the order must stay right circle, left
    /// circle, mean. The null stands for the track leaves, which this screen has no text for.
    /// </summary>
    public void InitSkidpadTexts() => PersonalBestTexts.Fill(Best(DynamicEventName.QuickSkidpad), skidpadCorrectedTimeTxt,
        [skidpadRightTimeTxt, skidpadLeftTimeTxt, skidpadAverageTimeTxt], skidpadKnockedConesTxt, null, skidpadCarNameTxt);

    public void InitAccelerationTexts() => PersonalBestTexts.Fill(Best(DynamicEventName.QuickAcceleration), accelerationCorrectedTimeTxt,
        [accelerationTimeTxt], accelerationKnockedConesTxt, null, accelerationCarNameTxt);

    public void InitAutocrossTexts() => PersonalBestTexts.Fill(Best(DynamicEventName.QuickAutocross), autocrossCorrectedTimeTxt,
        [autocrossTimeTxt], autocrossKnockedConesTxt, autocrossTrackLeavesTxt, autocrossCarNameTxt);

    public void InitEnduranceTexts() => PersonalBestTexts.Fill(Best(DynamicEventName.QuickEndurance), enduranceCorrectedTimeTxt,
        [enduranceTimeTxt], enduranceKnockedConesTxt, enduranceTrackLeavesTxt, enduranceCarNameTxt);

    /// <summary>
    /// Without a game manager or a stored best, a new object stands in, so Fill gets one to read in
    /// every case.
    /// </summary>
    private static PersonalBest Best(DynamicEventName eventName) =>
        GameManager.Instance?.PersonalBest(eventName) ?? new PersonalBest(eventName, "");

    /// <summary>
    /// The filler names its own event, so eventName and fillTexts must be passed as a matching
    /// pair: otherwise one event would be selected while another's best is shown.
    /// </summary>
    private void Open(GameObject? screen, DynamicEventName eventName, Action fillTexts)
    {
        ScreenStack.Hide(quickPlayCanvas);
        ScreenStack.Show(screen);
        // Selection goes through the game manager when there is one; otherwise the static Select
        // is called directly, so the screen also works without it.
        if (GameManager.Instance is { } game) game.SelectEvent(eventName);
        else Select(eventName);
        fillTexts();
        menuManager?.PlayMenuClickSound();
    }

    private void Back(GameObject? screen)
    {
        ScreenStack.Hide(screen);
        ScreenStack.Show(quickPlayCanvas);
        menuManager?.PlayMenuClickSound();
    }
}
