using System.Globalization;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The player's account as the menu shows it: the guest defaults, experience and the level bar, and the
/// signed-in and online indicators. Registration, sign-in, renaming and synchronisation come with the
/// account screens.
/// </summary>
public sealed class UserManager : Behaviour
{
    public const int StartMoney = 100;
    public const string DefaultUsername = "user";
    public const string DefaultCarName = "custom car";

    public UIText? menuUsernameTxt;
    public UIText? menuMoneyTxt;
    public UIText? profileSignedInTxt;
    public GameObject? profileSignedInImg;
    public GameObject? profileSignedOutImg;
    public UIText? profileOnlineTxt;
    public GameObject? profileOnlineImg;
    public GameObject? profileOfflineImg;
    public UIText? xpTxt;
    public UIText? levelTxt;
    public UISlider? levelSlider;

    private static GameManager? Game => GameManager.Instance;

    /// <summary>The guest: default name, car name and money, level 1 and no experience in the store.</summary>
    public void SetUserDataToDefault()
    {
        if (Game is not { } game) return;
        game.Username = DefaultUsername;
        game.CarName = DefaultCarName;
        game.Money = StartMoney;
        MenuManager.Instance?.startGame?.UpdateCustomCarNameTxt();
        if (menuUsernameTxt is not null) menuUsernameTxt.Text = game.Username;
        MenuManager.Instance?.ShowMoney(game.Money);
        if (menuMoneyTxt is not null) menuMoneyTxt.Text = game.Money.ToString(CultureInfo.InvariantCulture);
        var store = Runtime.Store;
        store.SetString(GameManager.UsernameKey, game.Username);
        store.SetString(GameManager.CarNameKey, game.CarName);
        store.SetInt(GameManager.MoneyKey, game.Money);
        store.SetInt(GameManager.LevelKey, 1);
        store.SetInt(GameManager.XPKey, 0);
        store.Save();
    }

    public void SetAccountSateIndicator()
    {
        if (Game is not { } game) return;
        if (profileSignedInTxt is not null) profileSignedInTxt.Text = game.SignedIn ? "Signed in" : "Signed out";
        profileSignedInImg?.SetActive(game.SignedIn);
        profileSignedOutImg?.SetActive(!game.SignedIn);
        if (profileOnlineTxt is not null) profileOnlineTxt.Text = game.OfflineMode ? "Offline" : "Online";
        profileOnlineImg?.SetActive(!game.OfflineMode);
        profileOfflineImg?.SetActive(game.OfflineMode);
    }

    public void UpdateLevelSlider()
    {
        if (Game is not { } game) return;
        var edge = game.Level < game.LevelEdges.Length ? game.LevelEdges[game.Level] : game.LevelEdges[^1];
        if (levelTxt is not null) levelTxt.Text = game.Level.ToString(CultureInfo.InvariantCulture);
        if (xpTxt is not null) xpTxt.Text = string.Format(CultureInfo.InvariantCulture, "{0}/{1} XP", game.XP, edge);
        if (levelSlider is not null) levelSlider.Value = game.XP == 0 || edge == 0 ? 0f : (float)game.XP / edge;
    }

    /// <summary>Experience from a reward, signed in or not; levels up, stores and reports it.</summary>
    public void GainXP(int amount)
    {
        if (Game is not { } game) return;
        game.XP += amount;
        game.CalculateLevel();
        UpdateLevelSlider();
        Runtime.Store.SetInt(GameManager.XPKey, game.XP);
        Runtime.Store.Save();
        StartCoroutine(Database.UpdateLevel(game.Username ?? "", game.Level, game.XP, _ => { }));
    }
}
