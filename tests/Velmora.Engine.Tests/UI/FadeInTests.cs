using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

/// <summary>A screen that fades in answers neither pointer nor keys until it can be read, and looks enabled all the while.</summary>
public sealed class FadeInTests
{
    [Fact]
    public void A_button_on_a_screen_fading_in_answers_once_the_screen_can_be_read()
    {
        // Frames of 0.1 s and a linear one-second fade: the alpha is the frame count over ten.
        using var ui = new UiHarness(frameSeconds: 0.1f);
        var canvas = ui.Canvas();
        var screen = Engine.Ui.Element(canvas, "screen");
        screen.RectTransform.Stretch();
        var clicks = 0;
        var button = UiHarness.Button(screen, "collect", 100, 100, 200, 60, () => clicks++).GetComponent<UIButton>()!;
        var animator = screen.AddComponent<Animator>().AddState("appear", new AnimationClip().Alpha("", (0, 0f), (1, 1f)));
        ui.Host.Step();
        animator.Play("appear");
        var centre = new Vector2(200, 130);

        ui.Host.Step(2);
        Assert.Equal(SelectableState.Normal, button.State);
        Assert.False(button.IsInteractable);
        ui.Tap(centre);
        Assert.Equal(0, clicks);
        Assert.Throws<UiDriverException>(() => UiTestDriver.Click(button));
        ui.Ui.Next();
        Assert.False(ui.Ui.Submit() && clicks > 0);

        ui.Host.Step(3);
        Assert.True(CanvasGroup.AlphaOf(button.GameObject) >= CanvasGroup.ReadableAlpha);
        ui.Tap(centre);
        Assert.Equal(1, clicks);
    }
}
