/*
 * Plays the welcome and registration panel by script, from the launch of the game to the main
 * menu, and checks timing, layout, messages, focus order and what is stored. Most tests launch a
 * rig, skip the opening animation with SkipToWelcome and then let rig.Play wait, type, press
 * buttons and check what is visible. The fade and grow tests launch as a returning player instead
 * and start the animator's coroutines directly. FakeService stands in for the web service and logs
 * its requests, so a test can also prove that nothing was sent.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The very first start's welcome and registration panel, played through the real menu from the game's first scene.</summary>
public sealed class WelcomeTests
{
    private const string NoConnection = "It seems, that there is no internet connection. You can register your account later, but you can name your customizable car ;)";

    /// <summary>
    /// Waits for the skip button before pressing it, with a limit of 5 s. The welcome's own timing
    /// starts from this press, so the tests count their waits from here.
    /// </summary>
    private static void SkipToWelcome(MenuRig rig) => rig.Play("""
        until SkipStartGameAnimation_Click 5
        press SkipStartGameAnimation_Click
        """);

    /// <summary>
    /// The waits bracket the change: 8.36 s is a tenth before the 8.46 s and the next 0.2 s ends a
    /// tenth after it. The last wait ends at 11.06 s, a tenth after the panel should be whole at
    /// 10.96 s.
    /// </summary>
    [Fact]
    public void The_welcome_lines_take_8_46_seconds_and_the_registration_panel_is_whole_2_5_seconds_later()
    {
        using var rig = MenuRig.Launch(web: new FakeService());
        SkipToWelcome(rig);
        var welcome = rig.Find<WelcomeMenuAnimator>();
        rig.Play("""
            wait 8.36
            expect-visible welcomeCanvas
            expect-hidden registerCanvas
            wait 0.2
            expect-hidden welcomeCanvas
            expect-visible registerCanvas
            """);
        // Growing from nothing: the check button is small yet and the ways round have not started.
        Assert.True(SizeOf(welcome.checkBtn).X < welcome.inputFieldWidth);
        // Exact zeros show that these elements have not begun to grow or fade in, whereas the
        // check button is already on its way.
        Assert.Equal(Vector2.Zero, SizeOf(welcome.offlineObject));
        Assert.Equal(0f, welcome.logInTitleTxt!.Color.A);

        rig.Play("wait 2.5");
        // All six elements end at the size of an input field, the buttons included, so one vector
        // serves for the whole loop.
        var full = new Vector2(welcome.inputFieldWidth, welcome.inputFieldHeight);
        foreach (var element in new[] { welcome.addUsernameInput, welcome.addCarNameInput, welcome.addPasswordInput, welcome.checkBtn, welcome.logInObject, welcome.offlineObject })
            Assert.Equal(full, SizeOf(element));
        foreach (var text in new[] { welcome.registrationTitleTxt, welcome.passwordTippTxt, welcome.logInTitleTxt, welcome.offlineTitleTxt })
            Assert.Equal(1f, text!.Color.A);
    }

    /// <summary>
    /// The rows cover a fade in, a fade out and one that stops at a partial alpha after only 0.05
    /// s. The comparison has no tolerance, so the fade must set its end value itself and not stop
    /// wherever the last frame left it.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0.25f, 1f)]
    [InlineData(1f, 0f, 0.25f, 0f)]
    [InlineData(0f, 0.55f, 0.05f, 0.55f)]
    public void A_fade_ends_on_its_end_alpha_exactly(float startAlpha, float endAlpha, float duration, float expected)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        var welcome = rig.Find<WelcomeMenuAnimator>();
        var text = welcome.welcomeHelloTxt!;
        var colour = new Color(0.2f, 0.4f, 0.6f);
        // The fade is given a colour the text does not have to start with, and the check covers
        // red, green and blue as well as alpha.
        welcome.StartCoroutine(welcome.Fade(text, colour, startAlpha, endAlpha, duration));
        rig.Play("wait 0.5");
        Assert.Equal(colour with { A = expected }, text.Color);
    }

    [Theory]
    [InlineData(true, 300f, 40f)]
    [InlineData(false, 0f, 0f)]
    public void A_grow_ends_on_its_end_size_exactly(bool grow, float endX, float endY)
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        var welcome = rig.Find<WelcomeMenuAnimator>();
        var element = welcome.checkBtn!;
        var (startX, startY) = grow ? (0f, 0f) : (300f, 40f);
        welcome.StartCoroutine(welcome.Grow(element, startX, startY, endX, endY, 0.3f, grow));
        // A tenth of a second into a 0.3 s run, the width must lie strictly between both ends,
        // which rules out a jump straight to the end size. The next wait passes the end, where the
        // size must match exactly.
        rig.Play("wait 0.1");
        var between = SizeOf(element);
        Assert.InRange(between.X, 1f, 299f);
        rig.Play("wait 0.5");
        Assert.Equal(new Vector2(endX, endY), SizeOf(element));
    }

    /// <summary>
    /// Launching without a web transport makes the panel report the missing connection. After the
    /// message is closed, the hint about coming online later takes the place of the password tip.
    /// Continuing then stores the guest, named user with 100 money and not signed in, and marks the
    /// welcome as done.
    /// </summary>
    [Fact]
    public void Without_the_service_the_panel_says_so_and_continuing_offline_opens_the_main_menu_as_the_guest()
    {
        using var rig = MenuRig.Launch();
        SkipToWelcome(rig);
        rig.Play($"""
            until HideRegistrationErrorMessage_Click 12
            expect-text UserManager.inputErrorMessageTxt {NoConnection}
            press HideRegistrationErrorMessage_Click
            expect-visible ifYouBecomeOnlineTxt
            expect-hidden passwordTippTxt
            until ContinueOffline_Click 5
            press ContinueOffline_Click
            until CollectDailyReward_Click 3
            expect-hidden registerCanvas
            expect-store WelcomeOnce 1
            expect-store SignedIn 0
            expect-store username user
            expect-store money 100
            """);
        Assert.False(GameManager.Instance!.SignedIn);
    }

    [Fact]
    public void Sign_in_opens_the_sign_in_screen_and_its_back_button_returns_to_the_registration_panel()
    {
        using var rig = MenuRig.Launch(web: new FakeService());
        SkipToWelcome(rig);
        rig.Play("""
            until WelcomeMenuAnimator.SignIn_Click 12
            press WelcomeMenuAnimator.SignIn_Click
            expect-hidden registerCanvas
            expect-visible SettingsSignInCanvas
            press SignInBack_Click
            expect-visible registerCanvas
            expect-hidden SettingsSignInCanvas
            expect-hidden MainMenuCanvas
            """);
        // The settings screen must know that it was opened from the welcome, since its back button
        // has to lead to the registration panel here and not to the main menu.
        Assert.Equal(SettingsMenuManager.FromWelcome, rig.Find<SettingsMenuManager>().SignInBackFromWhere);
    }

    [Fact]
    public void Every_problem_of_the_form_shows_at_once_beside_its_field_and_goes_when_it_is_mended()
    {
        var service = new FakeService();
        using var rig = MenuRig.Launch(web: service);
        SkipToWelcome(rig);
        rig.Play("""
            until ContinueOffline_Click 12
            wait 1.5
            type addUsernameInput a
            type addCarNameInput a car name far too long
            type addPasswordInput short
            press UserManager.RegisterUser_Click
            """);
        var problems = rig.Find<UserManager>().registrationProblems;
        Assert.Equal(["addUsernameProblemTxt", "addCarNameProblemTxt", "addPasswordProblemTxt"], SettingsMenuTests.ShownProblems(problems).Select(p => p.Field));
        rig.Play("""
            type addUsernameInput user
            type addCarNameInput Blue Comet
            type addPasswordInput Racing2024
            press UserManager.RegisterUser_Click
            """);
        // Only the name is still wrong. The service lists just alice and bob, so user, the name
        // the guest has, must be refused without being in that list.
        Assert.Equal([("addUsernameProblemTxt", UserManager.NameTakenMessage)], SettingsMenuTests.ShownProblems(problems));
        Assert.False(rig.Find<UserManager>().inputSomethingWrongCanvas!.ActiveSelf);
        // Neither press may reach the service: a form with any problem left is stopped before the
        // registration request.
        Assert.Equal(0, service.Count("RegisterUser.php"));
    }

    [Fact]
    public void Enter_in_the_password_box_registers_and_the_panel_folds_up_before_the_main_menu_opens_a_second_later()
    {
        var service = new FakeService();
        using var rig = MenuRig.Launch(web: service);
        SkipToWelcome(rig);
        rig.Play("""
            until ContinueOffline_Click 12
            wait 1.5
            type addUsernameInput Sanna
            type addCarNameInput Blue Comet
            type addPasswordInput Racing2024
            """);
        // Submitting the focused box stands for pressing Enter, so the register button is not
        // touched in this test.
        var password = rig.Find<WelcomeMenuAnimator>().addPasswordInput!.GetComponent<UIInputField>()!;
        password.Focus();
        password.Submit();
        // At 0.9 s the panel is still there and the menu is not. The reward canvas then has one
        // more second to appear, by which time the panel must be gone.
        rig.Play("""
            wait 0.9
            expect-hidden MainMenuCanvas
            expect-visible registerCanvas
            until rewardCanvas 1
            expect-hidden registerCanvas
            expect-store SignedIn 1
            expect-store username Sanna
            expect-store carName "Blue Comet"
            """);
        // Exactly one request shows that Enter does not register the account twice.
        Assert.Equal(1, service.Count("RegisterUser.php"));
        Assert.True(GameManager.Instance!.SignedIn);
        Assert.Contains(AllItemManager.Instance!.AllItems, item => item.Owned);
    }

    [Fact]
    public void Tab_runs_through_the_three_boxes_and_the_register_button_before_the_ways_round_and_shift_tab_goes_back()
    {
        using var rig = MenuRig.Launch(web: new FakeService());
        SkipToWelcome(rig);
        rig.Play("""
            until ContinueOffline_Click 12
            wait 2
            type addUsernameInput Sanna
            """);
        var welcome = rig.Find<WelcomeMenuAnimator>();
        var ui = UiSystem.Of(rig.Runtime);
        var order = new List<GameObject?>();
        // Typing has left the focus in the username box, so the first step forward reaches the car
        // name. Five steps end on the offline button, and two steps back from there pass the
        // sign-in button and land on the register button.
        for (var i = 0; i < 5; i++)
        {
            ui.Next();
            order.Add(ui.Focused?.GameObject);
        }
        Assert.Equal([welcome.addCarNameInput, welcome.addPasswordInput, welcome.checkBtn, welcome.logInObject, welcome.offlineObject], order);
        ui.Previous();
        ui.Previous();
        Assert.Equal(welcome.checkBtn, ui.Focused?.GameObject);
    }

    /// <summary>
    /// A missing element or one without a RectTransform throws here, which fails the test.
    /// </summary>
    private static Vector2 SizeOf(GameObject? element) => element!.GetComponent<RectTransform>()!.Size;

    /// <summary>A service with two players that takes every registration and answers it a session token.</summary>
    private sealed class FakeService : IWebTransport
    {
        /// <summary>
        /// Holds the requested addresses in order of arrival. It is read and written under its own
        /// lock, so a request sent from another thread cannot disturb a count.
        /// </summary>
        private readonly List<string> _asked = new();

        public int Count(string script)
        {
            // The slash in front makes the whole script name match, so a script whose name merely
            // ends the same way is not counted.
            lock (_asked) return _asked.Count(u => u.EndsWith("/" + script, StringComparison.Ordinal));
        }

        public Task<WebResponse> SendAsync(WebRequest request, CancellationToken cancellation)
        {
            // The request is logged before it is answered, so a caller that has its reply is sure
            // to be in the count. The script name is whatever follows the last slash, and a script
            // not listed below gets an empty body with status 200.
            lock (_asked) _asked.Add(request.Url);
            var body = request.Url[(request.Url.LastIndexOf('/') + 1)..] switch
            {
                "GetNames.php" => "alice;bob",
                "RegisterUser.php" => "session-token-of-the-new-account",
                _ => "",
            };
            return Task.FromResult(new WebResponse(false, 200, body, null));
        }
    }
}
