using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// The course's way signs: a chevron board on two legs, its face towards −Z and its chevrons pointing to the
/// watching driver's right or left, and an arrow painted flat on the ground pointing along −Z. Built once, shared.
/// </summary>
public static class SignModels
{
    public const float BoardWidth = 2f;
    public const float BoardHeight = 0.8f;
    public const float BoardBottom = 0.3f;
    public const float ArrowLength = 2.4f;

    private static readonly Color Face = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Chevron = Palette.Accent;

    // The board's back and legs sample the picture's dark rim.
    private static readonly Vector2 Rim = new(0.01f, 0.02f);

    private static readonly Lazy<Texture> LazyBoardPicture = new(() => DrawBoard(128, 48));
    private static readonly Lazy<Mesh> LazyRightBoard = new(() => Board(pointsRight: true));
    private static readonly Lazy<Mesh> LazyLeftBoard = new(() => Board(pointsRight: false));
    private static readonly Lazy<Mesh> LazyGroundArrow = new(GroundArrow);

    public static Texture BoardPicture => LazyBoardPicture.Value;

    public static Mesh ChevronBoard(bool pointsRight) => pointsRight ? LazyRightBoard.Value : LazyLeftBoard.Value;

    public static Mesh PaintedArrow => LazyGroundArrow.Value;

    /// <summary>Twelve triangles: the face, its back and both sides of two legs.</summary>
    private static Mesh Board(bool pointsRight)
    {
        var b = new MeshBuilder();
        var half = BoardWidth / 2f;
        var top = BoardBottom + BoardHeight;
        // Seen from the front (from −Z) the driver's right is −X; the picture's chevrons point to its right.
        var (leftU, rightU) = pointsRight ? (0f, 1f) : (1f, 0f);
        Quad(b, new Vector3(half, BoardBottom, 0f), new Vector3(-half, BoardBottom, 0f), new Vector3(-half, top, 0f), new Vector3(half, top, 0f),
            new Vector2(leftU, 1f), new Vector2(rightU, 1f), new Vector2(rightU, 0f), new Vector2(leftU, 0f));
        var back = new Vector3(0f, 0f, 0.02f);
        Quad(b, new Vector3(half, top, 0f) + back, new Vector3(-half, top, 0f) + back, new Vector3(-half, BoardBottom, 0f) + back, new Vector3(half, BoardBottom, 0f) + back,
            Rim, Rim, Rim, Rim);
        foreach (var x in new[] { -0.7f * half, 0.7f * half })
        {
            var (l, r) = (new Vector3(x + 0.04f, 0f, 0.01f), new Vector3(x - 0.04f, 0f, 0.01f));
            var up = new Vector3(0f, BoardBottom, 0f);
            Quad(b, l, r, r + up, l + up, Rim, Rim, Rim, Rim);
            Quad(b, l + up, r + up, r, l, Rim, Rim, Rim, Rim);
        }
        return b.ToMesh(pointsRight ? "chevron board right" : "chevron board left");
    }

    /// <summary>An arrow of paint along −Z, its tip ahead: a shaft and a head, three triangles.</summary>
    private static Mesh GroundArrow()
    {
        var b = new MeshBuilder();
        var head = ArrowLength * 0.45f;
        var tail = new Vector3(0f, 0f, ArrowLength / 2f);
        var neck = new Vector3(0f, 0f, -ArrowLength / 2f + head);
        var shaft = new Vector3(0.18f, 0f, 0f);
        Quad(b, tail - shaft, tail + shaft, neck + shaft, neck - shaft, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        var wing = new Vector3(0.6f, 0f, 0f);
        var tip = new Vector3(0f, 0f, -ArrowLength / 2f);
        var n = Vector3.UnitY;
        b.AddTriangle(b.AddVertex(neck - wing, n, Color.White), b.AddVertex(neck + wing, n, Color.White), b.AddVertex(tip, n, Color.White));
        return b.ToMesh("painted arrow");
    }

    /// <summary>Four corners counter-clockwise from the side that shows, each with its picture coordinates.</summary>
    private static void Quad(MeshBuilder b, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3)
    {
        var n = MeshBuilder.FaceNormal(p0, p1, p2);
        b.AddQuad(b.AddVertex(p0, n, Color.White, uv0), b.AddVertex(p1, n, Color.White, uv1), b.AddVertex(p2, n, Color.White, uv2), b.AddVertex(p3, n, Color.White, uv3));
    }

    /// <summary>Three bright chevrons pointing right on a dark face.</summary>
    private static Texture DrawBoard(int width, int height)
    {
        var picture = Texture.FromFunction(width, height, (x, y) =>
        {
            var p = new Vector2(x + 0.5f, y + 0.5f);
            var border = MathF.Min(MathF.Min(p.X, width - p.X), MathF.Min(p.Y, height - p.Y));
            if (border < 3f) return Face;
            var stroke = height * 0.11f;
            var nearest = float.MaxValue;
            for (var k = 0; k < 3; k++)
            {
                var tipX = width * (0.32f + 0.24f * k);
                var tip = new Vector2(tipX, height / 2f);
                var reach = height * 0.3f;
                nearest = MathF.Min(nearest, MathF.Min(
                    Plan.DistanceToSegment(p, tip, tip + new Vector2(-reach, -reach)),
                    Plan.DistanceToSegment(p, tip, tip + new Vector2(-reach, reach))));
            }
            return Color.Lerp(Chevron, Face, Math.Clamp(nearest - stroke + 0.5f, 0f, 1f));
        }, "chevron board");
        picture.Wrap = TextureWrap.Clamp;
        return picture;
    }
}
