/*
 * Checks which clip, pitch and loop state the engine sound component puts on its car's AudioSource
 * during a race. Car builds a physics rig with both components on one car, and each test then
 * moves time on in 0.02 s frames and reads the source. SkipStartingEngine and StopEngine are the
 * two controls that push the sound from one stage to the next. The rig owns the host, so each test
 * that builds one disposes it.
 */
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Game.Tests;

public sealed class EngineSoundTests
{
    private static readonly AudioClip Starting = new("starting", new float[100], 1000);
    private static readonly AudioClip Rolling = new("rolling", new float[100], 1000);
    private static readonly AudioClip Stopping = new("stopping", new float[100], 1000);

    /// <summary>
    /// The callback given to VehicleRig.Start fills sound and source while the scene loads, so both
    /// are set before the tuple is returned. SoundOn can only be set after Start, when
    /// GameManager.Instance exists, so one frame has already run by then.
    /// </summary>
    private static (VehicleRig Rig, EngineSoundManager Sound, AudioSource Source) Car(bool soundOn = true)
    {
        EngineSoundManager sound = null!;
        AudioSource source = null!;
        var rig = VehicleRig.Start(vehicle =>
        {
            source = vehicle.GameObject.AddComponent(new AudioSource { Loop = true });
            sound = vehicle.GameObject.AddComponent(new EngineSoundManager { starting = Starting, rolling = Rolling, stopping = Stopping });
        }, startFrames: 1);
        GameManager.Instance!.SoundOn = soundOn;
        return (rig, sound, source);
    }

    [Fact]
    public void A_race_start_is_silence_then_the_start_sound_then_the_running_loop()
    {
        var (rig, sound, source) = Car();
        using var _ = rig;
        rig.Host.Step(70); // 1.4 s
        Assert.Null(source.Clip);
        Assert.False(source.Loop);

        // With the single start frame, 71 silent frames (1.42 s) have passed; ten more must carry
        // the car past the wait and into the start clip.
        rig.Host.Step(10);
        Assert.Same(Starting, source.Clip);
        Assert.Equal(1f, source.Pitch);
        rig.Host.Step(10);
        Assert.Same(Starting, source.Clip);

        sound.SkipStartingEngine = true;
        rig.Host.Step();
        Assert.Same(Rolling, source.Clip);
        Assert.True(source.Loop && source.IsPlaying);

        sound.StopEngine();
        Assert.Same(Stopping, source.Clip);
        Assert.False(source.Loop);
        rig.Host.Step(10);
        Assert.Same(Stopping, source.Clip);
    }

    [Fact]
    public void Skipping_the_start_before_the_wait_is_over_goes_straight_to_the_running_sound()
    {
        var (rig, sound, source) = Car();
        using var _ = rig;
        // Set during the silent wait, the flag must not cut the wait short in a way that loses the
        // running clip, nor let the start clip stay on the source.
        sound.SkipStartingEngine = true;
        rig.Host.Step(80);
        Assert.Same(Rolling, source.Clip);
    }

    [Fact]
    public void With_sound_off_nothing_plays_not_even_the_stop_at_the_end()
    {
        var (rig, sound, source) = Car(soundOn: false);
        using var _ = rig;
        rig.Host.Step(80);
        sound.SkipStartingEngine = true;
        rig.Host.Step(5);
        sound.StopEngine();
        rig.Host.Step();
        Assert.Null(source.Clip);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// The pitch is 1 + 5 × revs, so 0.5 gives 3.5. Revs of 1.7 would give 9.5, and the Math.Min
    /// cap brings that to 6.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(0.5f, 3.5f)]
    [InlineData(1f, 6f)]
    [InlineData(1.7f, 6f)]
    public void The_running_pitch_follows_the_revs_up_to_its_limit(float revs, float pitch) =>
        Assert.Equal(pitch, Math.Min(EngineSoundManager.ULerp(1f, 6f, revs), 6f), 4);

    [Fact]
    public void The_running_pitch_rises_as_the_car_speeds_up()
    {
        var (rig, sound, source) = Car();
        using var _ = rig;
        rig.Host.Step(80);
        sound.SkipStartingEngine = true;
        // Until InitPedals runs the car stands braked and the accelerator has no effect, so the
        // revs would not climb.
        rig.Vehicle.InitPedals();
        rig.Accelerator.Pressed = true;
        rig.Host.Step(5);
        var early = source.Pitch;
        rig.Host.Step(100);
        Assert.Same(Rolling, source.Clip);
        Assert.True(source.Pitch > early, $"pitch {early} -> {source.Pitch}");
        Assert.Equal(Math.Min(EngineSoundManager.ULerp(1f, 6f, rig.Vehicle.Revs), 6f), source.Pitch, 4);
    }
}
