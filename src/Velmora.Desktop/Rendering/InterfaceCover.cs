using System.Runtime.CompilerServices;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Whether the interface hides the whole window: an element drawn over all of it with an opaque picture
/// (or as a plain opaque panel), not faded, not fitted inside its rectangle and not clipped short, as
/// the loading screen is. The interface is drawn over the scene, so under such an element the scene
/// cannot be seen.
/// </summary>
public static class InterfaceCover
{
    private static readonly ConditionalWeakTable<Texture, Opacity> Opacities = new();

    public static bool HidesWindow(IReadOnlyList<UiNode> nodes, int width, int height)
    {
        foreach (var node in nodes)
        {
            if (node.Object.GetComponent<UIImage>() is not { Enabled: true, PreserveAspect: false } image) continue;
            if (image.DrawColor.A < 1f || image.Picture is { } picture && !IsOpaque(picture)) continue;
            var shown = node.Screen.Intersect(node.Clip);
            if (shown.Left <= 0 && shown.Top <= 0 && shown.Right >= width && shown.Bottom >= height) return true;
        }
        return false;
    }

    private static bool IsOpaque(Texture picture)
    {
        if (Opacities.TryGetValue(picture, out var known) && known.Version == picture.Version) return known.Opaque;
        var pixels = picture.Pixels;
        var opaque = true;
        for (var alpha = 3; alpha < pixels.Length && opaque; alpha += 4) opaque = pixels[alpha] == 255;
        Opacities.AddOrUpdate(picture, new Opacity(picture.Version, opaque));
        return opaque;
    }

    private sealed record Opacity(int Version, bool Opaque);
}
