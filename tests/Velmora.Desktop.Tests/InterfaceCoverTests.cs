/*
 * Checks when the interface counts as covering the whole window. A single test builds a canvas, a
 * parent and a panel over it, spoils that cover in one way per case, and asks
 * InterfaceCover.HidesWindow about the resulting nodes at 1280 by 720.
 */
using Velmora.Desktop;
using Velmora.Engine;
using Xunit;

namespace Velmora.Desktop.Tests;

public class InterfaceCoverTests
{
    public enum Cover { OpaquePanel, OpaquePicture, PictureWithAClearPixel, HalfClearPanel, FadedGroup, InsetByAPixel, FittedPicture, Disabled, Inactive, ClippedByItsParent }

    [Theory]
    [InlineData(Cover.OpaquePanel, true)]
    [InlineData(Cover.OpaquePicture, true)]
    [InlineData(Cover.PictureWithAClearPixel, false)]
    [InlineData(Cover.HalfClearPanel, false)]
    [InlineData(Cover.FadedGroup, false)]
    [InlineData(Cover.InsetByAPixel, false)]
    [InlineData(Cover.FittedPicture, false)]
    [InlineData(Cover.Disabled, false)]
    [InlineData(Cover.Inactive, false)]
    [InlineData(Cover.ClippedByItsParent, false)]
    public void Only_an_opaque_element_over_the_whole_window_hides_it(Cover cover, bool hides)
    {
        using var host = HeadlessHost.CreateForTests();
        var runtime = host.Runtime;
        runtime.Input.ScreenSize = new(1280, 720);
        var canvas = Ui.Canvas(runtime, "Canvas");
        var parent = Ui.Element(canvas, "Screen");
        var picture = new Texture(4, 4);
        // Sets alpha to full along with the colours, so a picture is opaque unless a case changes
        // it.
        Array.Fill(picture.Pixels, (byte)255);
        // One half-clear pixel of the 16 is enough to let the view through.
        if (cover == Cover.PictureWithAClearPixel) picture.SetPixel(2, 1, new Color(1f, 1f, 1f, 0.5f));
        // The fading sits on the parent while the panel itself stays opaque, so the check has to
        // take the group's alpha into account.
        if (cover == Cover.FadedGroup) parent.AddComponent(new CanvasGroup { Alpha = 0.9f });
        if (cover == Cover.ClippedByItsParent)
        {
            // The parent stops 10 short of one edge and clips what is in it, so nothing below it
            // can fill the window.
            parent.RectTransform.Stretch(new UiPadding(0, 0, 0, 10));
            parent.RectTransform.ClipChildren = true;
        }
        var element = Ui.Panel(parent, "Cover", cover == Cover.HalfClearPanel ? new Color(0f, 0f, 0f, 0.5f) : Color.Black);
        var image = element.GetComponent<UIImage>()!;
        if (cover is Cover.OpaquePicture or Cover.PictureWithAClearPixel or Cover.FittedPicture) image.Picture = picture;
        // A square picture that keeps its shape fills only 720 by 720 of the window and leaves
        // bars at the sides.
        if (cover == Cover.FittedPicture) image.PreserveAspect = true;
        if (cover == Cover.InsetByAPixel) element.RectTransform.Stretch(new UiPadding(1, 0, 0, 0));
        if (cover == Cover.Disabled) image.Enabled = false;
        if (cover == Cover.Inactive) element.SetActive(false);

        Assert.Equal(hides, InterfaceCover.HidesWindow(UiSystem.Of(runtime).Nodes, 1280, 720));
    }
}
