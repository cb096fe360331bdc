using System.Numerics;

namespace Velmora.Engine;

/// <summary>A rectangle given in fractions of the screen: (0,0) is the top-left corner, (1,1) the bottom-right.</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool ContainsPixel(Vector2 pixel, Vector2 screenSize)
    {
        if (screenSize.X <= 0 || screenSize.Y <= 0) return false;
        var u = pixel.X / screenSize.X;
        var v = pixel.Y / screenSize.Y;
        return u >= X && u <= X + Width && v >= Y && v <= Y + Height;
    }
}
