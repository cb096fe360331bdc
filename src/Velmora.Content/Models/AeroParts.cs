/*
 * Appends the car's aerodynamic parts to a caller's MeshBuilder, keeping no state beyond constant
 * sample tables. Each part method clamps its level, places a main station from the CarLayout, and
 * adds elements from there; the wings and bullhorns chain them through Next, which starts each one
 * at the previous trailing edge. Element turns stations into a surface by way of Airfoil. The
 * trailing edge of the last element then sizes the endplates or fences, so those must come after
 * the cascade. Forward is −Z, so chords run towards +Z. CarModels derives custom levels from item
 * names and can pass values below 1, which the clamps absorb.
 */
using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>One spanwise station of a wing element: leading-edge position, chord and angle (trailing edge up, degrees).</summary>
internal readonly record struct WingStation(float X, float Y, float Z, float Chord, float Angle);

/// <summary>
/// Wings, bullhorns and diffusors. A <c>level</c> from 1 up picks how elaborate the part is (more elements,
/// bigger endplates, canards, gurneys), so every catalogue item gets a model of its own.
/// </summary>
internal static class AeroParts
{
    /// <summary>
    /// Chord fractions, packed towards the leading edge where the section curves hardest.
    /// </summary>
    private static readonly float[] Upper = [0f, 0.04f, 0.16f, 0.42f, 0.72f, 1f];
    /// <summary>
    /// Runs back from trailing to leading edge and leaves out 1 and 0, because both surfaces meet
    /// there and Upper already holds those points. A full ring therefore has 6 + 4 = 10 points.
    /// </summary>
    private static readonly float[] Lower = [0.72f, 0.42f, 0.16f, 0.04f];

    // Flaps are thin and short; fewer points read the same.
    private static readonly float[] FlapUpper = [0f, 0.08f, 0.4f, 1f];
    /// <summary>
    /// The same rule as Lower: the shared end points are left out, so a flap ring has 4 + 2 = 6
    /// points.
    /// </summary>
    private static readonly float[] FlapLower = [0.4f, 0.08f];

    /// <summary>An inverted (downforce) airfoil at one station: upper surface leading edge to trailing edge, then lower back.</summary>
    private static Vector3[] Airfoil(WingStation s, float thickness, float camber)
    {
        // The test is made per station, so an element whose chords straddled 0.21 would get rings
        // of 10 and 6 points that don't match up. The elements in this class keep their stations
        // on one side of the limit, such as 0.28 and 0.25 for the front main plane.
        var lite = s.Chord < 0.21f;
        var upper = lite ? FlapUpper : Upper;
        var lower = lite ? FlapLower : Lower;
        var (sinA, cosA) = MathF.SinCos(s.Angle * MathF.PI / 180f);
        // One surface point: t is the fraction along the chord, side is 1 for the upper surface
        // and -1 for the lower.
        Vector3 At(float t, float side)
        {
            // The NACA four-digit half-thickness curve, as a fraction of the chord. The last
            // coefficient, 0.1036, makes the sum zero at t = 1, so the trailing edge closes to a
            // point; other coefficients could leave a gap there, since the ring holds that point
            // only once.
            var yt = 5f * thickness * (0.2969f * MathF.Sqrt(t) - 0.126f * t - 0.3516f * t * t + 0.2843f * t * t * t - 0.1036f * t * t * t * t);
            // A parabola that is zero at both ends and -camber at mid-chord. The minus sign bows
            // the section downwards, which makes it a downforce profile.
            var yc = -camber * 4f * t * (1f - t);
            var y = (yc + side * yt) * s.Chord;
            var z = t * s.Chord;
            // Rotates about the leading edge, so the station's position stays put whatever the
            // angle, and a positive angle lifts the trailing edge.
            return new Vector3(s.X, s.Y + y * cosA + z * sinA, s.Z + z * cosA - y * sinA);
        }
        return upper.Select(t => At(t, 1f)).Concat(lower.Select(t => At(t, -1f))).ToArray();
    }

    /// <summary>A wing element through stations ordered by increasing X; tips that end on an endplate need no cap.</summary>
    public static void Element(MeshBuilder b, IReadOnlyList<WingStation> stations, Color color, float thickness = 0.12f, float camber = 0.05f,
        bool capLeft = true, bool capRight = true)
    {
        // Thickness and camber are fractions of the chord, so a station with a shorter chord also
        // gets a thinner section. Each station becomes one ring, in the order given.
        var rings = stations.Select(s => Airfoil(s, thickness, camber)).ToList();
        Geo.Grid(b, Geo.Rows(rings), true, 55f, color);
        // The caps face -X and +X on the first and last rings, which is only outwards if the
        // stations run by increasing X. That is why callers swap the ends for left-hand pieces.
        if (capLeft) Geo.Cap(b, rings[0], -Vector3.UnitX, color);
        if (capRight) Geo.Cap(b, rings[^1], Vector3.UnitX, color);
    }

    /// <summary>
    /// The chord's end point under the same rotation as in Airfoil, so the two must change
    /// together. For Y 0.045, chord 0.28 and 4 degrees the edge is about 0.0195 higher, at 0.0645.
    /// </summary>
    private static (float Y, float Z) TrailingEdge(WingStation s)
    {
        var (sin, cos) = MathF.SinCos(s.Angle * MathF.PI / 180f);
        return (s.Y + s.Chord * sin, s.Z + s.Chord * cos);
    }

    /// <summary>The next element of a cascade: its leading edge tucked just above and ahead of the previous trailing edge.</summary>
    private static WingStation Next(WingStation previous, float chord, float angle)
    {
        var (y, z) = TrailingEdge(previous);
        // The 0.03 overlap in Z and 0.012 rise in Y leave a slot between the elements. X is
        // carried over from the previous station, so callers set it afterwards for each end.
        return previous with { Y = y + 0.012f, Z = z - 0.03f, Chord = chord, Angle = angle };
    }

    /// <summary>A flat plate in the car's side plane (YZ) at <paramref name="x"/>; outline points are (z, y).</summary>
    public static void SidePlate(MeshBuilder b, float x, IReadOnlyList<Vector2> outlineZY, float thickness, Color color) =>
        Geo.Prism(b, outlineZY, new Vector3(x, 0, 0), Vector3.UnitZ, Vector3.UnitY, thickness, color);

    /// <summary>
    /// A side-view outline with a square bottom and cut top corners. The front cut is twice the
    /// rear one: a chamfer of 0.02 takes 0.02 off the back corner and 0.04 off the front. The box
    /// must be longer than three chamfers and taller than two, or the outline crosses itself.
    /// </summary>
    private static Vector2[] Box(float z0, float z1, float y0, float y1, float chamfer) =>
    [
        new(z0, y0), new(z1, y0), new(z1, y1 - chamfer), new(z1 - chamfer, y1), new(z0 + chamfer * 2, y1), new(z0, y1 - chamfer * 2),
    ];

    // ---- front wing -----------------------------------------------------------------------------

    public static void FrontWing(MeshBuilder b, CarLayout layout, int level, Color wing, Color plates)
    {
        level = Math.Clamp(level, 1, 6);
        // Stretch moves the fore-and-aft stations with the wheelbase, while heights, widths and
        // chords here stay fixed. In the span limit that follows, 0.065 leaves room for canards,
        // which end 0.058 beyond the span. With the default layout, level 5 would want 0.655 but
        // is held to 0.65.
        var k = layout.Stretch;
        // Canards stand proud of the endplates; the whole wing stays inside the tyres' outer faces.
        var span = MathF.Min(0.53f + 0.025f * level, layout.HalfTrack + layout.WheelWidth * 0.5f - (level >= 5 ? 0.065f : 0.012f));
        var le = (-1.58f - 0.012f * level) * k;
        float[] chords = [0.16f, 0.14f, 0.12f, 0.1f, 0.09f];
        float[] angles = [16f, 28f, 40f, 52f, 60f];
        // Must not exceed the length of the chord and angle tables, which the loop indexes by
        // flap.
        var flaps = level switch { 1 => 0, 2 => 1, 3 or 4 => 2, 5 => 3, _ => 4 };
        var centreLift = level >= 4 ? 0.05f : 0.03f;
        var main = new WingStation(0, 0.045f, le, 0.28f, 4f);
        // The raised middle section. It holds between X -0.17 and 0.17 and blends down to the main
        // plane by 0.27 on each side.
        var centre = main with { Y = main.Y + centreLift, Chord = 0.25f, Angle = 1f, Z = le + 0.02f };
        Element(b, [main with { X = -span }, main with { X = -0.27f }, centre with { X = -0.17f }, centre with { X = 0.17f }, main with { X = 0.27f }, main with { X = span }], wing,
            capLeft: false, capRight: false);

        // Starting from the main plane lets level 1, which has no flaps, still size its endplates
        // below.
        var last = main;
        for (var f = 0; f < flaps; f++)
        {
            // Below level 6 each flap lies 2 degrees flatter, so the first is set at 14 degrees
            // instead of 16.
            var flap = Next(last, chords[f], angles[f] - (level >= 6 ? 0 : 2));
            foreach (var side in new[] { -1f, 1f })
            {
                // Flaps start 0.25 from the centreline, leaving the middle open under the nose.
                // Min and Max keep the stations in increasing X on both sides, and only the open
                // inner end is capped, as the outer one meets the endplate.
                var inner = side * 0.25f;
                var outer = side * (span - 0.002f);
                Element(b, [flap with { X = MathF.Min(inner, outer) }, flap with { X = MathF.Max(inner, outer) }], wing, 0.1f, 0.04f, capLeft: side > 0, capRight: side < 0);
            }
            last = flap;
        }
        var (topY, backZ) = TrailingEdge(last);
        // The second term is a minimum height for wings with a low cascade. At level 1 the
        // trailing edge gives about 0.0945, so the plate takes 0.15.
        var plateTop = MathF.Max(topY + 0.03f, 0.13f + 0.02f * level);
        var plateBack = backZ + 0.03f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (span + 0.004f);
            var outline = level <= 2
                ? Box(le - 0.025f, plateBack, 0.025f, plateTop, 0.02f)
                : new Vector2[] { new(le - 0.03f, 0.02f), new(plateBack, 0.02f), new(plateBack, plateTop), new(plateBack - 0.08f, plateTop + 0.01f), new(le + 0.06f, 0.12f), new(le - 0.03f, 0.09f) };
            SidePlate(b, x, outline, 0.007f, plates);
            if (level >= 4)
            {
                // Footplate: turns the endplate's bottom outwards to seal the tip vortex.
                Geo.Prism(b, [new(0, le - 0.03f), new(0.035f, le), new(0.035f, plateBack - 0.02f), new(0, plateBack)],
                    new Vector3(x, 0.022f, 0), new Vector3(side, 0, 0), Vector3.UnitZ, 0.006f, plates);
            }
            if (level >= 5)
            {
                // Canards on the endplate's outer face.
                var count = level >= 6 ? 2 : 1;
                for (var c = 0; c < count; c++)
                {
                    var y = 0.12f + c * 0.07f;
                    var z0 = le + 0.08f + c * 0.06f;
                    Geo.Prism(b, [new(0, z0), new(0.05f, z0 + 0.06f), new(0.05f, z0 + 0.1f), new(0, z0 + 0.16f)],
                        new Vector3(x + side * 0.004f, y, 0), new Vector3(side, 0, 0), Vector3.UnitZ, 0.005f, plates);
                }
            }
        }
        // The flaps run from 0.25 to the span, so each strip is centred midway between those and
        // is as long as their difference.
        if (level >= 6)
        {
            // Gurney flap along the top element's trailing edge.
            foreach (var side in new[] { -1f, 1f })
                Geo.Box(b, new Vector3(side * (span + 0.25f) * 0.5f, topY + 0.008f, backZ - 0.004f), new Vector3(span - 0.25f, 0.016f, 0.004f), CarShapes.Carbon);
        }
        // Pylons carrying the wing from the nose.
        foreach (var side in new[] { -1f, 1f })
            SidePlate(b, side * 0.07f, [new(le + 0.06f, main.Y + centreLift + 0.01f), new(le + 0.22f, main.Y + centreLift + 0.01f), new(-1.22f * k, 0.16f), new(-1.33f * k, 0.2f)],
                0.01f, CarShapes.Carbon);
    }

    // ---- rear wing ------------------------------------------------------------------------------

    /// <summary>The rear wing; <paramref name="flash"/>, when given, is a livery stripe across the endplates' outer faces.</summary>
    public static void RearWing(MeshBuilder b, CarLayout layout, int level, Color wing, Color plates, Color? flash)
    {
        level = Math.Clamp(level, 1, 6);
        var k = layout.Stretch;
        var span = 0.36f + 0.02f * level;
        // Counts the main plane, so the loop below adds one fewer, and level 6 uses all four
        // entries of the flap tables.
        var elements = level switch { 1 => 1, 2 => 2, 3 or 4 => 3, 5 => 4, _ => 5 };
        float[] chords = [0.2f, 0.16f, 0.13f, 0.085f];
        float[] angles = [22f, 36f, 50f, 62f];
        var mainY = level == 1 ? 0.86f : 0.8f;
        var le = layout.RearAxleZ + (level == 1 ? 0.15f : 0.05f) * k;
        var main = new WingStation(0, mainY, le, level == 1 ? 0.26f : 0.3f, 8f);
        Element(b, [main with { X = -span }, main with { X = 0 }, main with { X = span }], wing, capLeft: false, capRight: false);
        var last = main;
        for (var e = 1; e < elements; e++)
        {
            var flap = Next(last, chords[e - 1], angles[e - 1]);
            // The ends stop 0.002 short of the main plane's and meet the endplates, so neither
            // needs a cap.
            Element(b, [flap with { X = -span + 0.002f }, flap with { X = span - 0.002f }], wing, 0.1f, 0.04f, capLeft: false, capRight: false);
            last = flap;
        }
        var (topY, backZ) = TrailingEdge(last);
        // Level 6 comes to about 1.258, just under the 1.27 ceiling. Larger chords or angles could
        // push the top element above its plates, because the ceiling limits only the plates.
        var plateTop = MathF.Min(topY + 0.025f, 1.27f);
        var plateBottom = mainY - (level >= 3 ? 0.1f : 0.07f);
        var plateBack = backZ + 0.03f;
        foreach (var side in new[] { -1f, 1f })
        {
            var x = side * (span + 0.004f);
            var outline = level <= 2
                ? Box(le - 0.04f, plateBack, plateBottom, plateTop, 0.03f)
                : new Vector2[] { new(le - 0.05f, plateBottom + 0.06f), new(le + 0.04f, plateBottom), new(plateBack, plateBottom), new(plateBack, plateTop), new(le + 0.12f, plateTop), new(le - 0.05f, mainY + 0.08f) };
            SidePlate(b, x, outline, 0.008f, plates);
            // The 0.0045 offset is slightly more than half the plate's 0.008 thickness, which
            // keeps the stripe from sharing a plane with the plate's face and flickering.
            if (flash is { } stripe)
            {
                // A livery flash on the outer face, rising towards the back.
                var o = new Vector3(x + side * 0.0045f, 0, 0);
                Vector3 P(float z, float y) => o + new Vector3(0, y, z);
                var (a, c, d, e) = (P(le + 0.02f, plateTop - 0.155f), P(plateBack - 0.01f, plateTop - 0.075f), P(plateBack - 0.01f, plateTop - 0.02f), P(le + 0.02f, plateTop - 0.1f));
                // The corner order is reversed between the sides so that the stripe faces outwards
                // on both.
                if (side > 0) b.AddFlatQuad(a, e, d, c, stripe);
                else b.AddFlatQuad(a, c, d, e, stripe);
            }
            if (level >= 4)
            {
                // Louvres let the endplate's pressure difference leak out gently.
                for (var l = 0; l < 3; l++)
                    Geo.Rect(b, new Vector3(x + side * 0.0045f, plateBottom + 0.04f + l * 0.035f, le + 0.16f), new Vector3(0, 0, -side * 0.08f), new Vector3(0, 0.009f, 0), CarShapes.Radiator);
            }
            // Each winglet reaches 0.06 outwards from its plate. The two cases exist to list the
            // stations in increasing X.
            if (level >= 6)
            {
                // Tip winglets on top of the endplates.
                Element(b, side < 0
                        ? [new WingStation(x - 0.06f, plateTop + 0.005f, plateBack - 0.16f, 0.12f, 12f), new WingStation(x, plateTop + 0.005f, plateBack - 0.16f, 0.12f, 12f)]
                        : [new WingStation(x, plateTop + 0.005f, plateBack - 0.16f, 0.12f, 12f), new WingStation(x + 0.06f, plateTop + 0.005f, plateBack - 0.16f, 0.12f, 12f)],
                    plates, 0.1f, 0.03f);
            }
        }
        if (level >= 4)
            Geo.Box(b, new Vector3(0, topY + 0.007f, backZ - 0.004f), new Vector3(span * 2 - 0.01f, 0.014f, 0.004f), CarShapes.Carbon);
        // Uprights from the gearbox to the main plane.
        var foot = layout.RearAxleZ;
        foreach (var side in new[] { -1f, 1f })
            SidePlate(b, side * 0.09f, [new(foot - 0.02f, 0.3f), new(foot + 0.1f, 0.3f), new(le + 0.24f, mainY + 0.02f), new(le + 0.08f, mainY + 0.03f)], 0.012f, CarShapes.Carbon);
    }

    // ---- side wings -----------------------------------------------------------------------------

    public static void SideWings(MeshBuilder b, CarLayout layout, int level, Color wing, Color plates)
    {
        level = Math.Clamp(level, 1, 4);
        var k = layout.Stretch;
        // The second term keeps the plates within the tyres' outer faces on a narrow track. With
        // the default layout it is 0.70, which level 4 just reaches.
        var outer = MathF.Min(0.64f + 0.015f * level, layout.HalfTrack + layout.WheelWidth * 0.5f - 0.015f);
        const float inner = 0.47f;
        float[] chords = [0.2f, 0.16f, 0.13f];
        float[] angles = [18f, 32f, 46f];
        var main = new WingStation(0, 0.06f, -0.36f * k, 0.42f * k, 4f);
        foreach (var side in new[] { -1f, 1f })
        {
            // Gives a station its two ends in increasing X for the current side. Both ends meet a
            // plate, so the elements built from it are left uncapped.
            WingStation[] Span(WingStation s) => side < 0 ? [s with { X = -outer }, s with { X = -inner }] : [s with { X = inner }, s with { X = outer }];
            Element(b, Span(main), wing, 0.1f, 0.05f, false, false);
            var last = main;
            // Level 1 is the main plane alone and level 4 adds three flaps, the full length of the
            // tables.
            for (var e = 1; e < level; e++)
            {
                last = Next(last, chords[e - 1], angles[e - 1]);
                Element(b, Span(last), wing, 0.1f, 0.04f, false, false);
            }
            // This separate upper plane is not stored in last, so the plates are still sized from
            // the cascade. At a stretch of 1 the level 4 plates rise to about 0.405, which covers
            // this plane at 0.3.
            if (level >= 4)
                Element(b, Span(new WingStation(0, 0.3f, -0.32f * k, 0.15f, 10f)), wing, 0.1f, 0.03f, false, false);
            var (topY, backZ) = TrailingEdge(last);
            var top = topY + 0.04f;
            var outline = new Vector2[] { new(main.Z - 0.03f, 0.03f), new(backZ + 0.03f, 0.03f), new(backZ + 0.03f, top), new(main.Z + 0.2f, top), new(main.Z - 0.03f, 0.12f) };
            SidePlate(b, side * (outer + 0.004f), outline, 0.007f, plates);
            SidePlate(b, side * (inner - 0.002f), outline, 0.006f, plates);
        }
    }

    // ---- bullhorns ------------------------------------------------------------------------------

    public static void Bullhorns(MeshBuilder b, CarLayout layout, int level, Color wing, Color plates)
    {
        level = Math.Clamp(level, 1, 4);
        var k = layout.Stretch;
        var root = 0.18f;
        var tip = 0.34f + 0.025f * level;
        var first = new WingStation(0, 0.49f, -0.64f * k, 0.15f, level == 1 ? 3f : 8f);
        foreach (var side in new[] { -1f, 1f })
        {
            // A little dihedral: the tip sits higher than the root.
            WingStation[] Span(WingStation s) => side < 0
                ? [s with { X = -tip, Y = s.Y + 0.025f }, s with { X = -root }]
                : [s with { X = root }, s with { X = tip, Y = s.Y + 0.025f }];
            // The root sits against the tub; the tip needs a cap only without an endplate.
            var tipCap = level == 1;
            Element(b, Span(first), wing, level == 1 ? 0.06f : 0.1f, level == 1 ? 0f : 0.04f, side < 0 && tipCap, side > 0 && tipCap);
            var last = first;
            // Levels 1 and 2 add no flap, level 3 adds one at 36 degrees and level 4 a second at
            // 50. Next works on the station without the tip's rise and Span adds that afresh, so
            // the 0.025 does not build up from flap to flap.
            for (var e = 1; e < (level >= 3 ? level - 1 : 1); e++)
            {
                last = Next(last, 0.1f, 22f + 14f * e);
                Element(b, Span(last), wing, 0.1f, 0.04f, false, false);
            }
            if (level >= 2)
            {
                // This edge is measured without the tip's 0.025 rise, so the 0.05 added to the
                // plate's top leaves about 0.025 above the real tip.
                var (topY, backZ) = TrailingEdge(last);
                var bottom = level >= 4 ? 0.42f : 0.47f;
                SidePlate(b, side * (tip + 0.004f), [new(first.Z - 0.02f, bottom), new(backZ + 0.02f, bottom + 0.02f), new(backZ + 0.02f, topY + 0.05f), new(first.Z + 0.04f, topY + 0.05f), new(first.Z - 0.02f, first.Y + 0.06f)],
                    0.006f, plates);
            }
        }
    }

    // ---- diffusor -------------------------------------------------------------------------------

    public static void Diffusor(MeshBuilder b, CarLayout layout, int level, Color wing, Color fences)
    {
        level = Math.Clamp(level, 1, 4);
        var k = layout.Stretch;
        var half = 0.42f;
        var le = 0.46f * k;
        // Levels 1 to 3 use this single ramp at 16.5, 19 and 21.5 degrees. Level 4 replaces its
        // chord and angle below.
        var ramp = new WingStation(0, 0.05f, le, 0.7f * k, 14f + 2.5f * level);
        WingStation lastRamp;
        if (level >= 4)
        {
            var first = ramp with { Chord = 0.36f * k, Angle = 9f };
            Element(b, [first with { X = -half }, first with { X = half }], wing, 0.035f, 0f);
            var (y, z) = TrailingEdge(first);
            // The steeper second ramp starts at the first one's trailing edge. It skips Next
            // because the floor should bend without a slot; the 0.005 overlap hides the joint.
            lastRamp = first with { Y = y, Z = z - 0.005f, Chord = 0.38f * k, Angle = 27f };
        }
        else lastRamp = ramp;
        Element(b, [lastRamp with { X = -half }, lastRamp with { X = half }], wing, 0.03f, 0f);
        // Taken from whichever ramp ends the floor, so the fences and the strip below fit both the
        // single and the split form.
        var (exitY, exitZ) = TrailingEdge(lastRamp);
        float[] xs = level switch
        {
            1 => [-half, half],
            2 => [-half, 0, half],
            3 => [-half, -0.21f, 0, 0.21f, half],
            _ => [-half, -0.28f, -0.14f, 0, 0.14f, 0.28f, half],
        };
        foreach (var x in xs)
        {
            // Picks out the two fences at the edges by position, with a small tolerance. They are
            // thicker, and from level 3 they stand 0.06 above the ramp's exit instead of 0.01.
            var outerFence = MathF.Abs(x) > half - 0.01f;
            var top = exitY + (outerFence && level >= 3 ? 0.06f : 0.01f);
            SidePlate(b, x, [new(le, 0.035f), new(exitZ + 0.01f, 0.035f), new(exitZ + 0.01f, top), new(le, 0.07f)], outerFence ? 0.008f : 0.006f, fences);
        }
        if (level >= 3)
            Geo.Box(b, new Vector3(0, exitY + 0.012f, exitZ - 0.003f), new Vector3(half * 2, 0.025f, 0.005f), CarShapes.Carbon);
    }
}
