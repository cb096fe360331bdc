/*
 * Holds the interface colours as fields on a scene object and hands out one live palette through
 * Instance.
 */
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>The one palette of interface colours: rarities, declined and approved, leaderboard places.</summary>
public sealed class ColorManager : Behaviour
{
    private static ColorManager? _instance;

    /// <summary>
    /// A destroyed palette reads as null, so the next one to wake can replace it.
    /// </summary>
    public static ColorManager? Instance => _instance is { } c && !c.GameObject.IsDestroyed ? c : null;

    public Color CommonColor, RareColor, EpicColor, SuperRareColor;
    public Color DeclinedColor, ApprovedColor, LoadingColor, OwnedColor, WhiteColor;
    public Color FirstPlaceColor, SecondPlaceColor, ThirdPlaceColor, RestPlaceColor;

    protected override void Awake()
    {
        // The first live palette stays unless it belongs to another Runtime.
        if (Instance is null || Instance.Runtime != Runtime) _instance = this;
    }
}
