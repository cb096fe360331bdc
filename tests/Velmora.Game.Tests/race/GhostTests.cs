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
        return rig.TimeAttack.Recorded!;
    }

    [Theory]
    [InlineData(DynamicEventName.QuickAcceleration)]
    [InlineData(DynamicEventName.FSGSkidpad)]
    public void A_run_records_the_same_ghost_at_30_60_and_144_frames_a_second(DynamicEventName eventName)
    {
        var at60 = RecordedAt(eventName, 60);
        foreach (var fps in new[] { 30f, 144f })
        {
            var other = RecordedAt(eventName, fps);
            Assert.Equal(at60.Samples, other.Samples);
        }
    }
}
