using System.Numerics;
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class GhostTests
{
    private static GhostRun RecordedAt(DynamicEventName eventName, float framesPerSecond)
    {
        using var rig = new TimeAttackRig(eventName, framesPerSecond);
        rig.Drive();
        Assert.True(rig.Finish(), "the race did not finish");
        var ghost = rig.TimeAttack.Recorded!;
        // A pose every tenth of a second from the start to the finish.
        Assert.Equal(0, ghost.Samples[0].Step);
        Assert.InRange(ghost.Duration, rig.Race.ElapsedSeconds - 0.05f, rig.Race.ElapsedSeconds + 0.05f);
        Assert.InRange(ghost.Samples.Count, (int)(ghost.Duration * 10), (int)(ghost.Duration * 10) + 2);
        return ghost;
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.FSGSkidpad)]
    public void A_run_records_the_same_ghost_at_30_60_and_144_frames_a_second(DynamicEventName eventName)
    {
        var at60 = RecordedAt(eventName, 60);
        foreach (var fps in new[] { 30f, 144f })
            Assert.Equal(at60.Samples, RecordedAt(eventName, fps).Samples);
    }

    /// <summary>
    /// The best is driven again the same way at three frame rates: in every frame the ghost stands where the
    /// stored run says for the time since the start, the same at each rate, and on the car that drives it again.
    /// </summary>
    [Fact]
    public void A_stored_ghost_plays_back_the_same_at_30_60_and_144_frames_a_second_right_on_the_same_drive()
    {
        var store = TimeAttackRig.NewStore();
        using (var first = new TimeAttackRig(DynamicEventName.QuickAcceleration, 60, store))
        {
            first.Drive();
            Assert.True(first.Finish());
            Assert.True(first.Race.PersonalBest);
        }

        var poses = new List<Dictionary<long, Vector3>>();
        foreach (var fps in new[] { 30f, 60f, 144f })
        {
            using var rig = new TimeAttackRig(DynamicEventName.QuickAcceleration, fps, store);
            var ghost = rig.Ghost;
            Assert.NotNull(ghost.Run);
            // Before the start it waits at the best's first pose.
            Assert.Equal(ghost.Run!.Samples[0].Position, ghost.Model!.Position);
            rig.Drive();
            var seen = new Dictionary<long, Vector3>();
            rig.Host.RunUntil(() =>
            {
                if (rig.TimeAttack.StartStep is { } start && !rig.Race.EndGameOnce)
                {
                    var step = rig.Runtime.Time.FixedStepCount - start;
                    var expected = ghost.Run.PoseAt(step * GameTime.FixedStep);
                    Assert.Equal(expected.Position, ghost.Model!.Position);
                    seen[step] = ghost.Model.Position;
                    if (step % TimeAttack.StepsPerSample == 0)
                        Assert.True(Vector3.Distance(rig.Car.Transform.Position, ghost.Model.Position) < 0.002f, $"off the car at step {step}");
                    // Right on the car it would fill the cockpit's view.
                    Assert.False(ghost.Showing);
                }
                return rig.Race.RewardsPaid;
            }, 120);
            poses.Add(seen);
        }
        var shared = poses.Select(p => p.Keys.AsEnumerable()).Aggregate((a, b) => a.Intersect(b)).ToList();
        Assert.True(shared.Count > 50, $"only {shared.Count} steps seen at every rate");
        foreach (var step in shared)
            Assert.True(poses[0][step] == poses[1][step] && poses[1][step] == poses[2][step], $"the rates disagree at step {step}");
    }

    [Fact]
    public void The_ghost_is_kept_only_when_the_run_becomes_the_best()
    {
        var store = TimeAttackRig.NewStore();
        var key = GhostStore.KeyOf(DynamicEventName.QuickSkidpad);
        string Race(float pace, DrivingMistake mistake = DrivingMistake.None)
        {
            using var rig = new TimeAttackRig(DynamicEventName.QuickSkidpad, 60, store);
            rig.Drive(pace, mistake);
            Assert.True(rig.Finish());
            return store.HasKey(key) ? store.GetString(key) : "";
        }

        var slow = Race(0.8f);
        Assert.NotEqual("", slow);
        var faster = Race(1f);
        Assert.NotEqual(slow, faster);
        Assert.Equal(faster, Race(0.8f));
        // A quick-play run that ends in a DNF is no best, however fast.
        Assert.Equal(faster, Race(1f, DrivingMistake.LeaveTrack));
        // The same run again is not better than itself.
        Assert.Equal(faster, Race(1f));
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("on", true)]
    [InlineData("off", false)]
    public void The_ghost_waits_see_through_on_the_line_unless_the_setting_is_off(string? setting, bool shown)
    {
        var settings = setting is null ? null : new Dictionary<string, string> { [GhostCar.SettingKey] = setting };
        using var rig = new TimeAttackRig(DynamicEventName.QuickSkidpad, store: TimeAttackRig.StoreWithGhost(DynamicEventName.QuickSkidpad), settings: settings);
        // The splits compare with the best either way.
        Assert.NotNull(rig.TimeAttack.Best);
        Assert.Equal(shown, rig.Ghost.Showing);
        Assert.Equal(shown, rig.Runtime.Find(GhostCar.ObjectName) is not null);
        if (!shown) return;
        var model = rig.Runtime.Find(GhostCar.ObjectName)!;
        // The raced car's model, each part see-through, and nothing that collides or counts.
        var renderers = model.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(rig.Car.GetComponentsInChildren<MeshRenderer>().Count(r => r.Visible), renderers.Count());
        Assert.All(renderers, r => Assert.True(r.Material.Transparent && r.Material.Color.A <= GhostCar.Opacity + 1e-6f));
        Assert.Empty(model.GetComponentsInChildren<BoxCollider>());
        Assert.Empty(model.GetComponentsInChildren<Rigidbody>());
        Assert.NotEqual(CourseTags.Car, model.Tag);
    }
}
