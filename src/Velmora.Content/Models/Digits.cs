using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Race numbers as seven-segment digits: a few quads each, readable at any distance the camera gets to.</summary>
internal static class Digits
{
    // Segments a (top), b (top right), c (bottom right), d (bottom), e (bottom left), f (top left), g (middle).
    private static readonly string[] Masks = ["abcdef", "bc", "abdeg", "abcdg", "bcfg", "acdfg", "acdefg", "abc", "abcdefg", "abcdfg"];

    /// <summary>Writes the digits centred on <paramref name="centre"/>, reading along <paramref name="u"/>, upright along <paramref name="v"/>, facing u × v.</summary>
    public static void Write(MeshBuilder b, string digits, Vector3 centre, Vector3 u, Vector3 v, float height, Color color)
    {
        var width = height * 0.55f;
        var gap = height * 0.18f;
        var bar = height * 0.14f;
        var total = digits.Length * width + (digits.Length - 1) * gap;
        for (var n = 0; n < digits.Length; n++)
        {
            var left = -total / 2 + n * (width + gap);
            var mask = Masks[digits[n] - '0'];
            foreach (var segment in mask)
            {
                // Segment centre and half extents in (u, v) of the digit cell whose bottom-left is (left, -height/2).
                var (cx, cy, hx, hy) = segment switch
                {
                    'a' => (width / 2, height - bar / 2, width / 2, bar / 2),
                    'd' => (width / 2, bar / 2, width / 2, bar / 2),
                    'g' => (width / 2, height / 2, width / 2 - bar * 0.2f, bar / 2),
                    'b' => (width - bar / 2, height * 0.75f, bar / 2, height / 4),
                    'c' => (width - bar / 2, height * 0.25f, bar / 2, height / 4),
                    'e' => (bar / 2, height * 0.25f, bar / 2, height / 4),
                    _ => (bar / 2, height * 0.75f, bar / 2, height / 4),
                };
                var at = centre + u * (left + cx) + v * (cy - height / 2);
                Geo.Rect(b, at, u * hx, v * hy, color);
            }
        }
    }
}
