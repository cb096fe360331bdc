/*
 * Runs the menu scene's opening up to the point where MenuManager.StartGame or the welcome
 * animation takes over. Start either begins the timed flight or, when the run has already had it,
 * goes straight to CanStartGame. The flight's end and the skip button lead to the same
 * CanStartGame, and canStartGameOnce lets only the first of them through.
 */
using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The way from the menu scene's start to the main menu: the personal bests, the opening flight through
/// the garage (once per run, skippable) and the decision between the welcome screens and the main menu.
/// </summary>
public sealed class StartGame : Behaviour
{
    public const float OpeningFlightSeconds = 16f;
    public const string StartGameState = MenuCameraStates.StartGame;
    public const string OpenDoorState = MenuCameraStates.OpenDoor;
    public const string DefaultState = MenuCameraStates.DefaultState;

    public GameManager? gameManager;
    public MenuManager? menuManager;
    public WelcomeMenuAnimator? welcomeMenuAnimator;
    public Animator? menuCamera;
    public Animator? garageDoor;
    public GameObject? skipAnimationCanvas;
    public GameObject? inventoryCanvas;
    public GameObject? carInfos;
    public UIText? customCarNameTxt;

    /// <summary>
    /// The poses are recorded in Start before an animation is started from here, so that a skip can
    /// put camera and door back.
    /// </summary>
    private Vector3 menuCameraPosition;
    private Quaternion menuCameraRotation;
    private Vector3 garagePosition;
    /// <summary>
    /// True until CanStartGame runs. It belongs to this component, while StartGameAnimOnce is kept
    /// on the GameManager.
    /// </summary>
    private bool canStartGameOnce = true;

    public bool StartDecisionMade => !canStartGameOnce;

    protected override void Start()
    {
        gameManager ??= GameManager.Instance;
        menuManager ??= MenuManager.Instance;
        welcomeMenuAnimator ??= Runtime.FindObjectOfType<WelcomeMenuAnimator>();
        ScreenStack.Show(inventoryCanvas);
        if (menuCamera is not null)
        {
            menuCameraPosition = menuCamera.Transform.Position;
            menuCameraRotation = menuCamera.Transform.Rotation;
        }
        if (garageDoor is not null) garagePosition = garageDoor.Transform.Position;
        gameManager?.PersonalBests.Load(Runtime.Store, Runtime.Log);

        if (gameManager?.StartGameAnimOnce == true)
        {
            // Cleared as the flight begins, not when it ends, so a later Start that finds the same
            // GameManager takes the other branch.
            gameManager.StartGameAnimOnce = false;
            StartCoroutine(OpeningAnimation());
            ScreenStack.Hide(inventoryCanvas);
            ScreenStack.Show(skipAnimationCanvas);
        }
        else
        {
            if (garageDoor is not null) garageDoor.Enabled = false;
            CanStartGame();
            ScreenStack.Hide(skipAnimationCanvas);
        }
        StartCoroutine(HideLoadingScreen());
    }

    private IEnumerator HideLoadingScreen()
    {
        yield return Wait.Seconds(1f);
        ScreenStack.Hide(menuManager?.LoadingScreen);
    }

    private IEnumerator OpeningAnimation()
    {
        ScreenStack.Hide(carInfos);
        Play(menuCamera, StartGameState);
        Play(garageDoor, OpenDoorState);
        yield return Wait.Seconds(OpeningFlightSeconds);
        // A skip does not stop this coroutine: skipped after 5 seconds, it still resumes 11
        // seconds later, and the flag keeps it from deciding a second time.
        if (canStartGameOnce) CanStartGame();
        ScreenStack.Show(carInfos);
        ScreenStack.Hide(skipAnimationCanvas);
    }

    public void SkipStartGameAnimation_Click()
    {
        if (gameManager is not null) gameManager.StartGameAnimOnce = false;
        Play(menuCamera, DefaultState);
        if (menuCamera is not null)
        {
            menuCamera.Transform.Position = menuCameraPosition;
            menuCamera.Transform.Rotation = menuCameraRotation;
        }
        if (garageDoor is not null)
        {
            // The door's animator is switched off before the position is written back, so that it
            // does not go on driving the door.
            garageDoor.Enabled = false;
            garageDoor.Transform.Position = garagePosition;
        }
        ScreenStack.Hide(skipAnimationCanvas);
        if (canStartGameOnce) CanStartGame();
        ScreenStack.Show(carInfos);
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Welcome screens on the very first start, otherwise the main menu once the service has answered.</summary>
    private void CanStartGame()
    {
        // Set before the names are requested, so a skip or the flight's end arriving during the
        // wait finds the decision already made.
        canStartGameOnce = false;
        var store = Runtime.Store;
        if (store.GetInt(MenuManager.WelcomeOnceKey) != 0)
        {
            StartCoroutine(Database.GetNames(names =>
            {
                if (gameManager is not null)
                {
                    // An empty list of names is taken as being offline; a filled one leaves
                    // OfflineMode as it was.
                    if (names.Length == 0) gameManager.OfflineMode = true;
                    // Must be set before MenuManager.StartGame, which chooses between the stored
                    // account names and the guest names by it.
                    gameManager.SignedIn = store.GetInt(MenuManager.SignedInKey) == 1;
                }
                MenuManager.Instance?.StartGame();
            }));
        }
        else
        {
            // Stored before the animation starts, so quitting halfway through the welcome screens
            // does not bring them back next time.
            store.SetInt(MenuManager.WelcomeOnceKey, 1);
            store.Save();
            // The welcome screens open the main menu when the player is through them.
            welcomeMenuAnimator?.StartWelcomeAnimation();
        }
        // Reached without waiting for the names, in both branches; it undoes the hiding done for
        // the flight.
        ScreenStack.Show(inventoryCanvas);
    }

    public void UpdateCustomCarNameTxt()
    {
        if (customCarNameTxt is not null) customCarNameTxt.Text = DisplayNames.CustomCar();
    }

    private static void Play(Animator? animator, string state)
    {
        if (animator is null) return;
        // Needed because Start and the skip can leave the door's animator disabled.
        animator.Enabled = true;
        animator.Play(state);
    }
}
