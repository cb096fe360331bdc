using System.Collections;
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// The very first start's welcome: five lines fade in one after another and out together, then the
/// registration panel unfolds (texts fade in, boxes and buttons grow from nothing). From the panel the
/// player registers, signs in or goes on offline; a registration folds the panel up again before the
/// main menu opens.
/// </summary>
public sealed class WelcomeMenuAnimator : Behaviour
{
    public const float GrowSeconds = 1f;

    public GameObject? welcomeCanvas;
    public UIText? welcomeHelloTxt;
    public UIText? welcomeWelcomeToTxt;
    public UIText? welcomeVelmoraRacingTeamsTxt;
    public UIText? welcomeRacingTxt;
    public UIText? welcomeGameTxt;

    public GameObject? registerCanvas;
    public UIText? registrationTitleTxt;
    public GameObject? addUsernameInput;
    public GameObject? addCarNameInput;
    public GameObject? addPasswordInput;
    public UIText? addUsernameInputPlaceholderTxt;
    public UIText? addCarNameInputPlaceholderTxt;
    public UIText? addPasswordInputPlaceholderTxt;
    public UIText? addUsernameInputTxt;
    public UIText? addCarNameInputTxt;
    public UIText? addPasswordInputTxt;
    public UIText? ifYouBecomeOnlineTxt;
    public UIText? passwordTippTxt;
    public GameObject? checkBtn;
    public GameObject? logInObject;
    public UIText? logInTitleTxt;
    public GameObject? offlineObject;
    public UIText? offlineTitleTxt;

    public GameObject? signInPanel;

    /// <summary>The full size of every element that grows in.</summary>
    public float inputFieldWidth = 440f;
    public float inputFieldHeight = 54f;

    public MenuManager? menuManager;
    public UserManager? userManager;
    public SettingsMenuManager? settingsMenuManager;
    public ItemManager? itemManager;

    protected override void Start()
    {
        menuManager ??= MenuManager.Instance;
        userManager ??= Runtime.FindObjectOfType<UserManager>();
        settingsMenuManager ??= Runtime.FindObjectOfType<SettingsMenuManager>();
        itemManager ??= Runtime.FindObjectOfType<ItemManager>();
        signInPanel ??= menuManager?.SettingsSignInCanvas;
    }

    private double Now => Runtime.Time.TimeSinceStart;

    private Vector2 FullSize => new(inputFieldWidth, inputFieldHeight);

    private UIText?[] WelcomeTexts => [welcomeHelloTxt, welcomeWelcomeToTxt, welcomeVelmoraRacingTeamsTxt, welcomeRacingTxt, welcomeGameTxt];

    public void StartWelcomeAnimation()
    {
        // Active but not shown yet, so their elements can be set up before they appear.
        welcomeCanvas?.SetActive(true);
        registerCanvas?.SetActive(true);
        ScreenStack.Hide(welcomeCanvas);
        ScreenStack.Hide(registerCanvas);
        StartCoroutine(Welcome());
    }

    private IEnumerator Welcome()
    {
        ScreenStack.Show(welcomeCanvas);
        foreach (var text in WelcomeTexts) SetAlpha(text, 0f);
        StartCoroutine(Fade(welcomeHelloTxt, ColorOf(welcomeHelloTxt), 0f, 1f, 1f));
        yield return Wait.Seconds(1.3f);
        StartCoroutine(Fade(welcomeWelcomeToTxt, ColorOf(welcomeWelcomeToTxt), 0f, 1f, 1f));
        yield return Wait.Seconds(1.3f);
        StartCoroutine(Fade(welcomeVelmoraRacingTeamsTxt, ColorOf(welcomeVelmoraRacingTeamsTxt), 0f, 1f, 1f));
        yield return Wait.Seconds(1.3f);
        StartCoroutine(Fade(welcomeRacingTxt, ColorOf(welcomeRacingTxt), 0f, 1f, 0.2f));
        yield return Wait.Seconds(0.56f);
        StartCoroutine(Fade(welcomeGameTxt, ColorOf(welcomeGameTxt), 0f, 1f, 0.2f));
        yield return Wait.Seconds(3f);
        foreach (var text in WelcomeTexts) StartCoroutine(Fade(text, ColorOf(text), 1f, 0f, 0.6f));
        yield return Wait.Seconds(1f);
        ScreenStack.Hide(welcomeCanvas);
        StartCoroutine(RegistrationFadeIn());
    }

    private IEnumerator RegistrationFadeIn()
    {
        ScreenStack.Show(registerCanvas);
        userManager?.CheckInternetConnection();
        foreach (var text in new[] { registrationTitleTxt, ifYouBecomeOnlineTxt, passwordTippTxt, logInTitleTxt, offlineTitleTxt }) SetAlpha(text, 0f);
        foreach (var element in new[] { addUsernameInput, addCarNameInput, addPasswordInput, logInObject, offlineObject, checkBtn }) SetSize(element, Vector2.Zero);

        foreach (var text in new[] { registrationTitleTxt, ifYouBecomeOnlineTxt, passwordTippTxt })
            StartCoroutine(Fade(text, ColorOf(text), 0f, 1f, 1f));
        foreach (var (box, placeholder) in new[] { (addUsernameInput, addUsernameInputPlaceholderTxt), (addCarNameInput, addCarNameInputPlaceholderTxt), (addPasswordInput, addPasswordInputPlaceholderTxt) })
        {
            GrowIn(box);
            StartCoroutine(Fade(placeholder, ColorOf(placeholder), 0f, placeholder?.Color.A ?? 1f, 1f));
        }
        GrowIn(checkBtn);
        yield return Wait.Seconds(0.5f);
        GrowIn(logInObject);
        GrowIn(offlineObject);
        yield return Wait.Seconds(1f);
        StartCoroutine(Fade(logInTitleTxt, ColorOf(logInTitleTxt), 0f, 1f, 1f));
        StartCoroutine(Fade(offlineTitleTxt, ColorOf(offlineTitleTxt), 0f, 1f, 1f));
    }

    /// <summary>Folds the registration panel up after a registration, then opens the main menu.</summary>
    public void RegisterFadeOut_Play() => StartCoroutine(RegistrationFadeOut());

    private IEnumerator RegistrationFadeOut()
    {
        StartCoroutine(Fade(registrationTitleTxt, ColorOf(registrationTitleTxt), 1f, 0f, 1f));
        StartCoroutine(Fade(ifYouBecomeOnlineTxt, ColorOf(ifYouBecomeOnlineTxt), 1f, 0f, 1f));
        foreach (var (box, typed) in new[] { (addUsernameInput, addUsernameInputTxt), (addCarNameInput, addCarNameInputTxt), (addPasswordInput, addPasswordInputTxt) })
        {
            ShrinkAway(box);
            StartCoroutine(Fade(typed, ColorOf(typed), typed?.Color.A ?? 1f, 0f, 1f));
        }
        ShrinkAway(checkBtn);
        yield return Wait.Seconds(1f);
        ScreenStack.Hide(registerCanvas);
        itemManager?.AddStartingItems();
        menuManager?.StartGame();
    }

    public void SignIn_Click()
    {
        ScreenStack.Hide(registerCanvas);
        ScreenStack.Show(signInPanel);
        if (settingsMenuManager is not null) settingsMenuManager.SignInBackFromWhere = SettingsMenuManager.FromWelcome;
        menuManager?.PlayMenuClickSound();
    }

    /// <summary>Goes on as a guest: the sign-out (which plays the click) leaves the defaults, then the main menu opens.</summary>
    public void ContinueOffline_Click()
    {
        settingsMenuManager?.SignOut_Click();
        ScreenStack.Hide(registerCanvas);
        menuManager?.StartGame();
    }

    /// <summary>
    /// Fades a text's alpha over the duration, in the text's colour. Fading out runs from startAlpha down to 0,
    /// fading in from startAlpha up by endAlpha; the last step sets endAlpha exactly.
    /// </summary>
    public IEnumerator Fade(UIText? text, Color color, float startAlpha, float endAlpha, float duration)
    {
        var start = Now;
        var end = start + duration;
        while (Now <= end)
        {
            var t = (float)((Now - start) / duration);
            var alpha = startAlpha > endAlpha ? startAlpha - startAlpha * t : startAlpha + endAlpha * t;
            if (text is not null) text.Color = color with { A = alpha };
            yield return null;
        }
        if (text is not null) text.Color = color with { A = endAlpha };
    }

    /// <summary>
    /// Sizes an element over the duration: growing from the start size by the end size, or shrinking from the
    /// start size to nothing; the last step sets the end size exactly.
    /// </summary>
    public IEnumerator Grow(GameObject? element, float startXSize, float startYSize, float endXSize, float endYSize, float duration, bool grow)
    {
        var start = Now;
        var end = start + duration;
        while (Now <= end)
        {
            var t = (float)((Now - start) / duration);
            SetSize(element, grow
                ? new Vector2(startXSize + endXSize * t, startYSize + endYSize * t)
                : new Vector2(startXSize - startXSize * t, startYSize - startYSize * t));
            yield return null;
        }
        SetSize(element, new Vector2(endXSize, endYSize));
    }

    private void GrowIn(GameObject? element) => StartCoroutine(Grow(element, 0f, 0f, FullSize.X, FullSize.Y, GrowSeconds, grow: true));

    private void ShrinkAway(GameObject? element) => StartCoroutine(Grow(element, FullSize.X, FullSize.Y, 0f, 0f, GrowSeconds, grow: false));

    private static Color ColorOf(UIText? text) => text?.Color ?? Color.White;

    private static void SetAlpha(UIText? text, float alpha)
    {
        if (text is not null) text.Color = text.Color with { A = alpha };
    }

    private static void SetSize(GameObject? element, Vector2 size) => element?.GetComponent<RectTransform>()?.SetSize(size);
}
