/*
 * Checks when OnTriggerEnter is delivered, to whom, and how often, using boxes that overlap or fly
 * through each other. Each test builds its own PhysicsHarness, attaches log behaviours to the
 * objects of interest, steps the world and then reads the logs. Most motion is gravity-free at
 * constant speed, so the position after a run is simply speed times time. The later tests change
 * the scene between steps, or from inside a handler, to check that remembered overlaps follow it.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

public sealed class TriggerTests
{
    public enum Crossing
    {
        BodyThroughFixedVolume,
        TriggerBodyThroughFixedWall,
        KinematicBodyThroughFixedVolume,
        TriggerOnChildOfBody,
    }

    /// <summary>
    /// A body flies along +X through a fixed box at x = 0, turns round and flies back. The "volume" side is the
    /// fixed box, the "mover" side the body; which of them is the trigger depends on the case.
    /// </summary>
    [Theory]
    [InlineData(Crossing.BodyThroughFixedVolume)]
    [InlineData(Crossing.TriggerBodyThroughFixedWall)]
    [InlineData(Crossing.KinematicBodyThroughFixedVolume)]
    [InlineData(Crossing.TriggerOnChildOfBody)]
    public void An_entry_is_reported_once_to_both_sides_and_pushes_nothing(Crossing crossing)
    {
        using var harness = new PhysicsHarness();
        // False only for the wall case, where the mover's own box becomes the trigger instead, so
        // each case has a trigger on at least one side.
        var volumeIsTrigger = crossing != Crossing.TriggerBodyThroughFixedWall;
        var volume = harness.FixedBox("StartLine", Vector3.Zero, new Vector3(1f, 3f, 3f), volumeIsTrigger, tag: "Line");
        var volumeLog = harness.Add(volume, new EnterLog());

        var mover = harness.Runtime.CreateObject("Racer");
        mover.Tag = "Car";
        mover.Transform.Position = new Vector3(-4f, 0f, 0f);
        var body = mover.AddComponent<Rigidbody>();
        body.UseGravity = false;
        // A kinematic body is still expected to move by its Velocity, as the position check after
        // the run applies to this case too.
        body.IsKinematic = crossing == Crossing.KinematicBodyThroughFixedVolume;
        var moverLog = harness.Add(mover, new EnterLog());
        EnterLog? childLog = null;
        if (crossing == Crossing.TriggerOnChildOfBody)
        {
            var probe = harness.Runtime.CreateObject("Probe", mover.Transform);
            var box = probe.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.IsTrigger = true;
            // The probe has no rigid body of its own and belongs to the mover's. Its log shows
            // that the object holding the trigger box hears of the entry as well as the body's
            // object.
            childLog = harness.Add(probe, new EnterLog());
            // A second, solid box on the same body must not make it a second entry.
            mover.AddComponent<BoxCollider>().Size = new Vector3(0.4f, 0.4f, 0.4f);
        }
        else
        {
            var box = mover.AddComponent<BoxCollider>();
            box.Size = new Vector3(0.5f, 0.5f, 0.5f);
            box.IsTrigger = !volumeIsTrigger;
        }
        body.Velocity = new Vector3(5f, 0f, 0f);

        // 1.6 s at 5 m/s is 8 m, from x = -4 to x = 4, which takes the mover wholly through the
        // box and out on the far side.
        harness.RunSeconds(1.6f);
        Assert.Equal(4f, mover.Transform.Position.X, 0.01f);
        // An unchanged velocity shows that the overlap gave no contact response; a solid hit would
        // have slowed or stopped the mover.
        Assert.Equal(5f, body.Velocity.X, 1e-4f);
        Assert.Equal(0f, body.Velocity.Y, 1e-4f);
        Assert.Equal(1, volumeLog.Count);
        Assert.Equal(1, moverLog.Count);
        // The other side is named by the object that carries the body, so in the child case this
        // is the mover and not the probe.
        Assert.Same(mover, volumeLog.Others[0]);
        Assert.Equal("Car", volumeLog.Others[0].Tag);
        Assert.Same(volume, moverLog.Others[0]);
        Assert.Equal("StartLine", moverLog.Others[0].Name);

        // The mover left the box on the first pass, so the way back is a new entry and both counts
        // go from 1 to 2.
        body.Velocity = new Vector3(-5f, 0f, 0f);
        harness.RunSeconds(1.6f);
        Assert.Equal(-4f, mover.Transform.Position.X, 0.02f);
        Assert.Equal(2, volumeLog.Count);
        Assert.Equal(2, moverLog.Count);
        if (childLog is not null) Assert.Equal([volume, volume], childLog.Others);
    }

    /// <summary>
    /// Guards the memory of an overlap against sleep: if a sleeping body's pairs were dropped, each
    /// waking would report the cone again, and the count would pass 1.
    /// </summary>
    [Fact]
    public void A_body_resting_in_a_volume_enters_it_once_however_often_it_sleeps_and_wakes()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        var volume = harness.FixedBox("TrackInside", new Vector3(0f, 0.5f, 0f), new Vector3(4f, 1f, 4f), trigger: true);
        var log = harness.Add(volume, new EnterLog());
        // The cone's underside starts 0.01 m above the ground and its whole box lies inside the
        // volume, so the entry comes at the start and not from a later crossing.
        var cone = harness.Body("Cone", new Vector3(0f, 0.16f, 0f), new Vector3(0.23f, 0.3f, 0.23f), mass: 0.7f);

        for (var nudge = 0; nudge < 3; nudge++)
        {
            harness.RunSeconds(3f);
            Assert.True(cone.IsSleeping);
            // A velocity change ignores mass, so this adds 0.3 m/s along X: enough to wake the
            // cone, while the volume reaches 2 m to each side.
            cone.AddForce(new Vector3(0.3f, 0f, 0f), ForceMode.VelocityChange);
        }
        harness.RunSeconds(3f);

        Assert.Equal(1, log.Count);
        Assert.Same(cone.GameObject, log.Others[0]);
    }

    [Fact]
    public void Boxes_of_a_body_do_not_trigger_each_other_and_fixed_boxes_never_meet()
    {
        using var harness = new PhysicsHarness();
        var fixedVolume = harness.FixedBox("A", Vector3.Zero, Vector3.One, trigger: true);
        // B spans x from -0.3 to 0.7 and A from -0.5 to 0.5. They overlap, but neither has a rigid
        // body, so no entry may come of it.
        var fixedWall = harness.FixedBox("B", new Vector3(0.2f, 0f, 0f), Vector3.One, trigger: false);
        var body = harness.Body("C", new Vector3(10f, 0f, 0f), Vector3.One);
        body.UseGravity = false;
        // The second box sits on the same object as C's solid one, giving a trigger and a solid
        // that share one body. C stands at x = 10, away from A and B, so an entry in its log could
        // only come from its own boxes.
        var inner = body.GameObject.AddComponent<BoxCollider>();
        inner.IsTrigger = true;
        var logs = new[] { harness.Add(fixedVolume, new EnterLog()), harness.Add(fixedWall, new EnterLog()), harness.Add(body.GameObject, new EnterLog()) };

        harness.RunSteps(20);

        Assert.All(logs, log => Assert.Equal(0, log.Count));
    }

    [Fact]
    public void A_hidden_body_enters_nothing_and_enters_again_when_shown_inside_a_volume()
    {
        using var harness = new PhysicsHarness();
        var volume = harness.FixedBox("TrackOutside", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        var log = harness.Add(volume, new EnterLog());
        var spare = harness.Body("SpareCar", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        spare.UseGravity = false;
        spare.GameObject.SetActive(false);

        // Moved into the middle of the volume while hidden: the ten steps that follow must report
        // nothing, and the entry is due only once the body is shown.
        spare.Transform.Position = Vector3.Zero;
        harness.RunSteps(10);
        Assert.Equal(0, log.Count);

        spare.GameObject.SetActive(true);
        harness.RunSteps(2);
        Assert.Equal([spare.GameObject], log.Others);

        // Hiding has to end the overlap, so that showing the body again at the same place counts
        // as a second entry. The steps in between let the world take in the hidden state.
        spare.GameObject.SetActive(false);
        harness.RunSteps(2);
        spare.GameObject.SetActive(true);
        harness.RunSteps(2);
        Assert.Equal(2, log.Count);
    }

    public enum Destroyed
    {
        Volume,
        Mover,
    }

    [Theory]
    [InlineData(Destroyed.Volume)]
    [InlineData(Destroyed.Mover)]
    public void A_destroyed_object_is_forgotten(Destroyed which)
    {
        using var harness = new PhysicsHarness();
        var volume = harness.FixedBox("Gate", Vector3.Zero, new Vector3(1f, 3f, 3f), trigger: true);
        var volumeLog = harness.Add(volume, new EnterLog());
        // The racer starts overlapping the gate, so the pair is already remembered when one of its
        // two sides is destroyed.
        var mover = harness.Body("Racer", new Vector3(-0.2f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        mover.UseGravity = false;
        harness.RunSteps(2);
        Assert.Equal(1, volumeLog.Count);
        var bodies = harness.World.BodyCount;

        harness.Runtime.Destroy(which == Destroyed.Volume ? volume : mover.GameObject);
        harness.RunSteps(2);
        // The count must fall by one in both cases, so a fixed box without a rigid body is counted
        // here too.
        Assert.Equal(bodies - 1, harness.World.BodyCount);
        // The gate is a trigger, and the ray would not report it without hitTriggers. The ray runs
        // from x = -5 to x = 5 through the origin, so whichever object is left lies on it.
        Assert.True(harness.World.RayCast(new Vector3(-5f, 0f, 0f), Vector3.UnitX, 10f, out var hit, hitTriggers: true));
        Assert.Same(which == Destroyed.Volume ? mover.GameObject : volume, hit.Collider.GameObject);

        // A later body crossing the place meets only what is left.
        var second = harness.Body("Second", new Vector3(-3f, 0f, 0f), new Vector3(0.5f, 0.5f, 0.5f));
        second.UseGravity = false;
        var secondLog = harness.Add(second.GameObject, new EnterLog());
        second.Velocity = new Vector3(5f, 0f, 0f);
        harness.RunSeconds(1.2f);

        // With the gate gone, only the solid racer is in the way, and touching it is no trigger
        // entry. With the racer gone, the second body flies 6 m, from x = -3 to x = 3, through the
        // gate and is logged by both sides.
        if (which == Destroyed.Volume)
        {
            Assert.Equal(0, secondLog.Count);
            Assert.Equal(1, volumeLog.Count);
        }
        else
        {
            Assert.Equal([volume], secondLog.Others);
            Assert.Equal(2, volumeLog.Count);
        }
    }

    [Fact]
    public void A_handler_may_destroy_objects_while_enters_are_being_delivered()
    {
        using var harness = new PhysicsHarness();
        var mover = harness.Body("Racer", new Vector3(-3f, 0.3f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 50f);
        mover.UseGravity = false;
        mover.Velocity = new Vector3(6f, 0f, 0f);
        var cones = Enumerable.Range(0, 3).Select(i =>
        {
            // The cones stand side by side at z = -0.1, 0 and 0.1 with their trigger faces at the
            // same x, so the racer reaches all three together and several entries can be waiting
            // when the first handler runs.
            var cone = harness.Body($"Cone{i}", new Vector3(0f, 0.16f, i * 0.1f - 0.1f), new Vector3(0.1f, 0.3f, 0.1f), mass: 0.5f);
            cone.UseGravity = false;
            var volume = cone.GameObject.AddComponent<BoxCollider>();
            volume.Size = new Vector3(0.4f, 0.4f, 0.4f);
            volume.IsTrigger = true;
            return cone;
        }).ToArray();
        var log = harness.Add(mover.GameObject, new DestroyOnEnter());

        harness.RunSeconds(1.5f);

        Assert.All(cones, cone => Assert.True(cone.GameObject.IsDestroyed));
        // The first entry already destroys all the cones. Whether the entries still waiting are
        // delivered or dropped is left open, so any count from 1 to 3 passes.
        Assert.InRange(log.Count, 1, 3);
    }

    private sealed class DestroyOnEnter : Behaviour
    {
        public int Count { get; private set; }

        protected override void OnTriggerEnter(GameObject other)
        {
            Count++;
            // ToArray takes a snapshot before anything is destroyed, so Destroy cannot disturb the
            // sequence being walked. Cones are found by the start of their name, which must match
            // the names the test gives them.
            foreach (var cone in Runtime.AllObjects.Where(o => o.Name.StartsWith("Cone")).ToArray()) Runtime.Destroy(cone);
        }
    }
}
