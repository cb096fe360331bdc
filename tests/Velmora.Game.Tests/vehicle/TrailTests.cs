/*
 * Checks the marks a sliding wheel leaves, first as a single Trail driven by hand, then through a
 * TrailEmitter on a car. A Trail adds vertices in pairs as its wheel point moves, and keeps its
 * opacity in the vertex colours. It has to be updated each frame, even after Finish, because the
 * fading and the final destruction happen in Update.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class TrailTests
{
    private static readonly Material Marks = new(Color.Black) { Transparent = true };

    /// <summary>
    /// The caller owns the returned host and has to dispose it; the wheel lives in that host's
    /// runtime.
    /// </summary>
    private static (HeadlessHost Host, Transform Wheel) Scene()
    {
        var host = HeadlessHost.CreateForTests();
        var wheel = host.Runtime.CreateObject("wheel mark point").Transform;
        return (host, wheel);
    }

    [Fact]
    public void A_trail_grows_only_when_the_wheel_has_moved_and_its_first_pair_is_clear()
    {
        var (host, wheel) = Scene();
        using var _ = host;
        var trail = new Trail(wheel, Marks, 1f, 0, false, Vector3.Zero, 0.2f);

        // The first Update lays a pair without any movement. A move of 0.05 then adds nothing,
        // while 0.5 adds the second pair.
        trail.Update();
        Assert.Equal(2, trail.VertexCount);
        wheel.Position = new Vector3(0, 0, -0.05f);
        trail.Update();
        Assert.Equal(2, trail.VertexCount);

        wheel.Position = new Vector3(0, 0, -0.5f);
        trail.Update();
        Assert.Equal(4, trail.VertexCount);
        Assert.Equal([0f, 0f, 1f, 1f], trail.Colors.Select(c => c.A));
        // Two pairs bound one four-sided strip, which takes two triangles.
        Assert.Equal(2, trail.Object.GetComponent<MeshRenderer>()!.Mesh!.TriangleCount);
    }

    [Fact]
    public void A_soft_trail_keeps_its_newest_pair_clear()
    {
        var (host, wheel) = Scene();
        using var _ = host;
        var trail = new Trail(wheel, Marks, 1f, 0, true, Vector3.Zero, 0.2f);
        // Four positions one unit apart give four pairs, so eight alpha values, two per pair from
        // oldest to newest. Both the first and the last pair are clear.
        for (var i = 0; i < 4; i++)
        {
            wheel.Position = new Vector3(0, 0, -i);
            trail.Update();
        }
        Assert.Equal([0f, 0f, 1f, 1f, 1f, 1f, 0f, 0f], trail.Colors.Select(c => c.A));
    }

    [Fact]
    public void A_finished_trail_fades_over_its_decay_time_and_is_destroyed()
    {
        var (host, wheel) = Scene();
        using var _ = host;
        var trail = new Trail(wheel, Marks, 0.5f, 0, false, Vector3.Zero, 0.2f);
        for (var i = 0; i < 3; i++)
        {
            wheel.Position = new Vector3(0, 0, -i);
            trail.Update();
        }
        trail.Finish();
        var frames = 0;
        // Finish only starts the fade. Each pass moves the clock on before updating the trail, and
        // the cap of 100 frames ends the loop if it never dies.
        while (!trail.Dead && frames < 100)
        {
            host.Step();
            trail.Update();
            frames++;
        }
        Assert.True(trail.Dead);
        Assert.InRange(frames, 30, 32); // 0.5 s at 60 frames a second, plus the frame that finds it clear
        Assert.True(trail.Object.IsDestroyed);
    }

    [Fact]
    public void A_sliding_wheel_lays_a_mark_that_ends_when_it_grips_again()
    {
        TrailEmitter emitter = null!;
        using var rig = VehicleRig.Start(vehicle =>
        {
            var rearLeft = vehicle.Transform.Find("RearLeft")!.GameObject;
            vehicle.Runtime.CreateObject("mark point", rearLeft.Transform);
            emitter = rearLeft.AddComponent(new TrailEmitter { material = Marks, decayTime = 0.5f });
        });
        Assert.False(emitter.Trailing);

        // The sideways speed is set again before each step, because the tyres' grip works against
        // the slide. The loop ends as soon as a mark begins.
        for (var i = 0; i < 10 && !emitter.Trailing; i++)
        {
            rig.Body.Velocity = new Vector3(8f, 0, 0); // sideways
            rig.Host.Step();
        }
        Assert.True(emitter.Trailing);
        Assert.True(emitter.Active);

        Assert.True(rig.Host.RunUntil(() => !emitter.Trailing, 10));
        Assert.False(emitter.Active);
        // Gripping again ends the mark but does not remove it. The emitter keeps the trail in its
        // list until it has faded, and only then must no Trail object be left in the runtime.
        Assert.True(rig.Host.RunUntil(() => emitter.Trails.Count == 0, 10));
        Assert.DoesNotContain(rig.Runtime.AllObjects, o => o.Name == "Trail");
    }
}
