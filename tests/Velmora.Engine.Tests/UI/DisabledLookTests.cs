/*
 * Compares the colours that enabled and disabled buttons are drawn with, using the Brightness and
 * Saturation helpers, and checks that disabling a button leaves a neighbouring text alone. Colours
 * are read from DrawColor straight after Interactable changes, with no frame run in between.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

/// <summary>A control that cannot be used looks so at a glance: its colour greyed and darkened, its label faded.</summary>
public sealed class DisabledLookTests
{
    [Theory]
    [InlineData(0.13f, 0.42f, 0.86f)]
    [InlineData(0.74f, 0.2f, 0.2f)]
    [InlineData(0.2f, 0.225f, 0.275f)]
    public void A_disabled_button_is_greyer_and_darker_and_its_label_fainter_than_an_enabled_one(float r, float g, float b)
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var colour = new Color(r, g, b);
        var enabled = Engine.Ui.Button(canvas, "buy", "Buy", color: colour);
        var disabled = Engine.Ui.Button(canvas, "buyToo", "Buy", color: colour);
        disabled.GetComponent<UIButton>()!.Interactable = false;

        var on = enabled.GetComponent<UIImage>()!.DrawColor;
        var off = disabled.GetComponent<UIImage>()!.DrawColor;
        Assert.Equal(colour, on);
        // For the first colour brightness is 0.86, so the disabled one must stay below 0.516.
        Assert.True(Brightness(off) < 0.6f * Brightness(on), $"{off} against {on}");
        // The small allowance matters for near-greys: the third colour has a spread of just 0.075,
        // giving a limit of 0.0385.
        Assert.True(Saturation(off) < 0.5f * Saturation(on) + 1e-3f, $"{off} against {on}");
        Assert.True(off.A <= 0.7f);

        var onLabel = enabled.GetComponentInChildren<UIText>()!.DrawColor;
        var offLabel = disabled.GetComponentInChildren<UIText>()!.DrawColor;
        Assert.Equal(1f, onLabel.A);
        Assert.True(offLabel.A <= 0.5f);
    }

    [Fact]
    public void A_text_beside_a_disabled_button_keeps_its_colour()
    {
        using var ui = new UiHarness();
        var canvas = ui.Canvas();
        var card = Engine.Ui.Element(canvas, "card");
        var price = Engine.Ui.Text(card, "price", "250", color: new Color(0.86f, 0.27f, 0.24f)).GetComponent<UIText>()!;
        Engine.Ui.Button(card, "buy", "Buy").GetComponent<UIButton>()!.Interactable = false;
        // The price is the button's sibling under the card, so fading must stay within the
        // button's own children.
        Assert.Equal(price.Color, price.DrawColor);
    }

    private static float Brightness(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B));

    /// <summary>
    /// The plain spread between channels, not divided by brightness, so darkening alone lowers it
    /// as well: halving a colour halves this value.
    /// </summary>
    private static float Saturation(Color c) => Brightness(c) - MathF.Min(c.R, MathF.Min(c.G, c.B));
}
