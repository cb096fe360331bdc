/*
 * Checks that a line too wide for its space is first drawn smaller and only then cut short, with a
 * simple formula standing in for font measurement.
 */
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.UI;

public sealed class TextFitTests
{
    /// <summary>Every character as wide as half the font size.</summary>
    private static float Measure(string text, int pixels) => text.Length * pixels / 2f;

    /// <summary>
    /// The 31 characters need 310 units at size 20 and 279 at 18, which fits 290. At 16, the
    /// smallest size here, 25 characters fill 200, ellipsis included. A lone ellipsis is returned
    /// even where it is too wide.
    /// </summary>
    [Theory]
    [InlineData("Signal Red body paint", 20, 226f, "Signal Red body paint", 20)]
    [InlineData("British Racing Green body paint", 20, 290f, "British Racing Green body paint", 18)]
    [InlineData("British Racing Green body paint", 20, 248f, "British Racing Green body paint", 16)]
    [InlineData("British Racing Green body paint", 20, 200f, "British Racing Green bod…", 16)]
    [InlineData("British Racing Green body paint", 20, 170f, "British Racing Green…", 16)]
    [InlineData("VLM_07's front wing", 20, 4f, "…", 16)]
    public void A_long_name_is_drawn_smaller_and_then_cut_short_with_an_ellipsis(string text, int pixels, float width, string shown, int size)
    {
        var fitted = UIText.FitOneLine(text, pixels, width, Measure);
        Assert.Equal((shown, size), fitted);
        Assert.True(Measure(fitted.Shown, fitted.Pixels) <= width || fitted.Shown == "…");
    }
}
