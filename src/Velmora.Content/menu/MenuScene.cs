/*
 * Assembles the menu scene in one pass: the garage with its camera and door, then the managers as
 * components of one object, then the screens on a shared canvas, and finally the loading screen.
 * Register puts Build into the scene registry under the scene's name. Managers find one another
 * through fields, filled in the initialiser when the partner already exists and assigned
 * afterwards when it does not. The screen builders receive finished managers, whose methods they
 * bind to buttons and whose fields they fill with the objects they make, so managers have to be
 * created before screens.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The scene "Menu": the garage with its cars, camera and door, the managers of the menu and all their
/// screens on one canvas, with the loading screen over them.
/// </summary>
public static class MenuScene
{
    /// <summary>
    /// Taken from the race side's constant, so the name registered here and the one used there
    /// cannot drift apart.
    /// </summary>
    public const string Name = RaceCanvasManager.MenuScene;

    /// <summary>
    /// Passes on the result of Add, so that registrations can be chained.
    /// </summary>
    public static SceneRegistry Register(SceneRegistry scenes) => scenes.Add(Name, Build);

    public static void Build(GameRuntime runtime)
    {
        LastingObjects.Ensure(runtime);
        var garageSet = GarageSet.Build(runtime);
        // This one Animator is shared by the managers that move the camera and by the handler at
        // the end of Build, which could not subscribe without it.
        var camera = garageSet.MenuCamera.GetComponent<Animator>()!;

        var managers = runtime.CreateObject("MenuManagers");
        var click = runtime.CreateObject("MenuClick");
        click.AddComponent(new MenuClickPlayer { clip = GameSounds.MenuClick });
        runtime.CreateObject("MenuMusic").AddComponent(new MenuMusicPlayer { clip = GameSounds.MenuMusic });
        Palette.Fill(managers.AddComponent<ColorManager>());
        var sound = managers.AddComponent(new SoundManager { menuClickObject = click });
        var menu = managers.AddComponent(new MenuManager { soundManager = sound });
        var user = managers.AddComponent<UserManager>();
        // Created without its partners because RewardManager, next, needs it in its own
        // initialiser; its links to the reward and user managers are set near the end of Build.
        var items = managers.AddComponent<ItemManager>();
        var rewards = managers.AddComponent(new RewardManager { menuManager = menu, userManager = user, itemManager = items });
        var daily = managers.AddComponent(new DailyRewardManager { menuManager = menu, userManager = user });
        rewards.dailyRewardManager = daily;
        var start = managers.AddComponent(new StartGame { menuManager = menu, menuCamera = camera, garageDoor = garageSet.GarageDoor.GetComponent<Animator>() });
        var play = managers.AddComponent(new PlayMenuManager { menuManager = menu });
        var quick = managers.AddComponent(new QuickPlayMenuManager { menuManager = menu, mainCamera = camera });
        var story = managers.AddComponent(new StoryMenuManager { menuManager = menu, rewardManager = rewards, itemManager = items });
        // The spread puts the garage's car objects into a new collection, in the same order.
        var cars = managers.AddComponent(new CarManager { CarObjects = [.. garageSet.CarObjects] });
        var chooseCar = managers.AddComponent(new ChooseCarMenuManager { menuManager = menu, menuCamera = camera, carManager = cars, itemManager = items });
        var garage = managers.AddComponent(new GarageMenuManager { menuManager = menu, menuCamera = camera, carManager = cars, itemManager = items });
        var settingsMenu = managers.AddComponent(new SettingsMenuManager
            { menuManager = menu, userManager = user, itemManager = items, storyMenuManager = story });
        var controls = managers.AddComponent(new ControlsMenuManager { menuManager = menu });
        var shopMenu = managers.AddComponent(new ShopMenuManager { menuManager = menu, itemManager = items, chooseCarMenuManager = chooseCar, menuCamera = camera });
        var inventory = managers.AddComponent(new InventoryMenuManager { menuManager = menu, carManager = cars, menuCamera = camera });
        var desk = managers.AddComponent<ItemOnDeskHandler>();
        var welcome = managers.AddComponent(new WelcomeMenuAnimator { menuManager = menu, userManager = user, itemManager = items });
        var leaderboard = managers.AddComponent(new LeaderboardManager { menuManager = menu, mainCamera = camera });
        managers.AddComponent<ScreenStack>();
        // These links close circles: the reward manager and StartGame were given the menu when
        // they were created, so the menu can only be given them now.
        menu.userManager = user;
        menu.rewardManager = rewards;
        menu.startGame = start;
        start.welcomeMenuAnimator = welcome;
        // Without a catalogue instance, Cars keeps whatever value it started with. Ordinal
        // comparison makes the order independent of the machine's language; it puts capitals
        // before small letters, so "Zeta" comes before "alpha".
        if (AllItemManager.Instance is { } catalogue)
            cars.Cars = [.. catalogue.Cars.OrderBy(c => c.Name, StringComparer.Ordinal)];

        var canvas = Ui.Canvas(runtime, "MenuCanvas");
        // The component has to exist before the main menu, which binds its Quit button to it; the
        // dialog itself is built further down, once the other screens are there.
        var quit = managers.AddComponent(new QuitDialog { menuManager = menu });
        // The very first start's welcome sequence lives here (built with the settings' sign-in it leads to).
        menu.WelcomeCanvas = Kit.Screen(canvas, "WelcomeCanvas");
        StartScreens.Build(canvas, start);
        MainMenuScreen.Build(canvas, menu, play, garage, user, settingsMenu, quit, start, shopMenu, inventory, leaderboard);
        PlayScreen.Build(canvas, menu, play);
        QuickPlayScreens.Build(canvas, menu, play, quick, chooseCar);
        StoryListScreen.Build(canvas, menu, play, story);
        StoryDetailsScreen.Build(canvas, menu, story);
        StoryDetailsScreen.BuildDisciplines(canvas, menu, story, quick, chooseCar);
        ChooseCarScreen.Build(canvas, menu, chooseCar);
        GarageScreen.Build(canvas, menu, garage);
        RewardScreen.Build(canvas, menu, rewards);
        DailyRewardScreen.Build(canvas, menu, daily);
        ShopScreen.Build(canvas, menu, shopMenu);
        InventoryScreen.Build(canvas, menu, inventory);
        DeskScreen.Build(canvas, shopMenu, desk, garageSet);
        var pictures = managers.AddComponent(new ItemPictures { modelOf = garageSet.ModelOf });
        // Shop and inventory share one picture source. It is assigned only after both screens are
        // built, so their builders cannot rely on it.
        shopMenu.pictureOf = inventory.pictureOf = pictures.Of;
        LeaderboardScreen.Build(canvas, menu, leaderboard);
        menu.settingsMenuManager = settingsMenu;
        SettingsScreens.Build(canvas, menu, settingsMenu, user, controls);
        // No canvas is passed here, only the menu, whose WelcomeCanvas was set before the other
        // screens were built.
        WelcomeScreens.Build(menu, welcome, user, settingsMenu);
        quit.BuildDialog(canvas);
        items.rewardManager = rewards;
        items.userManager = user;
        // Indexing the first car means the garage set must supply at least one, or building the
        // scene fails here.
        ItemDialogs.Build(canvas, items, menu, garageSet.CarObjects[0]);

        // Built on the runtime and not on the menu's canvas; the menu and the car selection hold
        // the same object.
        menu.LoadingScreen = chooseCar.loadingScreen = LoadingScreen.Build(runtime);

        // Car selection opens when the camera's flight towards the cars ends.
        camera.StateFinished += (_, state) =>
        {
            // The same Animator also serves other managers, so the end of any other state must
            // pass without opening car selection.
            if (state == QuickPlayMenuManager.ChooseCarState) chooseCar.ChooseCarInMenu_Click(0);
        };
    }
}
