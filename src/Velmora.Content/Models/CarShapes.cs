using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

/// <summary>Tub shells the chassis items and the ready-made cars are lofted from.</summary>
internal enum TubStyle { Classic, Wedge, Slim }

/// <summary>
/// One cross-section of a lofted body: a superellipse, flatter with a larger exponent, optionally with the
/// cockpit well cut into its top (<see cref="WellFloor"/>). <see cref="Rim"/> is where the top turns into
/// the well; on closed sections the top is flat between the two rim points.
/// </summary>
internal readonly record struct Section(float Z, float HalfWidth, float Bottom, float Top, float Rim,
    float TopExponent = 3f, float BottomExponent = 6f, float? WellFloor = null, float CentreX = 0f);

/// <summary>The pieces of the car body, in the car root's frame; shared by the ready-made and the custom car.</summary>
internal static class CarShapes
{
    /// <summary>Points on each side arc of a section; a ring has twice this plus three.</summary>
    public const int ArcSteps = 8;

    public static readonly Color Carbon = new(0.09f, 0.09f, 0.1f);
    public static readonly Color Rubber = new(0.05f, 0.05f, 0.055f);
    public static readonly Color Metal = new(0.42f, 0.43f, 0.45f);
    public static readonly Color Interior = new(0.07f, 0.07f, 0.08f);
    public static readonly Color Radiator = new(0.03f, 0.03f, 0.035f);
    public static readonly Color Suit = new(0.12f, 0.13f, 0.16f);

    // ---- sections and lofts --------------------------------------------------------------------

    public static Vector3[] Ring(Section s, int k = ArcSteps)
    {
        var rim = MathF.Min(s.Rim, s.HalfWidth * 0.97f);
        var mid = (s.Bottom + s.Top) * 0.5f;
        var upper = s.Top - mid;
        var lower = mid - s.Bottom;
        Vector3 At(float t)
        {
            var (sin, cos) = MathF.SinCos(t);
            var n = sin >= 0 ? s.TopExponent : s.BottomExponent;
            var x = MathF.Sign(cos) * MathF.Pow(MathF.Abs(cos), 2f / n) * s.HalfWidth;
            var y = MathF.Sign(sin) * MathF.Pow(MathF.Abs(sin), 2f / n) * (sin >= 0 ? upper : lower);
            return new Vector3(s.CentreX + x, mid + y, s.Z);
        }
        // The angle at which the top reaches the rim's half width.
        var tRim = MathF.Acos(MathF.Pow(rim / s.HalfWidth, s.TopExponent / 2f));
        var ring = new List<Vector3>(2 * k + 3);
        for (var i = 0; i <= k; i++) ring.Add(At(-MathF.PI / 2 + i * (tRim + MathF.PI / 2) / k));
        var rimY = ring[^1].Y;
        var floor = s.WellFloor ?? rimY;
        // The well's walls lean in a little, as a moulded cockpit does.
        var inner = s.WellFloor is null ? rim * 0.5f : rim - 0.025f;
        ring.Add(new Vector3(s.CentreX + inner, floor, s.Z));
        ring.Add(new Vector3(s.CentreX - inner, floor, s.Z));
        for (var i = 0; i < k; i++) ring.Add(At(MathF.PI - tRim + i * (MathF.PI / 2 + tRim) / k));
        return ring.ToArray();
    }

    /// <summary>
    /// A closed loft through the sections (ordered front to back), capped at both ends; the colour of each face
    /// comes from its section band, its column around the ring and its centre.
    /// </summary>
    public static void Loft(MeshBuilder b, IReadOnlyList<Section> sections, float smoothDegrees, Func<int, int, Vector3, Color> faceColor,
        Color frontCap, Color backCap, float stretch = 1f, int steps = ArcSteps)
    {
        var rings = sections.Select(s => Ring(s with { Z = s.Z * stretch }, steps)).ToList();
        Geo.Grid(b, Geo.Rows(rings), true, smoothDegrees, faceColor);
        Geo.Cap(b, rings[0], -Vector3.UnitZ, frontCap);
        Geo.Cap(b, rings[^1], Vector3.UnitZ, backCap);
    }

    /// <summary>Columns of a ring's faces that line the cockpit well when the section has one.</summary>
    public static bool IsWellColumn(int j) => j is >= ArcSteps and <= ArcSteps + 2;

    /// <summary>
    /// How far up the side a face column sits, the same on both sides: 0 at the bottom, <see cref="ArcSteps"/> on the
    /// top between the rims. Colouring by it gives stripes that run cleanly along the body.
    /// </summary>
    public static int Arc(int j) => Arc(j, ArcSteps);

    /// <summary>The arc position for rings of <paramref name="k"/> steps, scaled to <see cref="ArcSteps"/>.</summary>
    public static int Arc(int j, int k)
    {
        var a = j < k ? j : j > k + 2 ? 2 * k + 2 - j : k;
        return (int)MathF.Round(a * (float)ArcSteps / k);
    }

    /// <summary>Side pods and engine cover are smaller and rounder than the tub; fewer points do.</summary>
    public const int PodSteps = 5, CoverSteps = 6;

    // ---- tub shells -----------------------------------------------------------------------------

    /// <summary>Section z of the cockpit's front and back edge, before stretching.</summary>
    public const float CockpitFront = -0.2f, CockpitBack = 0.31f;

    public const float CockpitRim = 0.195f;

    public static Section[] TubSections(TubStyle style)
    {
        const float rimY = 0.62f;
        Section[] s = style switch
        {
            TubStyle.Wedge =>
            [
                new(-1.42f, 0.05f, 0.14f, 0.2f, 0.03f, 5f, 8f),
                new(-1.36f, 0.1f, 0.12f, 0.25f, 0.06f, 5f, 8f),
                new(-1.2f, 0.14f, 0.1f, 0.32f, 0.08f, 5f, 8f),
                new(-0.98f, 0.18f, 0.085f, 0.4f, 0.1f, 5f, 8f),
                new(-0.72f, 0.21f, 0.075f, 0.49f, 0.12f, 5f, 8f),
                new(-0.45f, 0.24f, 0.07f, 0.6f, 0.15f, 5f, 8f),
                new(-0.3f, 0.26f, 0.07f, 0.655f, 0.17f, 5f, 8f),
                new(CockpitFront - 0.03f, 0.265f, 0.07f, 0.64f, CockpitRim, 5f, 8f),
                new(CockpitFront, 0.268f, 0.07f, rimY + 0.01f, CockpitRim, 5f, 8f, 0.3f),
                new(0.05f, 0.275f, 0.07f, rimY, CockpitRim + 0.005f, 5f, 8f, 0.28f),
                new(CockpitBack, 0.272f, 0.07f, rimY, CockpitRim, 5f, 8f, 0.3f),
                new(CockpitBack + 0.03f, 0.27f, 0.07f, rimY, CockpitRim, 5f, 8f),
                new(0.42f, 0.265f, 0.075f, 0.6f, 0.17f, 5f, 8f),
            ],
            TubStyle.Slim =>
            [
                new(-1.43f, 0.03f, 0.25f, 0.29f, 0.012f, 2.5f, 3f),
                new(-1.38f, 0.07f, 0.22f, 0.33f, 0.03f, 2.5f, 3f),
                new(-1.22f, 0.11f, 0.19f, 0.39f, 0.05f, 2.5f, 3.5f),
                new(-0.98f, 0.15f, 0.15f, 0.45f, 0.07f, 2.5f, 4f),
                new(-0.72f, 0.18f, 0.11f, 0.5f, 0.09f, 2.6f, 5f),
                new(-0.45f, 0.215f, 0.08f, 0.55f, 0.12f, 2.8f, 6f),
                new(-0.28f, 0.24f, 0.07f, 0.6f, 0.16f, 3f, 6f),
                new(CockpitFront - 0.03f, 0.25f, 0.07f, rimY, CockpitRim, 3f, 6f),
                new(CockpitFront, 0.252f, 0.07f, rimY, CockpitRim, 3f, 6f, 0.3f),
                new(0.05f, 0.262f, 0.07f, rimY, CockpitRim + 0.003f, 3f, 6f, 0.28f),
                new(CockpitBack, 0.262f, 0.07f, rimY, CockpitRim, 3f, 6f, 0.3f),
                new(CockpitBack + 0.03f, 0.262f, 0.07f, rimY, CockpitRim, 3f, 6f),
                new(0.42f, 0.255f, 0.075f, 0.6f, 0.17f, 3f, 6f),
            ],
            _ =>
            [
                new(-1.4f, 0.035f, 0.215f, 0.255f, 0.015f),
                new(-1.34f, 0.085f, 0.17f, 0.3f, 0.04f),
                new(-1.2f, 0.13f, 0.13f, 0.36f, 0.06f),
                new(-1f, 0.17f, 0.1f, 0.42f, 0.08f),
                new(-0.75f, 0.2f, 0.08f, 0.48f, 0.1f),
                new(-0.45f, 0.23f, 0.07f, 0.55f, 0.13f),
                new(-0.28f, 0.252f, 0.07f, 0.6f, 0.16f),
                new(CockpitFront - 0.03f, 0.262f, 0.07f, rimY, CockpitRim),
                new(CockpitFront, 0.265f, 0.07f, rimY, CockpitRim, 3f, 6f, 0.3f),
                new(0.05f, 0.275f, 0.07f, rimY, CockpitRim + 0.005f, 3f, 6f, 0.28f),
                new(CockpitBack, 0.275f, 0.07f, rimY, CockpitRim, 3f, 6f, 0.3f),
                new(CockpitBack + 0.03f, 0.275f, 0.07f, rimY, CockpitRim),
                new(0.42f, 0.27f, 0.075f, 0.6f, 0.17f),
            ],
        };
        return s;
    }

    /// <summary>The tub from nose tip to the bulkhead behind the seat; faces inside the cockpit are dark.</summary>
    /// <summary>The tub from nose tip to the bulkhead behind the seat; faces inside the cockpit are dark. Paint gets (arc, face centre).</summary>
    public static void Tub(MeshBuilder b, TubStyle style, CarLayout layout, Func<int, Vector3, Color> paint)
    {
        var sections = TubSections(style);
        var smooth = style == TubStyle.Wedge ? 28f : 48f;
        Loft(b, sections, smooth, (i, j, c) =>
        {
            var inWell = sections[i].WellFloor is not null || sections[i + 1].WellFloor is not null;
            return inWell && IsWellColumn(j) ? Interior : paint(Arc(j), c);
        }, paint(ArcSteps, new Vector3(0, 0.24f, sections[0].Z * layout.Stretch)), Interior, layout.Stretch);

        if (style == TubStyle.Slim)
        {
            // A shark fin off the headrest: the one thing people recognise this shell by.
            var k = layout.Stretch;
            Geo.Prism(b, [new(0.34f * k, 0.62f), new(0.36f * k, 0.86f), new(0.5f * k, 0.84f), new(0.98f * k, 0.5f), new(0.98f * k, 0.42f), new(0.5f * k, 0.55f)],
                Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 0.012f, paint(ArcSteps, new Vector3(0, 0.8f, 0.5f)));
        }
        if (style == TubStyle.Wedge)
        {
            // Vortex strakes along the nose's shoulders.
            var k = layout.Stretch;
            foreach (var side in new[] { -1f, 1f })
                Geo.Prism(b, [new(-1.05f * k, 0.33f), new(-0.55f * k, 0.5f), new(-0.5f * k, 0.53f), new(-1.05f * k, 0.355f)],
                    new Vector3(side * 0.15f, 0.06f, 0), Vector3.UnitZ, Vector3.UnitY, 0.01f, paint(ArcSteps - 2, new Vector3(side * 0.15f, 0.4f, -0.8f)));
        }
    }

    /// <summary>The cockpit's padded edge, hiding the seam between shell and well.</summary>
    public static void Coaming(MeshBuilder b, CarLayout layout)
    {
        var k = layout.Stretch;
        var front = CockpitFront * k + 0.005f;
        var back = CockpitBack * k - 0.005f;
        var x = CockpitRim - 0.005f;
        var y = 0.625f;
        var path = new List<Vector3>();
        const float r = 0.06f;
        var centres = new[] { new Vector2(x - r, front + r), new Vector2(x - r, back - r), new Vector2(-x + r, back - r), new Vector2(-x + r, front + r) };
        float[] starts = [MathF.PI * 1.5f, 0f, MathF.PI * 0.5f, MathF.PI];
        for (var c = 0; c < 4; c++)
        for (var s = 0; s <= 1; s++)
        {
            var (sin, cos) = MathF.SinCos(starts[c] + s * MathF.PI / 2);
            var q = centres[c] + new Vector2(cos, sin) * r;
            path.Add(new Vector3(q.X, y, q.Y));
        }
        path.Add(path[0]);
        Geo.Tube(b, path, 0.016f, 4, Interior);
    }

    public static void SidePods(MeshBuilder b, CarLayout layout, Func<int, Vector3, Color> paint)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            Section Pod(float z, float cx, float hw, float bottom, float top) => new(z, hw, bottom, top, hw * 0.45f, 4f, 6f, null, side * cx);
            var sections = new[]
            {
                Pod(-0.19f, 0.36f, 0.1f, 0.11f, 0.39f),
                Pod(-0.15f, 0.36f, 0.112f, 0.09f, 0.43f),
                Pod(0.08f, 0.356f, 0.112f, 0.08f, 0.44f),
                Pod(0.32f, 0.33f, 0.094f, 0.08f, 0.37f),
                Pod(0.52f, 0.29f, 0.055f, 0.09f, 0.24f),
            };
            var rings = sections.Select(s => Ring(s with { Z = s.Z * layout.Stretch }, PodSteps)).ToList();
            Geo.Grid(b, Geo.Rows(rings), true, 50f, (_, j, c) => paint(Arc(j, PodSteps), c));
            // The radiator inlet: a dark mouth set into a painted lip.
            var mouth = rings[0].Select(q => Vector3.Lerp(q, new Vector3(side * 0.36f, 0.25f, q.Z), 0.12f) + new Vector3(0, 0, 0.02f)).ToArray();
            Geo.Grid(b, Geo.Rows([rings[0], mouth]), true, 10f, (_, j, c) => paint(Arc(j, PodSteps), c));
            // The tail tucks into the tub and engine cover, so it needs no cap.
            Geo.Cap(b, mouth, -Vector3.UnitZ, Radiator);
        }
    }

    /// <summary>The engine cover from behind the seat to the tail, with an airbox hump behind the driver's head.</summary>
    public static void EngineCover(MeshBuilder b, CarLayout layout, Func<int, Vector3, Color> paint)
    {
        var sections = new Section[]
        {
            new(0.33f, 0.285f, 0.065f, 0.63f, 0.17f),
            new(0.45f, 0.278f, 0.068f, 0.7f, 0.1f, 2.6f),
            new(0.58f, 0.25f, 0.08f, 0.66f, 0.09f, 2.6f),
            new(0.74f, 0.2f, 0.1f, 0.52f, 0.08f, 3f),
            new(0.9f, 0.13f, 0.15f, 0.41f, 0.05f, 3f),
            new(1.02f, 0.07f, 0.21f, 0.33f, 0.03f, 3f),
        };
        Loft(b, sections, 50f, (_, j, c) => paint(Arc(j, CoverSteps), c), paint(ArcSteps / 2, new Vector3(0, 0.4f, 0.33f)), Carbon, layout.Stretch, CoverSteps);
        // The airbox intake above the hump.
        var k = layout.Stretch;
        Geo.Rect(b, new Vector3(0, 0.69f, 0.438f * k), new Vector3(0.06f, 0, 0), new Vector3(0, 0.035f, -0.008f), Radiator);
    }

    public static void Headrest(MeshBuilder b, CarLayout layout)
    {
        var front = layout.HelmetCentre.Z + 0.14f;
        Geo.Prism(b, Geo.RoundedRect(0.12f, 0.09f, 0.04f, 1), new Vector3(0, 0.7f, front + 0.03f), Vector3.UnitX, Vector3.UnitY, 0.06f, Interior);
    }

    public static void RollHoop(MeshBuilder b, CarLayout layout, Color color)
    {
        var z = 0.375f * layout.Stretch;
        var hoop = new Vector3[]
        {
            new(-0.25f, 0.56f, z - 0.01f), new(-0.225f, 0.86f, z), new(-0.18f, 1.0f, z + 0.005f), new(-0.08f, 1.065f, z + 0.01f),
            new(0.08f, 1.065f, z + 0.01f), new(0.18f, 1.0f, z + 0.005f), new(0.225f, 0.86f, z), new(0.25f, 0.56f, z - 0.01f),
        };
        Geo.Tube(b, hoop, 0.014f, 5, color);
        foreach (var side in new[] { -1f, 1f })
            Geo.Rod(b, new Vector3(side * 0.11f, 1.04f, z + 0.01f), new Vector3(side * 0.13f, 0.55f, 0.74f * layout.Stretch), 0.01f, 4, color);
    }

    private static Vector3 MirrorCentre(CarLayout layout, float side) => new(side * 0.355f, 0.67f, -0.3f * layout.Stretch);

    /// <summary>Mirror housings on their stalks.</summary>
    public static void Mirrors(MeshBuilder b, CarLayout layout, Color housing)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var centre = MirrorCentre(layout, side);
            Geo.Rod(b, new Vector3(side * 0.23f, 0.6f, centre.Z + 0.02f), centre - new Vector3(side * 0.02f, 0.005f, 0), 0.007f, 4, Carbon);
            Geo.Prism(b, Geo.RoundedRect(0.036f, 0.02f, 0.008f, 1), centre, Vector3.UnitX, Vector3.UnitY, 0.022f, housing);
        }
    }

    /// <summary>The mirror glass, apart from the housings so that paint never tints it.</summary>
    public static void MirrorGlass(MeshBuilder b, CarLayout layout)
    {
        foreach (var side in new[] { -1f, 1f })
            Geo.Rect(b, MirrorCentre(layout, side) + new Vector3(0, 0, 0.0115f), new Vector3(0.031f, 0, 0), new Vector3(0, 0.015f, 0), new Color(0.55f, 0.62f, 0.7f));
    }

    // ---- the driver -----------------------------------------------------------------------------

    public static void Driver(MeshBuilder b, CarLayout layout, Color helmet, Color stripe, Color suit)
    {
        var h = layout.HelmetCentre;
        var visor = new Color(0.04f, 0.05f, 0.07f);
        Geo.Sphere(b, h, new Vector3(0.125f, 0.132f, 0.14f), 10, 7, d =>
        {
            if (d.Z < -0.3f && d.Y > -0.3f && d.Y < 0.36f) return visor;
            if (MathF.Abs(d.X) < 0.22f && d.Y > 0.1f) return stripe;
            if (d.Y < -0.55f) return Carbon;
            return helmet;
        });
        // Neck and collar.
        b.Append(Mesh.Frustum(0.09f, 0.07f, 0.12f, 6, Carbon, capBottom: false, capTop: false), Matrix4x4.CreateTranslation(h + new Vector3(0, -0.16f, 0.02f)));
        var shoulders = new Vector3(0, 0.64f, h.Z + 0.05f);
        Geo.Sphere(b, shoulders, new Vector3(0.2f, 0.085f, 0.12f), 6, 3, _ => suit);
        var wheel = layout.SteeringWheelPosition;
        foreach (var side in new[] { -1f, 1f })
        {
            var shoulder = shoulders + new Vector3(side * 0.16f, 0.02f, -0.04f);
            var elbow = new Vector3(side * 0.2f, 0.52f, (shoulder.Z + wheel.Z) * 0.5f + 0.02f);
            var hand = wheel + new Vector3(side * 0.12f, 0, 0.03f);
            Geo.Tube(b, [shoulder, elbow, hand], 0.036f, 5, suit);
            Geo.Box(b, hand + new Vector3(0, 0, -0.005f), new Vector3(0.05f, 0.075f, 0.05f), Carbon);
        }
    }

    // ---- running gear ---------------------------------------------------------------------------

    /// <summary>Wishbones, push rods, steering and toe links, the diff and drive shafts.</summary>
    public static void Suspension(MeshBuilder b, CarLayout layout, Color arms)
    {
        var w = layout.HalfTrack;
        var hub = w - 0.07f;
        foreach (var front in new[] { true, false })
        {
            var z = front ? layout.FrontAxleZ : layout.RearAxleZ;
            var inner = front ? 0.17f : 0.16f;
            foreach (var side in new[] { -1f, 1f })
            {
                var lowerOut = new Vector3(side * hub, 0.13f, z);
                var upperOut = new Vector3(side * (hub - 0.02f), 0.34f, z);
                foreach (var dz in new[] { -0.14f, 0.14f })
                {
                    Geo.Rod(b, new Vector3(side * inner, 0.12f, z + dz), lowerOut, 0.011f, 3, arms);
                    Geo.Rod(b, new Vector3(side * (inner + 0.02f), 0.33f, z + dz * 0.8f), upperOut, 0.011f, 3, arms);
                }
                var rocker = new Vector3(side * (inner + 0.02f), front ? 0.47f : 0.42f, z + 0.03f);
                Geo.Rod(b, lowerOut + new Vector3(-side * 0.02f, 0.02f, 0), rocker, 0.009f, 3, arms);
                // Steering tie rod in front, toe link behind.
                var linkZ = front ? z - 0.07f : z + 0.08f;
                Geo.Rod(b, new Vector3(side * inner, 0.2f, linkZ), new Vector3(side * hub, 0.21f, linkZ), 0.008f, 3, arms);
            }
        }
        var rear = layout.RearAxleZ;
        Geo.Box(b, new Vector3(0, 0.24f, rear), new Vector3(0.2f, 0.17f, 0.17f), Metal);
        foreach (var side in new[] { -1f, 1f })
            Geo.Rod(b, new Vector3(side * 0.1f, 0.24f, rear), new Vector3(side * hub, layout.WheelRadius, rear), 0.016f, 4, Metal);
    }

    /// <summary>The flat undertray and the skid plank.</summary>
    public static void Floor(MeshBuilder b, CarLayout layout)
    {
        var k = layout.Stretch;
        Geo.Prism(b, [new(-0.3f, -0.28f * k), new(0.3f, -0.28f * k), new(0.47f, -0.12f * k), new(0.47f, 0.5f * k), new(0.3f, 0.62f * k), new(-0.3f, 0.62f * k), new(-0.47f, 0.5f * k), new(-0.47f, -0.12f * k)],
            new Vector3(0, 0.06f, 0), Vector3.UnitX, -Vector3.UnitZ, 0.012f, Carbon);
    }

    // ---- livery details -------------------------------------------------------------------------

    /// <summary>Number boards on both side pods and on the nose, with seven-segment digits.</summary>
    public static void NumberBoards(MeshBuilder b, CarLayout layout, string number, Color board, Color ink)
    {
        var digits = new string(number.Where(char.IsAsciiDigit).ToArray());
        if (digits.Length == 0) return;
        var k = layout.Stretch;
        foreach (var side in new[] { -1f, 1f })
        {
            var centre = new Vector3(side * 0.472f, 0.27f, 0.1f * k);
            var u = new Vector3(0, 0, -side);
            var outward = new Vector3(side, 0, 0);
            Geo.Prism(b, Geo.RoundedRect(0.11f, 0.075f, 0.02f, 1), centre, u, Vector3.UnitY, 0.006f, board);
            Digits.Write(b, digits, centre + outward * 0.0035f, u, Vector3.UnitY, 0.1f, ink);
        }
        var nose = new Vector3(0, 0.418f, -0.98f * k);
        Geo.Prism(b, Geo.RoundedRect(0.065f, 0.05f, 0.015f, 1), nose, -Vector3.UnitX, Vector3.UnitZ, 0.004f, board);
        Digits.Write(b, digits, nose + new Vector3(0, 0.0025f, 0), -Vector3.UnitX, Vector3.UnitZ, 0.065f, ink);
    }

    /// <summary>A soft dark patch under the car: the renderer draws no shadows, and without one the car floats.</summary>
    public static Texture ShadowTexture => LazyShadow.Value;

    private static readonly Lazy<Texture> LazyShadow = new(() =>
    {
        var t = Texture.FromFunction(64, 128, (x, y) =>
        {
            var u = MathF.Abs((x + 0.5f) / 64f * 2 - 1);
            var v = MathF.Abs((y + 0.5f) / 128f * 2 - 1);
            // Rounded-rectangle falloff: solid in the middle, fading over the outer third.
            var d = MathF.Pow(MathF.Pow(u, 4) + MathF.Pow(v, 4), 0.25f);
            var a = Math.Clamp((1f - d) / 0.35f, 0f, 1f);
            return new Color(0, 0, 0, a * a * (3 - 2 * a) * 0.6f);
        }, "car shadow");
        t.Wrap = TextureWrap.Clamp;
        return t;
    });

    public static Mesh ShadowMesh(CarLayout layout)
    {
        var width = layout.Track + layout.WheelWidth * 0.6f;
        var length = layout.Wheelbase + layout.WheelRadius * 2f + 0.7f;
        var plane = Mesh.Plane(width, length);
        return plane.Transformed(Matrix4x4.CreateTranslation(0, 0.008f, 0.05f));
    }
}
