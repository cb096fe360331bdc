using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The menu scene's registry: its screens, the texts several screens share and the collaborators the
/// screens reach one another through. It puts every screen into its first state and opens the main menu.
/// </summary>
public sealed class MenuManager : Behaviour
{
    public const string WelcomeOnceKey = "WelcomeOnce";
    public const string SignedInKey = "SignedIn";

    private static MenuManager? _instance;

    /// <summary>
    /// A destroyed manager reads as null, so callers do not reach a dead scene through the static
    /// field.
    /// </summary>
    public static MenuManager? Instance => _instance is { } m && !m.GameObject.IsDestroyed ? m : null;

    public UIText? MainMenuUserNameTxt;
    public UIText? MainMenuMoneyTxt;
    public UIText? ShopMoneyTxt;

    public GameObject? WelcomeCanvas;
    public GameObject? MainMenuCanvas;
    public GameObject? SettingsCanvas;
    public GameObject? AboutGameCanvas;
    public GameObject? SettingsProfileCanvas;
    public GameObject? SettingsChangeNameCanvas;
    public GameObject? SettingsSignInCanvas;
    public GameObject? playCanvas;
    public GameObject? quickPlayCanvas;
    public GameObject? storyCanvas;
    public GameObject? storyDetailsCanvas;
    public GameObject? skidpadCanvas;
    public GameObject? accelerationCanvas;
    public GameObject? autocrossCanvas;
    public GameObject? enduranceCanvas;
    public GameObject? ShopCanvas;
    public GameObject? chooseCarCanvas;
    public GameObject? garageCanvas;
    public GameObject? rewardCanvas;
    public GameObject? LoadingScreen;
    public GameObject? SettingsPanel;
    public GameObject? ShopPanel;

    public UserManager? userManager;
    public GameManager? gameManager;
    public SoundManager? soundManager;
    public AllItemManager? allItemManager;
    public RewardManager? rewardManager;
    public StartGame? startGame;
    public SettingsMenuManager? settingsMenuManager;
    public StoryMenuManager? storyMenuManager;

    public bool FromGarage;
    public bool FromInventory;

    /// <summary>Every screen of the menu in the order they are put away at scene start.</summary>
    public IEnumerable<GameObject?> Screens =>
    [
        MainMenuCanvas, SettingsCanvas, AboutGameCanvas, SettingsProfileCanvas, SettingsChangeNameCanvas, SettingsSignInCanvas,
        playCanvas, quickPlayCanvas, storyCanvas, storyDetailsCanvas, skidpadCanvas, accelerationCanvas, autocrossCanvas,
        enduranceCanvas, ShopCanvas, chooseCarCanvas, garageCanvas, rewardCanvas,
    ];

    protected override void Awake()
    {
        // The first live manager of a runtime keeps the role. It is replaced only once destroyed,
        // or when it belongs to a different runtime.
        if (Instance is null || Instance.Runtime != Runtime) _instance = this;
    }

    protected override void Start()
    {
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        gameManager ??= GameManager.Instance;
        soundManager ??= Runtime.FindObjectOfType<SoundManager>();
        allItemManager ??= AllItemManager.Instance;
        rewardManager ??= Runtime.FindObjectOfType<RewardManager>();
        startGame ??= Runtime.FindObjectOfType<StartGame>();
        settingsMenuManager ??= Runtime.FindObjectOfType<SettingsMenuManager>();
        storyMenuManager ??= Runtime.FindObjectOfType<StoryMenuManager>();
        foreach (var screen in Screens) ScreenStack.Hide(screen);
        ScreenStack.Show(LoadingScreen);
        ScreenStack.Show(WelcomeCanvas);
        if (gameManager is { } game)
        {
            game.Wallet.MoneyChanged += ShowMoney;
            ShowMoney(game.Money);
        }
    }

    // The wallet outlives the menu scene.
    protected override void OnDestroy()
    {
        if (gameManager is { } game) game.Wallet.MoneyChanged -= ShowMoney;
    }

    /// <summary>Fills in the player's data and opens the main menu.</summary>
    public void StartGame()
    {
        var game = gameManager ?? GameManager.Instance;
        if (game is null) return;
        userManager?.SetAccountSateIndicator();
        settingsMenuManager?.SetProfileSingInOrOut();
        // The guest keeps what it earned on this device too; only an account change resets it.
        game.LoadWallet();
        if (game.SignedIn)
        {
            var store = Runtime.Store;
            game.Username = store.GetString(GameManager.UsernameKey);
            game.CarName = store.GetString(GameManager.CarNameKey);
            if (MainMenuUserNameTxt is not null) MainMenuUserNameTxt.Text = game.Username;
            QueuePendingRewards(game);
        }
        else
        {
            userManager?.SetGuestNames();
        }
        userManager?.UpdateLevelSlider();
        storyMenuManager?.UpdateClaimStoryRewardButton();
        ScreenStack.Hide(WelcomeCanvas);
        ScreenStack.Show(MainMenuCanvas);
        ScreenStack.Show(SettingsPanel);
        ScreenStack.Show(ShopPanel);
        Runtime.Store.SetInt(WelcomeOnceKey, 1);
        Runtime.Store.Save();
        rewardManager?.ShowReward();
        startGame?.UpdateCustomCarNameTxt();
    }

    /// <summary>Every money text of the menu, whatever changed the money.</summary>
    private void ShowMoney(int money)
    {
        var text = money.ToString(CultureInfo.InvariantCulture);
        if (MainMenuMoneyTxt is not null) MainMenuMoneyTxt.Text = text;
        if (ShopMoneyTxt is not null) ShopMoneyTxt.Text = text;
    }

    /// <summary>Loot from races first, then the level-up rewards in the order they were earned.</summary>
    private void QueuePendingRewards(GameManager game)
    {
        // Checked before the take, since TakePendingRewards empties the pending lists; with no
        // queue to receive them, the rewards stay pending. If the catalogue has no loot item, null
        // is passed on: the loot boxes stay pending and only the level-up rewards are queued.
        if (rewardManager is null) return;
        rewardManager.AddRewards(game.TakePendingRewards(allItemManager?.GetItem("Loot")));
    }

    public void PlayMenuClickSound() => soundManager?.PlayMenuClickSound();
}
