/*
 * Holds the shared colours and text sizes that the interface builders read directly. Code that
 * works through a ColorManager gets its colours from Fill, which writes the matching entries into
 * the instance passed in and returns that same instance, so the call can be chained.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The game's colours. Every screen takes its colours from here; the menu's colour manager holds the same values.</summary>
public static class Palette
{
    public static readonly Color Accent = Color.FromHex("#FFC21A");
    public static readonly Color Text = new(0.96f, 0.97f, 0.98f);
    public static readonly Color MutedText = new(0.68f, 0.72f, 0.78f);
    /// <summary>
    /// The alpha of 0.55 lets the screen behind a dialog show through, dimmed.
    /// </summary>
    public static readonly Color Backdrop = new(0.02f, 0.03f, 0.04f, 0.55f);
    public static readonly Color Panel = new(0.055f, 0.065f, 0.085f, 0.9f);
    public static readonly Color Hud = new(0.05f, 0.06f, 0.08f, 0.72f);
    public static readonly Color PanelRaised = new(0.12f, 0.135f, 0.17f, 0.95f);
    public static readonly Color Primary = new(0.13f, 0.42f, 0.86f);
    public static readonly Color Secondary = new(0.2f, 0.225f, 0.275f);
    /// <summary>
    /// Fills danger buttons and the progress banner, with Text drawn over it, so it must stay dark
    /// enough to read against.
    /// </summary>
    public static readonly Color Danger = new(0.74f, 0.2f, 0.2f);
    public static readonly Color Good = new(0.22f, 0.74f, 0.36f);
    public static readonly Color Bad = new(0.86f, 0.27f, 0.24f);
    public static readonly Color Loading = new(0.95f, 0.72f, 0.22f);
    public static readonly Color Owned = new(0.3f, 0.78f, 0.46f);

    public static readonly Color Common = new(0.74f, 0.76f, 0.8f);
    public static readonly Color Rare = new(0.28f, 0.56f, 1f);
    public static readonly Color Epic = new(0.67f, 0.36f, 0.96f);
    public static readonly Color SuperRare = new(1f, 0.66f, 0.12f);

    public static readonly Color FirstPlace = new(1f, 0.82f, 0.2f);
    public static readonly Color SecondPlace = new(0.78f, 0.86f, 1f);
    public static readonly Color ThirdPlace = new(0.82f, 0.52f, 0.27f);
    public static readonly Color RestPlace = new(0.7f, 0.73f, 0.78f);

    /// <summary>Gives a colour manager the palette's values.</summary>
    public static ColorManager Fill(ColorManager colors)
    {
        colors.CommonColor = Common;
        colors.RareColor = Rare;
        colors.EpicColor = Epic;
        colors.SuperRareColor = SuperRare;
        // The names differ from here: Bad becomes declined and Good becomes approved. A colour
        // added to the palette reaches the manager only once it is assigned in this method.
        colors.DeclinedColor = Bad;
        colors.ApprovedColor = Good;
        colors.LoadingColor = Loading;
        colors.OwnedColor = Owned;
        colors.WhiteColor = Color.White;
        colors.FirstPlaceColor = FirstPlace;
        colors.SecondPlaceColor = SecondPlace;
        colors.ThirdPlaceColor = ThirdPlace;
        colors.RestPlaceColor = RestPlace;
        return colors;
    }
}

/// <summary>The few text sizes of the game, in canvas units (pixels at 1280x720).</summary>
public static class TypeScale
{
    public const float Logo = 44f;
    public const float Title = 38f;
    public const float Heading = 28f;
    /// <summary>
    /// Must stay const, because Kit.Label uses it as a default parameter value. A label given no
    /// height gets 1.5 times its size, here 36 units.
    /// </summary>
    public const float Body = 24f;
    /// <summary>
    /// The progress banner is 24 units high, which leaves 4 to spare at this size.
    /// </summary>
    public const float Small = 20f;
}
