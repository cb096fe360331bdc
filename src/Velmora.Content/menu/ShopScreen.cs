/*
 * Builds the shop panel and gives the shop manager the tabs, panels and item holders it works
 * with. Build lays out the header and category tabs, then adds the four categories beneath them:
 * Colors and CarParts make a Category with a second tab row, while cars and loot boxes are a plain
 * List. The tabs only pass a word to the manager's change methods, and the lists are created
 * without cards. The heights are computed so that one category fills the space left under the
 * tabs.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>
/// The shop over the left two thirds of the garage: the money and the way back on top, the category tabs,
/// and for colours and car parts a second row of tabs, each tab with its own scrolling grid of cards.
/// </summary>
public static class ShopScreen
{
    private const float Width = 852f;
    /// <summary>
    /// The panel keeps one margin above and one below within a height of 720.
    /// </summary>
    private const float Height = 720f - 2 * Kit.Margin;
    private const float Padding = 20f;
    /// <summary>
    /// Usable width between the paddings: 852 - 2 × 20 = 812. The header and the tab widths are
    /// derived from it.
    /// </summary>
    private const float Inner = Width - 2 * Padding;
    private const float Spacing = 10f;
    /// <summary>
    /// What remains after both paddings, the header, the tab row and the two spacings between these
    /// and the category. There is room for one category at a time, so a new row in the panel must
    /// be subtracted here.
    /// </summary>
    private const float CategoryHeight = Height - 2 * Padding - Kit.RowHeight - Kit.TabHeight - 2 * Spacing;
    /// <summary>
    /// For categories with their own tabs: that row and one more spacing come off, so the tabs and
    /// one list fill the category exactly.
    /// </summary>
    private const float SubListHeight = CategoryHeight - Kit.TabHeight - Spacing;
    private static readonly Vector2 Card = new(Kit.ShopCardWidth, Kit.ShopCardHeight);

    public static GameObject Build(GameObject canvas, MenuManager menu, ShopMenuManager shop)
    {
        var screen = Kit.Screen(canvas, "ShopCanvas");
        menu.ShopCanvas = screen;
        shop.shopMenuGrayColor = Kit.TabGray;

        var panel = Ui.Image(screen, "ShopPanel", color: Palette.Panel).At(TextAnchor.TopLeft, Kit.Margin, Kit.Margin, Width, Height);
        panel.AddComponent(new UIVerticalLayoutGroup { Padding = UiPadding.All(Padding), Spacing = Spacing, StretchChildren = true });

        var header = Kit.Row(panel, "Header");
        // The title takes 812 - 390 = 422. The icon, money text and Back button need 30 + 180 +
        // 130 = 340 of the 390, and the other 50 is for the gaps.
        Kit.Label(header, "Title", "Shop", TypeScale.Title, Palette.Accent, width: Inner - 390);
        Ui.Image(header, "MoneyIcon", GameIcons.Money).At(TextAnchor.MiddleLeft, 0, 0, 30, 30).GetComponent<UIImage>()!.PreserveAspect = true;
        menu.ShopMoneyTxt = Kit.Label(header, "ShopMoneyTxt", "", TypeScale.Heading, Palette.Accent, width: 180);
        var back = Kit.Button(header, "BackButton", "Back", shop.ShopToMainMenu_Click, ButtonStyle.Secondary, width: 130);
        screen.BackWith(back);

        var tabs = Kit.TabBar(panel, "CategoryTabs");
        // Four tabs have three gaps of 6 between them: (812 - 18) / 4 = 198.5 each. The 6 has to
        // agree with the spacing Kit.TabBar uses.
        var tabWidth = (Inner - 3 * 6f) / 4;
        shop.colorsBtn = Kit.Tab(tabs, "ColorsTab", "Colours", shop.ChangeShopMenu_Click, "colors", Palette.Primary, tabWidth);
        shop.carsBtn = Kit.Tab(tabs, "CarsTab", "Cars", shop.ChangeShopMenu_Click, "cars", Palette.Primary, tabWidth);
        // The quoted word is what the click method receives, and it need not resemble the label:
        // this tab sends "wings", and Loot boxes sends "specialities". Labels can be reworded
        // freely, but a word must change together with the manager.
        shop.carPartsBtn = Kit.Tab(tabs, "CarPartsTab", "Car parts", shop.ChangeShopMenu_Click, "wings", Palette.Primary, tabWidth);
        shop.specialitiesBtn = Kit.Tab(tabs, "SpecialitiesTab", "Loot boxes", shop.ChangeShopMenu_Click, "specialities", Palette.Primary, tabWidth);

        Colors(panel, shop);
        shop.carsPanel = List(panel, "CarsPanel", "carsPanelItems", CategoryHeight, out shop.carsPanelItems);
        CarParts(panel, shop);
        shop.specialitiesPanel = List(panel, "SpecialitiesPanel", "specialitiesPanelItems", CategoryHeight, out shop.specialitiesPanelItems);

        // Attached to the screen and not to the panel, so the panel's vertical layout gives it no
        // place among the rows.
        Kit.ShopEntryTemplate(screen, shop);
        return screen;
    }

    private static void Colors(GameObject panel, ShopMenuManager shop)
    {
        var colors = Category(panel, "ColorsPanel");
        shop.colorsPanel = colors;
        var tabs = Kit.TabBar(colors, "ColorTabs");
        shop.bodyColorsBtn = Kit.Tab(tabs, "BodyColorsTab", "Body", shop.ChangeColorsMenu_Click, "bodyColors", Palette.Primary, 200);
        shop.wingColorsBtn = Kit.Tab(tabs, "WingColorsTab", "Wings", shop.ChangeColorsMenu_Click, "wingColors", Palette.Primary, 200);
        // The list panel is returned for showing and hiding, and the holder inside it comes back
        // through the out argument as the parent for the cards. Both lists have the full remaining
        // height, so they take turns under the tabs.
        shop.bodyColorsPanel = List(colors, "BodyColorsPanel", "bodyColorsPanelItems", SubListHeight, out shop.bodyColorsPanelItems);
        shop.wingColorsPanel = List(colors, "WingColorsPanel", "wingColorsPanelItems", SubListHeight, out shop.wingColorsPanelItems);
    }

    private static void CarParts(GameObject panel, ShopMenuManager shop)
    {
        var parts = Category(panel, "CarPartsPanel");
        shop.carPartsPanel = parts;
        var tabs = Kit.TabBar(parts, "CarPartTabs");
        // Seven tabs and six gaps of 6: (812 - 36) / 7 is about 110.9, so labels here must stay
        // short.
        var width = (Inner - 6 * 6f) / 7;
        // Derives the object's name from the word by raising its first letter, so "frontWings"
        // gives "FrontWingsTab", and passes the word unchanged to the click method. The word must
        // not be empty, because its first character is read.
        UIButton Tab(string word, string label) => Kit.Tab(tabs, char.ToUpperInvariant(word[0]) + word[1..] + "Tab", label, shop.ChangeCarPartsMenu_Click, word, Palette.Primary, width);
        shop.frontWingsBtn = Tab("frontWings", "Front");
        shop.sideWingsBtn = Tab("sideWings", "Side");
        shop.rearWingsBtn = Tab("rearWings", "Rear");
        shop.bullhornsBtn = Tab("bullhorns", "Bullhorns");
        shop.diffusorsBtn = Tab("diffusors", "Diffusers");
        shop.wheelsBtn = Tab("wheels", "Wheels");
        shop.steeringWheelsBtn = Tab("steeringWheels", "Steering");
        shop.frontWingsPanel = List(parts, "FrontWingsPanel", "frontWingsPanelItems", SubListHeight, out shop.frontWingsPanelItems);
        shop.sideWingsPanel = List(parts, "SideWingsPanel", "sideWingsPanelItems", SubListHeight, out shop.sideWingsPanelItems);
        shop.rearWingsPanel = List(parts, "RearWingsPanel", "rearWingsPanelItems", SubListHeight, out shop.rearWingsPanelItems);
        shop.bullhornsPanel = List(parts, "BullhornsPanel", "bullhornsPanelItems", SubListHeight, out shop.bullhornsPanelItems);
        shop.diffusorsPanel = List(parts, "DiffusorsPanel", "diffusorsPanelItems", SubListHeight, out shop.diffusorsPanelItems);
        shop.wheelsPanel = List(parts, "WheelsPanel", "wheelsPanelItems", SubListHeight, out shop.wheelsPanelItems);
        shop.steeringWheelsPanel = List(parts, "SteeringWheelsPanel", "steeringWheelsPanelItems", SubListHeight, out shop.steeringWheelsPanelItems);
    }

    /// <summary>A category with a row of tabs above its lists.</summary>
    private static GameObject Category(GameObject panel, string name)
    {
        var category = Ui.Element(panel, name);
        // The zero width is filled by the shop panel's layout, which stretches its children; only
        // the height is fixed here.
        category.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, CategoryHeight));
        category.AddComponent(new UIVerticalLayoutGroup { Spacing = Spacing, StretchChildren = true });
        return category;
    }

    /// <summary>
    /// Gives every list the same card size and column count, so the grids differ only in height and
    /// names.
    /// </summary>
    private static GameObject List(GameObject parent, string name, string itemsName, float height, out GameObject? items)
    {
        var list = Kit.ListPanel(parent, name, itemsName, height, Card, Kit.ShopColumns, out var holder);
        items = holder;
        return list;
    }
}
