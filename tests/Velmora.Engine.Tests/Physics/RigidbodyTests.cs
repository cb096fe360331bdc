/*
 * Compares rigid bodies with values worked out by hand: pushes and torques, falling and sleeping,
 * teleports, hiding, compound shapes and ray casts. A typical test builds a harness, changes
 * something, runs physics steps and then reads the body, because pushes and moved transforms take
 * effect in a step. Free-floating cubes allow tight tolerances, while bodies resting on the ground
 * are given the wider contact slop. Bodies and boxes come from the shared harness, which the test
 * must dispose.
 */
using System.Numerics;
using Velmora.Engine;
using Xunit;

namespace Velmora.Engine.Tests.Physics;

public sealed class RigidbodyTests
{
    private const float Dt = GameTime.FixedStep;

    // The solver lets resting contacts sink up to a centimetre before it pushes back.
    private const float Slop = 0.015f;

    /// <summary>A 2 kg unit cube floating free: its inertia about any axis through the centre is 2/6 kg·m².</summary>
    private static (PhysicsHarness Harness, Rigidbody Body) FreeCube()
    {
        // The caller owns the returned harness and has to dispose it. With no gravity, no angular
        // drag and no ground, only the test's own pushes change the motion.
        var harness = new PhysicsHarness();
        var body = harness.Body("Cube", new Vector3(0f, 10f, 0f), Vector3.One, mass: 2f);
        body.UseGravity = false;
        body.AngularDrag = 0f;
        return (harness, body);
    }

    /// <summary>
    /// Force is scaled by step time and divided by mass or inertia, Acceleration only by time,
    /// Impulse only by mass or inertia, and VelocityChange by neither. With 0.02 s steps, 10 on the
    /// 2 kg cube gives 0.1, 0.2, 5 and 10 m/s; a torque of 1 gives 0.06, 0.02, 3 and 1 rad/s.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * Dt / 2f, 1f * Dt / (2f / 6f))]
    [InlineData(ForceMode.Acceleration, 10f * Dt, 1f * Dt)]
    [InlineData(ForceMode.Impulse, 10f / 2f, 1f / (2f / 6f))]
    [InlineData(ForceMode.VelocityChange, 10f, 1f)]
    public void Each_force_mode_changes_the_velocity_by_its_own_rule(ForceMode mode, float expectedSpeed, float expectedSpin)
    {
        var (harness, body) = FreeCube();
        // A deconstructed tuple cannot be declared with using, so this second variable ties the
        // harness to the end of the test.
        using var _ = harness;
        // One step first brings the body into the world, so the push acts on a body that is
        // already simulated.
        harness.RunSteps(1);

        body.AddForce(new Vector3(10f, 0f, 0f), mode);
        body.AddTorque(new Vector3(0f, 1f, 0f), mode);
        harness.RunSteps(1);

        // The tolerance scales with the expected value, because the results range from 0.02 to 10.
        Assert.Equal(expectedSpeed, body.Velocity.X, expectedSpeed * 1e-4f);
        Assert.Equal(0f, body.Velocity.Y, 1e-6f);
        Assert.Equal(expectedSpin, body.AngularVelocity.Y, expectedSpin * 1e-4f);

        // Continuous and instant modes alike act once: the next step adds nothing.
        harness.RunSteps(1);
        Assert.Equal(expectedSpeed, body.Velocity.X, expectedSpeed * 1e-4f);
    }

    /// <summary>A push given before the body's object is shown (so before the body is in the world), or while it is hidden.</summary>
    [Theory]
    [InlineData(false, 3f)]
    [InlineData(true, 0f)]
    public void A_push_acts_once_the_body_is_in_the_world_and_is_dropped_while_it_is_hidden(bool hiddenAfterBeingShown, float expectedSpeed)
    {
        using var harness = new PhysicsHarness();
        var crate = harness.Runtime.CreateObject("Crate");
        crate.Transform.Position = new Vector3(0f, 10f, 0f);
        // False hides the crate before it has a body, so the body has not been in the world when
        // the push comes. True lets it be simulated for one step first.
        crate.SetActive(hiddenAfterBeingShown);
        var body = crate.AddComponent<Rigidbody>();
        body.UseGravity = false;
        crate.AddComponent<BoxCollider>();
        harness.RunSteps(1);
        // Changes nothing in the first case, where the crate is already hidden; in the second it
        // takes the body out of the world.
        crate.SetActive(false);

        body.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        // The step while hidden belongs to the second case only. Afterwards the push must be gone,
        // whereas in the first case it waits and gives 3 m/s.
        if (hiddenAfterBeingShown) harness.RunSteps(1);
        crate.SetActive(true);
        harness.RunSteps(1);

        Assert.Equal(expectedSpeed, body.Velocity.X, 1e-4f);
    }

    [Fact]
    public void A_force_off_the_centre_of_mass_also_turns_the_body()
    {
        var (harness, body) = FreeCube();
        using var _ = harness;
        harness.RunSteps(1);

        // 1 N·s along +X at half a metre above the centre: r × J = (0, 0.5, 0) × (1, 0, 0) = (0, 0, −0.5).
        body.AddForceAtPosition(new Vector3(1f, 0f, 0f), body.WorldCenterOfMass + new Vector3(0f, 0.5f, 0f), ForceMode.Impulse);
        harness.RunSteps(1);

        // The impulse of 1 N·s on 2 kg gives 0.5 m/s, and -0.5 over an inertia of 1/3 gives -1.5
        // rad/s.
        Assert.Equal(0.5f, body.Velocity.X, 1e-4f);
        Assert.Equal(-0.5f / (2f / 6f), body.AngularVelocity.Z, 1e-3f);
    }

    [Fact]
    public void A_relative_torque_follows_the_body_axes()
    {
        var (harness, body) = FreeCube();
        using var _ = harness;
        // Set before the step, so the simulated body has taken on the rotation by the time the
        // torque is applied.
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        harness.RunSteps(1);

        // Local +Y of a body turned a quarter about X points along world +Z.
        body.AddRelativeTorque(new Vector3(0f, 1f, 0f), ForceMode.VelocityChange);
        harness.RunSteps(1);

        // If the torque were taken along world axes, the 1 would show up here and not on Z.
        Assert.Equal(0f, body.AngularVelocity.Y, 1e-4f);
        Assert.Equal(1f, body.AngularVelocity.Z, 1e-4f);
    }

    [Fact]
    public void A_falling_body_moves_its_object_lands_on_the_ground_and_falls_asleep()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        var body = harness.Body("Crate", new Vector3(0f, 2f, 0f), new Vector3(0.5f, 0.5f, 0.5f), mass: 3f);

        // Ten steps are 0.2 s: under normal gravity a fall of roughly 0.2 m at about 2 m/s.
        harness.RunSteps(10);
        Assert.InRange(body.Transform.Position.Y, 1.5f, 1.99f);
        Assert.True(body.Velocity.Y < -1f);

        harness.RunSeconds(4f);
        // The crate's edge is 0.5, so its centre rests at half of that.
        Assert.Equal(0.25f, body.Transform.Position.Y, Slop);
        Assert.Equal(0f, body.Transform.Position.X, 1e-3f);
        Assert.True(body.IsSleeping);

        // The push has to wake the sleeping body: 30 m/s for one 0.02 s step lifts it about 0.6 m,
        // from 0.25 to well above 0.5.
        body.AddForce(new Vector3(0f, 30f, 0f), ForceMode.VelocityChange);
        harness.RunSteps(1);
        Assert.False(body.IsSleeping);
        Assert.True(body.Transform.Position.Y > 0.5f);
    }

    [Fact]
    public void Many_resting_cones_cost_nothing_until_one_is_hit()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        // Ten cones to a row, 1.5 m apart, in six rows; cones 0 to 9 stand along z = 0, in the
        // ball's path.
        var cones = Enumerable.Range(0, 60)
            .Select(i => harness.Body($"Cone{i}", new Vector3(i % 10 * 1.5f, 0.16f, i / 10 * 1.5f), new Vector3(0.23f, 0.3f, 0.23f), mass: 0.7f))
            .ToArray();

        harness.RunSeconds(3f);
        Assert.Equal(0, harness.World.AwakeBodyCount);

        var ball = harness.Body("Ball", new Vector3(-3f, 0.16f, 0f), new Vector3(0.3f, 0.3f, 0.3f), mass: 20f);
        ball.Velocity = new Vector3(8f, 0f, 0f);
        harness.RunSeconds(1f);

        Assert.True(cones[0].Transform.Position.X > 0.3f, "the first cone in the ball's way was pushed");
        // Cone 5 starts at x = 7.5. Even without losing speed the ball gets only from -3 to 5 in
        // one second, so this cone must not have moved.
        Assert.Equal(0f, cones[5].Transform.Position.X - 7.5f, 1e-4f);
    }

    [Fact]
    public void Moving_the_transform_teleports_the_body_and_keeps_its_velocity()
    {
        var (harness, body) = FreeCube();
        using var _ = harness;
        body.Velocity = new Vector3(1f, 0f, 0f);
        harness.RunSteps(5);

        body.Transform.Position = new Vector3(50f, 3f, 0f);
        harness.RunSteps(1);

        // The step after the move starts from the new place: 1 m/s for 0.02 s gives 50.02, with
        // nothing left of the old position.
        Assert.Equal(50f + Dt, body.Transform.Position.X, 1e-3f);
        Assert.Equal(3f, body.Transform.Position.Y, 1e-4f);
        Assert.Equal(1f, body.Velocity.X, 1e-3f);
    }

    [Fact]
    public void Boxes_on_children_are_part_of_the_body_and_set_its_centre_of_mass()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        var root = harness.Runtime.CreateObject("Sled");
        root.Transform.Position = new Vector3(0f, 3f, 0f);
        var body = root.AddComponent<Rigidbody>();
        body.Mass = 10f;
        // The child has no Rigidbody of its own, so its box counts towards the body on the root.
        var runner = harness.Runtime.CreateObject("Runner", root.Transform);
        runner.Transform.LocalPosition = new Vector3(0f, -1f, 0f);
        runner.AddComponent<BoxCollider>().Size = new Vector3(1f, 0.2f, 2f);

        harness.RunSeconds(3f);

        // The only box sits a metre below the root, which puts the centre of mass there too, in
        // the root's own coordinates.
        Assert.Equal(new Vector3(0f, -1f, 0f), body.CenterOfMass);
        // The runner is 0.2 high and rests with its centre at 0.1, which holds the root one metre
        // higher.
        Assert.Equal(1.1f, root.Transform.Position.Y, Slop);
        Assert.Equal(0.1f, runner.Transform.Position.Y, Slop);
    }

    [Fact]
    public void A_hidden_body_stops_and_collides_with_nothing_until_shown_again()
    {
        using var harness = new PhysicsHarness();
        harness.Ground();
        var body = harness.Body("Crate", new Vector3(0f, 5f, 0f), Vector3.One);
        harness.RunSteps(5);
        body.GameObject.SetActive(false);
        var hiddenAt = body.Transform.Position;

        harness.RunSteps(50);
        Assert.Equal(hiddenAt, body.Transform.Position);
        // The ray may well hit the ground; only a hit on the hidden crate fails the test.
        Assert.False(harness.World.RayCast(new Vector3(0f, 10f, 0f), -Vector3.UnitY, 20f, out var hit) && hit.Collider.GameObject == body.GameObject);

        body.GameObject.SetActive(true);
        harness.RunSeconds(3f);
        // Shown again, the crate falls from where it was hidden and rests at half its 1 m edge.
        Assert.Equal(0.5f, body.Transform.Position.Y, Slop);
    }

    [Fact]
    public void A_ray_finds_the_nearest_solid_box_and_skips_triggers_unless_asked()
    {
        using var harness = new PhysicsHarness();
        var ground = harness.Ground();
        // The volume reaches up to y = 1.5, so a ray from y = 5 meets it after 3.5 m and the
        // ground after 5 m.
        var volume = harness.FixedBox("Volume", new Vector3(0f, 1f, 0f), new Vector3(2f, 1f, 2f), trigger: true);

        Assert.True(harness.World.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var solid));
        Assert.Same(ground, solid.Collider);
        Assert.Equal(5f, solid.Distance, 1e-4f);
        Assert.Equal(Vector3.UnitY, solid.Normal);
        // The ground is a box without a body, so the hit reports none.
        Assert.Null(solid.Rigidbody);

        Assert.True(harness.World.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, out var withTriggers, hitTriggers: true));
        Assert.Same(volume, withTriggers.Collider.GameObject);
        Assert.Equal(3.5f, withTriggers.Distance, 1e-4f);

        // A length of 4.9 ends just short of the ground, and the volume on the way is a trigger,
        // so nothing is hit.
        Assert.False(harness.World.RayCast(new Vector3(0f, 5f, 0f), -Vector3.UnitY, 4.9f, out _));
    }
}
