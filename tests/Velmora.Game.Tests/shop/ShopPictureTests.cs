/*
 * Checks the pictures in the shop's lists pixel by pixel, and the scroll bars beside the lists.
 * The first test waits until ItemPictures has nothing left to render, walks the tabs collecting
 * each entry's texture, then reloads the menu and expects the same texture objects back. The paint
 * test compares fixed pixels with the colour of the item's material. The last one compares a list
 * that overflows its view with one that fits.
 */
using System.Diagnostics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.Tests.ShopRig;

namespace Velmora.Game.Tests;

/// <summary>What the shop's and inventory's entries show: a picture of the item itself, a paint in its own colour, a list that says it goes on.</summary>
public sealed class ShopPictureTests
{
    [Fact]
    public void Every_part_wheel_steering_wheel_and_car_shows_a_render_of_its_own_model_made_once_for_the_run()
    {
        using var rig = AtMainMenu();
        var pictures = rig.Find<ItemPictures>();
        // The renders are drawn on another thread: wait for it, not for the game's clock.
        var clock = Stopwatch.StartNew();
        // The sleep leaves time for the render thread between steps. The two-minute cap ends the
        // loop if a render hangs, so the assertion below fails with the number left instead of the
        // run blocking.
        while (pictures.Waiting > 0 && clock.Elapsed < TimeSpan.FromMinutes(2))
        {
            rig.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(pictures.Waiting == 0, $"{pictures.Waiting} renders still waiting after {clock.Elapsed.TotalSeconds:0} s");
        var shop = rig.Find<ShopMenuManager>();
        rig.Play("press Shop_Click");

        var seen = new Dictionary<string, Texture>();
        // Each holder is a delegate, so it is read after its tab has been pressed and not while
        // this table is being built.
        foreach (var (tab, argument, holder) in new (string, string, Func<GameObject?>)[]
        {
            ("ChangeCarPartsMenu_Click", "frontWings", () => shop.frontWingsPanelItems),
            ("ChangeCarPartsMenu_Click", "sideWings", () => shop.sideWingsPanelItems),
            ("ChangeCarPartsMenu_Click", "rearWings", () => shop.rearWingsPanelItems),
            ("ChangeCarPartsMenu_Click", "bullhorns", () => shop.bullhornsPanelItems),
            ("ChangeCarPartsMenu_Click", "diffusors", () => shop.diffusorsPanelItems),
            ("ChangeCarPartsMenu_Click", "wheels", () => shop.wheelsPanelItems),
            ("ChangeCarPartsMenu_Click", "steeringWheels", () => shop.steeringWheelsPanelItems),
            ("ChangeShopMenu_Click", "cars", () => shop.carsPanelItems),
        })
        {
            rig.Play($"press {tab} {argument}");
            // Pictures are compared for likeness only within one tab; the dictionary above gathers
            // them across tabs for the check after the reload.
            var inList = new List<Texture>();
            foreach (var item in Entries(holder()))
            {
                var picture = Part(holder(), item, ItemEntries.Picture).GetComponent<UIImage>()!.Picture!;
                // Pixels hold four bytes each with alpha last, so index % 4 == 3 picks the alphas.
                // More than a twentieth must be nearly opaque: a 100 by 100 picture needs over 500
                // such pixels.
                Assert.True(picture.Pixels.Where((_, i) => i % 4 == 3).Count(a => a > 200) > picture.Width * picture.Height / 20, $"{item}'s picture is nearly empty");
                // The corner must be fully transparent, so the model is drawn without a backdrop.
                Assert.Equal(0, picture.GetPixel(0, 0).A);
                // The bytes are compared, not the references, so two items with identical renders
                // fail even when each has its own texture.
                Assert.DoesNotContain(inList, other => other.Pixels.AsSpan().SequenceEqual(picture.Pixels));
                inList.Add(picture);
                seen[item] = picture;
            }
            // With fewer than two items the comparison above would have nothing to compare.
            Assert.True(inList.Count >= 2, $"{argument} lists {inList.Count} items");
        }

        // Made once: the menu built again hands out the very same pictures, with nothing to render.
        rig.Runtime.LoadScene(MenuScene.Name);
        rig.Host.Step(2);
        // The reload builds a new menu, so the component has to be found again.
        var again = rig.Find<ItemPictures>();
        Assert.Equal(0, again.Waiting);
        // Same asks for the identical object: an equal picture rendered a second time would fail.
        foreach (var (item, picture) in seen) Assert.Same(picture, again.Of(Item(item)));
    }

    [Theory]
    [InlineData("Velmora Teal body paint")]
    [InlineData("Papaya Orange body paint")]
    [InlineData("Satin Black body paint")]
    [InlineData("British Racing Green body paint")]
    [InlineData("Papaya Orange wing paint")]
    public void A_paint_shows_its_own_colour_inside_a_pale_rim_that_keeps_a_dark_one_visible(string paint)
    {
        using var rig = AtMainMenu();
        var shop = rig.Find<ShopMenuManager>();
        // The name's ending decides both which colour tab is pressed and which holder is searched.
        var wing = paint.EndsWith("wing paint", StringComparison.Ordinal);
        rig.Play($"press Shop_Click\npress ChangeShopMenu_Click colors\npress ChangeColorsMenu_Click {(wing ? "wingColors" : "bodyColors")}");
        var image = Part(wing ? shop.wingColorsPanelItems : shop.bodyColorsPanelItems, paint, ItemEntries.Picture).GetComponent<UIImage>()!;
        var own = Item(paint).CarPartMaterial!.Color;

        // The tint must be white, or it would alter the colour stored in the picture.
        Assert.Equal(Color.White, image.Color);
        // This point lies in the paint and the one further down on the rim. Both are fixed
        // positions, so a change to the swatch's size or shape means choosing them again.
        var inside = image.Picture!.GetPixel(38, 44);
        // A tolerance of 0.01 is about 2.5 steps of 255, enough for rounding to bytes.
        Assert.Equal(own.R, inside.R, 0.01f);
        Assert.Equal(own.G, inside.G, 0.01f);
        Assert.Equal(own.B, inside.B, 0.01f);
        var rim = image.Picture.GetPixel(31, 58);
        Assert.True(rim.A > 0.9f && rim.R > 0.8f && rim.G > 0.8f && rim.B > 0.8f, $"the rim is {rim}");
    }

    [Fact]
    public void The_car_list_that_goes_on_below_the_view_shows_a_scroll_bar_and_a_list_that_fits_shows_none()
    {
        using var rig = AtMainMenu();
        var shop = rig.Find<ShopMenuManager>();
        rig.Play("press Shop_Click\npress ChangeShopMenu_Click cars\nwait 0.1");
        // The bar is read after a short wait that follows the switch of tab. The car list has
        // seven entries and overflows; the wheel list below has two and fits.
        Assert.True(BarOf(shop.carsPanel).Shown);
        rig.Play("press ChangeShopMenu_Click wings\npress ChangeCarPartsMenu_Click wheels\nwait 0.1");
        Assert.False(BarOf(shop.wheelsPanel).Shown);
    }

    private static UIScrollBar BarOf(GameObject? panel) => panel!.GetComponentInChildren<UIScrollBar>()!;
}
