/*
 * Builds the meshes for car wheels and steering wheels out of revolved profiles, beams, prisms,
 * tubes and boxes. A variant name is first mapped to a design, and that design then picks the
 * branch of the mesh method that adds its parts. Each mesh method starts its own MeshBuilder, adds
 * what all its designs share, adds the chosen design's parts and turns the result into a named
 * mesh. The private helpers only append to the builder they are handed, so parts may overlap
 * freely and the shared static state is just read-only colours.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Which rim design a wheel item gets.</summary>
internal enum RimDesign { Plain, FiveSpoke, SteelDisc, CentreLock }

/// <summary>Which steering wheel an item gets.</summary>
internal enum SteeringDesign { Plain, Round, ClassicRound, Butterfly, Rectangular, DShape, Formula }

/// <summary>Wheel and steering-wheel meshes. Wheels: axle along X, the rim's face on +X. Steering wheels: face on +Z, towards the driver.</summary>
internal static class WheelMeshes
{
    /// <summary>
    /// The match is exact and case-sensitive, so "vlm01 wheel" gets the plain rim, as does any name
    /// not listed, such as "VLM02 Wheel".
    /// </summary>
    public static RimDesign RimFor(string variant) => variant switch
    {
        "default wheel" => RimDesign.FiveSpoke,
        "VLM01 Wheel" => RimDesign.SteelDisc,
        "VLM04 Wheel" => RimDesign.CentreLock,
        _ => RimDesign.Plain,
    };

    /// <summary>
    /// These names spell "steering wheel" in lower case, unlike the capital in "VLM01 Wheel" above.
    /// A name that matches nothing falls back to Plain instead of failing.
    /// </summary>
    public static SteeringDesign SteeringFor(string variant) => variant switch
    {
        "default steering wheel" => SteeringDesign.Round,
        "VLM01 steering wheel" => SteeringDesign.ClassicRound,
        "VLM02 steering wheel" => SteeringDesign.Butterfly,
        "VLM03 steering wheel" => SteeringDesign.Rectangular,
        "VLM04 steering wheel" => SteeringDesign.DShape,
        "VLM06 steering wheel" => SteeringDesign.Formula,
        _ => SteeringDesign.Plain,
    };

    private static readonly Color Sidewall = new(0.07f, 0.07f, 0.075f);
    private static readonly Color Tread = new(0.05f, 0.05f, 0.052f);
    private static readonly Color Lettering = new(0.42f, 0.42f, 0.42f);
    private static readonly Color Disc = new(0.36f, 0.36f, 0.38f);

    /// <summary>
    /// The rim scales with the radius, but hub, spoke and nut sizes are fixed lengths. The radius
    /// must leave room for them: at 0.05 a five-spoke rim has rimR 0.036, and its spokes would
    /// start and end at 0.03.
    /// </summary>
    public static Mesh Wheel(RimDesign design, float radius, float width, Color rim)
    {
        const int segments = 12;
        var b = new MeshBuilder();
        var hw = width * 0.5f;
        // Ten-inch rims leave a taller sidewall than thirteen-inch ones.
        var rimR = radius * (design == RimDesign.CentreLock ? 0.58f : 0.72f);
        // Sidewall height, the part of the radius the rim leaves over. For a radius of 0.25 it is
        // 0.105 with CentreLock and 0.07 with the other designs.
        var sh = radius - rimR;
        // Points are (x along the axle, distance from the axle), running from the inner bead over
        // the tread to the outer bead. Six points make five bands, and the colour choice below
        // depends on that numbering, so adding a point shifts it.
        var tyre = new Vector2[]
        {
            new(-hw * 0.88f, rimR + 0.004f), new(-hw, rimR + sh * 0.55f), new(-hw * 0.8f, radius - 0.004f),
            new(hw * 0.8f, radius - 0.004f), new(hw, rimR + sh * 0.55f), new(hw * 0.88f, rimR + 0.004f),
        };
        // Band 2 is the tread; bands 4 and 0 are the lower sidewalls on the outer and inner face.
        // With 12 segments, j % 6 repeats each mark on the opposite side: segments 1, 2, 7 and 8
        // are lettered outside, 4 and 10 inside.
        Geo.RevolveX(b, tyre, segments, 50f, (band, j) => band switch
        {
            2 => Tread,
            4 when j % 6 is 1 or 2 => Lettering,
            0 when j % 6 is 4 => Lettering,
            _ => Sidewall,
        });

        var barrel = rim * 0.7f;
        // The lips reach slightly further out and higher than the tyre's beads (0.9 against 0.88
        // of hw, rimR + 0.012 against rimR + 0.004), which covers the joint between the two.
        var rimProfile = new Vector2[]
        {
            new(hw * 0.9f, rimR + 0.012f), new(hw * 0.84f, rimR - 0.008f), new(-hw * 0.84f, rimR - 0.009f), new(-hw * 0.9f, rimR + 0.01f),
        };
        // Band 1 is the long run between the two lips, seen deep inside the wheel, so it takes the
        // darker shade.
        Geo.RevolveX(b, rimProfile, segments, 35f, (band, _) => band == 1 ? barrel : rim);
        // A dark back plate so the wheel is not see-through, and the brake disc in front of it.
        var back = Geo.Circle(rimR - 0.008f, 8).Select(q => new Vector3(-hw * 0.3f, q.X, q.Y)).ToArray();
        // The same outline is capped twice with opposite normals so that the plate shows from both
        // sides. The disc needs only its +X cap because the plate hides its back.
        Geo.Cap(b, back, Vector3.UnitX, CarShapes.Interior);
        Geo.Cap(b, back, -Vector3.UnitX, CarShapes.Interior);
        var disc = Geo.Circle(rimR * 0.78f, 8).Select(q => new Vector3(-hw * 0.12f, q.X, q.Y)).ToArray();
        Geo.Cap(b, disc, Vector3.UnitX, Disc);

        // The plane of the spokes, between the brake disc at -0.12 hw and the rim's outer lip at
        // 0.9 hw. A width of 0.2 puts it at x = 0.055.
        var face = hw * 0.55f;
        switch (design)
        {
            case RimDesign.FiveSpoke:
                for (var s = 0; s < 5; s++)
                {
                    // Spokes stand 72 degrees apart, measured from +Y towards +Z, with a fixed
                    // turn of 0.3 radians.
                    var (sin, cos) = MathF.SinCos(s * MathF.Tau / 5 + 0.3f);
                    var dir = new Vector3(0, cos, sin);
                    // Both ends are buried: the inner one at 0.03 lies within the hub's 0.042
                    // radius, and the outer one at rimR - 0.006 passes the barrel's rimR - 0.008.
                    // The outer end also sits 0.012 further in, which gives the face a slight
                    // cone.
                    Geo.Beam(b, new Vector3(face, 0, 0) + dir * 0.03f, new Vector3(face - 0.012f, 0, 0) + dir * (rimR - 0.006f), 0.02f, 0.034f, rim, Vector3.UnitX);
                }
                Hub(b, face, 0.042f, rim, CarShapes.Carbon);
                break;
            case RimDesign.SteelDisc:
                // The dish rises from 0.32 hw at the rim to 0.62 hw near the axle. Its four points
                // make three bands, and only the last, the centre cone, gets the darker shade.
                Geo.RevolveX(b, [new(hw * 0.32f, rimR - 0.008f), new(hw * 0.45f, rimR * 0.62f), new(hw * 0.5f, 0.045f), new(hw * 0.62f, 0.001f)], segments, 30f,
                    (band, _) => band >= 2 ? rim * 0.9f : rim);
                for (var h = 0; h < 6; h++)
                {
                    var (sin, cos) = MathF.SinCos(h * MathF.Tau / 6);
                    // The holes are dark patches laid over the dish, not openings. Their centres
                    // fall in its outermost band, which climbs to 0.45 hw, so the extra 0.002
                    // keeps them from sinking into it.
                    var at = new Vector3(hw * 0.45f + 0.002f, cos * rimR * 0.72f, sin * rimR * 0.72f);
                    var hole = Geo.Circle(0.02f, 7).Select(q => at + new Vector3(0, q.X, q.Y)).ToArray();
                    Geo.Cap(b, hole, Vector3.UnitX, CarShapes.Interior);
                }
                for (var n = 0; n < 4; n++)
                {
                    var (sin, cos) = MathF.SinCos(n * MathF.Tau / 4 + 0.4f);
                    // At radius 0.045 the dish stands at 0.5 hw, so nuts centred at 0.55 hw
                    // project from it.
                    Geo.Box(b, new Vector3(hw * 0.55f, cos * 0.045f, sin * 0.045f), new Vector3(0.02f, 0.014f, 0.014f), CarShapes.Metal);
                }
                break;
            case RimDesign.CentreLock:
                // Both loops share one body, giving ten thin beams. Each pair starts at the same
                // point inside the hub and spreads by 0.2 radians to either side, forming a V.
                for (var s = 0; s < 5; s++)
                foreach (var split in new[] { -0.2f, 0.2f })
                {
                    var a = s * MathF.Tau / 5;
                    var (s0, c0) = MathF.SinCos(a);
                    var (s1, c1) = MathF.SinCos(a + split);
                    Geo.Beam(b, new Vector3(face, c0 * 0.032f, s0 * 0.032f), new Vector3(face - 0.018f, c1 * (rimR - 0.006f), s1 * (rimR - 0.006f)), 0.016f, 0.014f, rim, Vector3.UnitX);
                }
                Hub(b, face, 0.036f, rim, new Color(0.85f, 0.12f, 0.1f));
                break;
            default:
                Geo.RevolveX(b, [new(hw * 0.4f, rimR - 0.008f), new(hw * 0.5f, 0.04f), new(hw * 0.55f, 0.001f)], segments, 30f, (_, _) => rim * 0.85f);
                break;
        }
        // The enum member's name becomes part of the mesh name, as in "wheel FiveSpoke", so
        // renaming a member renames the mesh.
        return b.ToMesh("wheel " + design);
    }

    /// <summary>The hub boss and its centre nut.</summary>
    private static void Hub(MeshBuilder b, float face, float radius, Color rim, Color nut)
    {
        // The boss runs from behind the spoke plane to just in front of it, then narrows to 0.7 of
        // its radius. Callers must keep the radius above the distance at which their spokes start,
        // or the inner ends show.
        Geo.RevolveX(b, [new(face - 0.03f, radius), new(face + 0.012f, radius), new(face + 0.016f, radius * 0.7f)], 8, 40f, (_, _) => rim);
        var hex = Geo.Circle(radius * 0.62f, 6);
        Geo.Prism(b, hex, new Vector3(face + 0.022f, 0, 0), Vector3.UnitY, Vector3.UnitZ, 0.02f, nut);
    }

    // ---- steering wheels ------------------------------------------------------------------------

    private static readonly Color Grip = new(0.1f, 0.1f, 0.11f);
    private static readonly Color Suede = new(0.2f, 0.2f, 0.21f);
    private static readonly Color Lcd = new(0.2f, 0.62f, 0.9f);
    private static readonly Color LcdGreen = new(0.35f, 0.9f, 0.45f);
    private static readonly Color Red = new(0.88f, 0.12f, 0.1f);
    private static readonly Color Yellow = new(0.98f, 0.78f, 0.1f);
    private static readonly Color Blue = new(0.12f, 0.38f, 0.92f);
    private static readonly Color Green = new(0.2f, 0.8f, 0.3f);
    private static readonly Color Silver = new(0.7f, 0.72f, 0.75f);

    /// <summary>
    /// Every design is centred on the Z axis with its body near z = 0, so the column stub added
    /// first fits them all.
    /// </summary>
    public static Mesh SteeringWheel(SteeringDesign design)
    {
        var b = new MeshBuilder();
        // The quick release and a stub of the column, on the axis, towards the dash.
        b.Append(Mesh.Cylinder(0.022f, 0.07f, 8, CarShapes.Metal), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, -0.045f));
        switch (design)
        {
            case SteeringDesign.Round:
                Ring(b, 0.13f, 0.014f, Grip);
                foreach (var angle in new[] { 0f, MathF.PI, -MathF.PI / 2 })
                    Spoke(b, angle, 0.03f, 0.122f, 0.03f, CarShapes.Carbon);
                Boss(b, 0.04f, CarShapes.Carbon);
                Geo.Box(b, new Vector3(0, 0.13f, 0), new Vector3(0.016f, 0.03f, 0.031f), Red);
                break;
            case SteeringDesign.ClassicRound:
                Ring(b, 0.12f, 0.011f, new Color(0.3f, 0.18f, 0.1f));
                // The side angles 0.15 and π - 0.15 have the same sine, so both upper spokes rise
                // equally; the third points straight down.
                foreach (var angle in new[] { 0.15f, MathF.PI - 0.15f, -MathF.PI / 2 })
                    Spoke(b, angle, 0.035f, 0.113f, 0.018f, Silver);
                Boss(b, 0.045f, Silver);
                Geo.Prism(b, Geo.Circle(0.02f, 8), new Vector3(0, 0, 0.012f), Vector3.UnitX, Vector3.UnitY, 0.004f, Red);
                break;
            case SteeringDesign.Butterfly:
                Geo.Prism(b, [new(-0.105f, -0.05f), new(0.105f, -0.05f), new(0.12f, 0.03f), new(0.085f, 0.065f), new(0.03f, 0.045f), new(-0.03f, 0.045f), new(-0.085f, 0.065f), new(-0.12f, 0.03f)],
                    Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0.018f, CarShapes.Carbon);
                foreach (var side in new[] { -1f, 1f })
                    Geo.Tube(b, [new(side * 0.11f, -0.07f, 0.005f), new(side * 0.135f, -0.01f, 0.012f), new(side * 0.125f, 0.05f, 0.01f), new(side * 0.09f, 0.085f, 0.005f)], 0.017f, 6, Grip, caps: true);
                Buttons(b, [(-0.045f, -0.02f, Red), (0.045f, -0.02f, Yellow)], 0.012f);
                break;
            case SteeringDesign.Rectangular:
                Geo.Prism(b, Geo.RoundedRect(0.115f, 0.06f, 0.02f), Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0.02f, CarShapes.Carbon);
                Grips(b, 0.12f, 0.055f, Suede);
                // The display's z is half the body's thickness plus 0.0005: 0.02 / 2 + 0.0005 =
                // 0.0105. The DShape and Formula displays follow the same sum, so a change of
                // thickness must be carried over by hand.
                Display(b, new Vector3(0, 0.025f, 0.0105f), 0.034f, 0.017f, LcdGreen);
                Buttons(b, [(-0.07f, 0.025f, Red), (0.07f, 0.025f, Blue), (-0.05f, -0.03f, Yellow), (0.05f, -0.03f, Silver)], 0.011f);
                break;
            case SteeringDesign.DShape:
                var d = new List<Vector3>();
                for (var i = 0; i <= 10; i++)
                {
                    // Eleven points sweep from -0.35 to π + 0.35 radians, so the arc passes a
                    // little below the horizontal on both sides before the flat bottom takes over.
                    var (sin, cos) = MathF.SinCos(-0.35f + i * (MathF.PI + 0.7f) / 10);
                    d.Add(new Vector3(cos * 0.13f, sin * 0.13f, 0));
                }
                // The arc ends on the left, so the left corner must come before the right one or
                // the rim would cross itself.
                d.Add(new Vector3(-0.09f, -0.085f, 0));
                d.Add(new Vector3(0.09f, -0.085f, 0));
                // Repeating the first point closes the loop, since the tube follows just the
                // points it is given.
                d.Add(d[0]);
                Geo.Tube(b, d, 0.015f, 6, Suede);
                Geo.Prism(b, Geo.RoundedRect(0.1f, 0.045f, 0.015f), new Vector3(0, -0.005f, 0), Vector3.UnitX, Vector3.UnitY, 0.016f, CarShapes.Carbon);
                foreach (var side in new[] { -1f, 1f }) Spoke(b, side < 0 ? MathF.PI : 0f, 0.09f, 0.125f, 0.035f, CarShapes.Carbon);
                Display(b, new Vector3(0, 0.005f, 0.0085f), 0.04f, 0.02f, Lcd);
                Knob(b, new Vector3(-0.07f, -0.025f, 0.008f), Red);
                Knob(b, new Vector3(0.07f, -0.025f, 0.008f), Yellow);
                break;
            case SteeringDesign.Formula:
                Geo.Prism(b, [new(-0.1f, -0.06f), new(-0.04f, -0.075f), new(0.04f, -0.075f), new(0.1f, -0.06f), new(0.12f, 0.02f), new(0.1f, 0.06f), new(-0.1f, 0.06f), new(-0.12f, 0.02f)],
                    Vector3.Zero, Vector3.UnitX, Vector3.UnitY, 0.024f, CarShapes.Carbon);
                Grips(b, 0.13f, 0.06f, Grip);
                Display(b, new Vector3(0, 0.012f, 0.0125f), 0.048f, 0.026f, Lcd);
                Color[] leds = [Green, Green, Green, Red, Red, Blue, Blue];
                // Subtracting 3 centres the seven lights: l = 0 lands at x = -0.042, l = 3 at 0
                // and l = 6 at 0.042. Another count needs another offset.
                for (var l = 0; l < leds.Length; l++)
                    Geo.Box(b, new Vector3((l - 3) * 0.014f, 0.05f, 0.012f), new Vector3(0.009f, 0.007f, 0.006f), leds[l]);
                Buttons(b, [(-0.08f, 0.035f, Red), (0.08f, 0.035f, Blue), (-0.085f, 0.005f, Yellow), (0.085f, 0.005f, Green), (-0.03f, -0.045f, Silver), (0.03f, -0.045f, Silver)], 0.013f);
                Knob(b, new Vector3(-0.065f, -0.03f, 0.012f), Silver);
                Knob(b, new Vector3(0.065f, -0.03f, 0.012f), Silver);
                // Shift paddles behind the grips.
                foreach (var side in new[] { -1f, 1f })
                    Geo.Prism(b, [new(0, -0.03f), new(0.06f, -0.02f), new(0.065f, 0.02f), new(0, 0.03f)], new Vector3(side * 0.07f, 0.01f, -0.022f),
                        new Vector3(side, 0, 0), Vector3.UnitY, 0.006f, CarShapes.Metal);
                break;
            default:
                Ring(b, 0.12f, 0.013f, Grip);
                // Both spokes start on the axis and meet there, which is why this design has no
                // boss.
                Spoke(b, 0f, 0.0f, 0.115f, 0.03f, CarShapes.Carbon);
                Spoke(b, MathF.PI, 0.0f, 0.115f, 0.03f, CarShapes.Carbon);
                break;
        }
        return b.ToMesh("steering wheel " + design);
    }

    private static void Ring(MeshBuilder b, float radius, float thickness, Color color)
    {
        // Seventeen points for sixteen sides: the last comes round to the first and closes the
        // ring.
        var path = Enumerable.Range(0, 17).Select(i =>
        {
            var (sin, cos) = MathF.SinCos(i * MathF.Tau / 16);
            return new Vector3(cos * radius, sin * radius, 0);
        }).ToArray();
        Geo.Tube(b, path, thickness, 5, color);
    }

    /// <summary>
    /// The angle runs from +X towards +Y, so 0 is the driver's right, π the left and -π/2 straight
    /// down. The distances from and to are measured from the axis.
    /// </summary>
    private static void Spoke(MeshBuilder b, float angle, float from, float to, float width, Color color)
    {
        var (sin, cos) = MathF.SinCos(angle);
        var dir = new Vector3(cos, sin, 0);
        Geo.Beam(b, dir * from, dir * to, width, 0.008f, color, Vector3.UnitZ);
    }

    private static void Boss(MeshBuilder b, float radius, Color color) =>
        Geo.Prism(b, Geo.Circle(radius, 8), new Vector3(0, 0, 0.002f), Vector3.UnitX, Vector3.UnitY, 0.02f, color);

    /// <summary>
    /// Each grip bows outwards and towards the driver at mid-height and reaches further below than
    /// above. With x = 0.12 and halfHeight = 0.055 it runs from y = -0.065 to 0.06, its middle at x
    /// = 0.126. The ends are free, hence the caps.
    /// </summary>
    private static void Grips(MeshBuilder b, float x, float halfHeight, Color color)
    {
        foreach (var side in new[] { -1f, 1f })
            Geo.Tube(b, [new(side * (x - 0.01f), -halfHeight - 0.01f, 0.004f), new(side * (x + 0.006f), 0, 0.01f), new(side * (x - 0.01f), halfHeight + 0.005f, 0.004f)], 0.019f, 6, color, caps: true);
    }

    private static void Display(MeshBuilder b, Vector3 centre, float halfWidth, float halfHeight, Color color)
    {
        // The lit panel lies 0.0005 in front of its larger backing, which shows as a 0.005 border.
        // In one plane the two would flicker against each other.
        Geo.Rect(b, centre + new Vector3(0, 0, 0.0005f), new Vector3(halfWidth, 0, 0), new Vector3(0, halfHeight, 0), color);
        Geo.Rect(b, centre, new Vector3(halfWidth + 0.005f, 0, 0), new Vector3(0, halfHeight + 0.005f, 0), CarShapes.Radiator);
    }

    /// <summary>
    /// One z serves the whole group because the body's front is flat; it is the depth of the boxes'
    /// centres and has to follow the body's thickness.
    /// </summary>
    private static void Buttons(MeshBuilder b, (float X, float Y, Color Color)[] buttons, float z)
    {
        foreach (var (x, y, color) in buttons)
            Geo.Box(b, new Vector3(x, y, z), new Vector3(0.013f, 0.013f, 0.008f), color);
    }

    /// <summary>
    /// The quarter turn about X brings the cylinder's Y axis onto Z, facing the driver. It must
    /// come before the translation in the product, or the position would be rotated as well.
    /// </summary>
    private static void Knob(MeshBuilder b, Vector3 at, Color color) =>
        b.Append(Mesh.Cylinder(0.011f, 0.012f, 8, color), Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(at));
}
