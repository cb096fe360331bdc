namespace Velmora.Engine;

/// <summary>
/// How screens come and go: showing one plays its appear state, puts it on top and starts the focus over
/// (the next key puts it on the new screen's main action, not on what the last screen left it on); Esc (the
/// "Cancel" button: Esc or the pad's B) presses the back button of the screen on top that has one, so going
/// back runs exactly the handler a click on that button runs. One per scene that has screens.
/// </summary>
public sealed class ScreenStack : Behaviour
{
    private static long _order;

    /// <summary>Shows the element; a screen among it is put on top and plays its appear state.</summary>
    public static void Show(GameObject? element)
    {
        if (element is null || element.IsDestroyed) return;
        var wasShown = element.ActiveSelf;
        element.SetActive(true);
        if (element.GetComponent<UIScreen>() is not { } screen) return;
        screen.ShownOrder = ++_order;
        if (!wasShown) UiSystem.Of(element.Runtime).StartFocusOver();
        if (!wasShown && screen.AppearState is { } state && element.GetComponent<Animator>() is { } animator && animator.HasState(state))
            animator.Play(state);
    }

    public static void Hide(GameObject? element)
    {
        if (element is null || element.IsDestroyed) return;
        element.SetActive(false);
    }

    /// <summary>The shown screen that Esc would act on: the latest shown with a usable back button.</summary>
    public UIScreen? Top()
    {
        UIScreen? top = null;
        foreach (var screen in Runtime.FindObjectsOfType<UIScreen>())
        {
            // A screen still fading in is on top already; its back button answers once it can be read.
            if (screen.BackButton is not { IsEnabled: true }) continue;
            if (top is null || screen.ShownOrder >= top.ShownOrder) top = screen;
        }
        return top;
    }

    /// <summary>
    /// Goes back one step; false when no shown screen has a way back. Unlike a click it does not wait for the
    /// screen to fade in: the key says what it does without being read off the screen.
    /// </summary>
    public bool Back()
    {
        if (Top()?.BackButton is not { IsEnabled: true } back) return false;
        back.RaiseClick(rethrow: false);
        return true;
    }

    protected internal override void Update()
    {
        if (Runtime.Input.GetButtonDown(InputState.CancelButton)) Back();
    }
}
