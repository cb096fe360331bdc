/*
 * Checks the cockpit and chase views of a race scene built by TimeAttackRig: that engine, cones
 * and tyres can be heard from both, and that the chosen view is remembered. Sound is judged by
 * asking AudioMixer which sources are audible now, and for the engine by mixing them and measuring
 * the result. The view is kept in the runtime's settings, so the later tests follow it from the
 * camera button through a restart or reload, from a stored value into a new race, and into a file
 * and back. Most of them call SkipFlight first, because a race opens with a camera flight.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

/// <summary>The two race views of a real race scene: what is heard from each, and which one a race starts in.</summary>
public sealed class RaceViewTests
{
    /// <summary>
    /// Steps 60 frames, a second at the rig's default rate, before skipping the opening flight,
    /// then one more so that the skip takes effect before anything is checked.
    /// </summary>
    private static void SkipFlight(TimeAttackRig rig)
    {
        rig.Host.Step(60);
        rig.Flow.SkipStartGameAnimation_Click();
        rig.Host.Step();
    }

    /// <summary>The root mean square of a tenth of a second of what the player hears now, as the sound device would mix it.</summary>
    private static double HeardLoudness(GameRuntime runtime)
    {
        var sources = new List<AudioSource>();
        AudioMixer.CollectAudible(runtime, sources);
        // At 44100 samples a second, 4410 samples are the tenth of a second. The mixer is new on
        // each call, so no mixer state carries over from one measurement to the next.
        var mix = new float[4410];
        new AudioMixer(44100).Mix(sources, mix);
        return Math.Sqrt(mix.Average(x => (double)x * x));
    }

    [Fact]
    public void The_engine_is_heard_in_the_cockpit_and_from_outside_alike()
    {
        using var rig = new TimeAttackRig(DynamicEventName.QuickAcceleration);
        SkipFlight(rig);
        // The pedal stays held through the loop below, so the views are compared with the
        // accelerator down in all of them.
        rig.Runtime.Input.SetPedalHeld(PedalRole.Accelerator, true);
        rig.Host.Step(60);

        var heard = new List<(bool Cockpit, double Loudness)>();
        // Measures first and switches afterwards, so the three entries are the starting cockpit,
        // the chase view and the cockpit again. The third one shows that the sound survives a
        // return to the first view.
        for (var view = 0; view < 3; view++)
        {
            heard.Add((rig.Flow.CockpitView, HeardLoudness(rig.Runtime)));
            rig.Flow.ChangeCamera_Click();
            rig.Host.Step();
        }

        Assert.Equal([true, false, true], heard.Select(h => h.Cockpit));
        Assert.All(heard, h => Assert.True(h.Loudness > 0.01, $"{(h.Cockpit ? "cockpit" : "chase")} view: RMS {h.Loudness:0.0000}"));
    }

    [Theory]
    [InlineData(CameraSettings.CockpitView)]
    [InlineData(CameraSettings.ChaseView)]
    public void A_knocked_cone_and_sliding_tyres_are_heard_from_either_view(string view)
    {
        using var rig = new TimeAttackRig(DynamicEventName.QuickAutocross, settings: new Dictionary<string, string> { [CameraSettings.ViewSetting] = view });
        rig.Drive(mistake: DrivingMistake.TouchCone);
        var cones = rig.Runtime.Find(RaceTrackBuilder.ConesName)!.GetComponent<AudioSource>()!;
        var tyres = rig.Car.Transform.Find("TyreSound")!.GameObject.GetComponent<AudioSource>()!;
        var heard = new List<AudioSource>();
        // Both results are kept across frames, because the cone and the tyres need not sound in
        // the same frame. The run ends once a cone is counted, its sound was heard and the tyres
        // passed 0.1, or fails after 120 game seconds.
        var coneHeard = false;
        var loudestTyres = 0f;
        Assert.True(rig.Host.RunUntil(() =>
        {
            AudioMixer.CollectAudible(rig.Runtime, heard);
            coneHeard |= heard.Contains(cones);
            // The volume counts only while the source is among the audible ones; a loud source
            // that the listener can't hear proves nothing.
            if (heard.Contains(tyres)) loudestTyres = MathF.Max(loudestTyres, tyres.Volume);
            return rig.Race.KnockedConesCount > 0 && coneHeard && loudestTyres > 0.1f;
        }, 120), $"cone knocked {rig.Race.KnockedConesCount}, heard {coneHeard}; tyres at most {loudestTyres:0.00}");
        // Confirms that the drive was really heard from the view under test and that nothing
        // switched it on the way.
        Assert.Equal(view == CameraSettings.CockpitView, rig.Flow.CockpitView);
    }

    [Theory]
    [InlineData("the restart key")]
    [InlineData("Retry")]
    [InlineData("the race loaded again, as the car screen does")]
    public void The_view_last_chosen_is_the_one_the_next_race_is_seen_from(string next)
    {
        using var rig = new TimeAttackRig(DynamicEventName.QuickAutocross);
        SkipFlight(rig);
        Assert.True(rig.Flow.CockpitView, "the first race starts in the cockpit");
        rig.Flow.ChangeCamera_Click();
        // The click itself must store the choice, since the next race has only the settings to
        // read it from.
        Assert.Equal(CameraSettings.ChaseView, rig.Runtime.Settings.Get(CameraSettings.ViewSetting));

        switch (next)
        {
            case "the restart key": rig.Runtime.FindObjectOfType<InstantRestart>()!.Restart(); break;
            case "Retry": rig.Flow.RetryGame_Click(); break;
            default: rig.Runtime.LoadScene(DynamicEventName.QuickAutocross.ToString()); break;
        }
        rig.Host.Step(2);
        // Some ways into the next race may have the scene revealed already; the flight is skipped
        // only where it is still running.
        if (!rig.Flow.Revealed) SkipFlight(rig);

        Assert.False(rig.Flow.CockpitView, next);
        // The rig looks up its race objects on each use, so after a reload this is the new scene's
        // camera. Camera, listener and cockpit camera are checked separately, as the view flag
        // alone would not show a picture or sound left behind in the cockpit.
        var chase = rig.Flow.mainCamera!;
        Assert.Same(chase, Camera.Current(rig.Runtime));
        Assert.True(chase.GetComponent<AudioListener>()!.IsActiveAndEnabled);
        Assert.False(rig.Car.Transform.GetChild(0).GameObject.ActiveSelf, "the cockpit camera is still on");
    }

    [Theory]
    [InlineData("cockpit", true)]
    [InlineData("chase", false)]
    [InlineData("", true)]
    [InlineData("sideways", true)]
    public void A_race_is_seen_from_the_stored_view_and_an_unknown_one_gives_the_cockpit(string stored, bool cockpit)
    {
        using var rig = new TimeAttackRig(DynamicEventName.QuickSkidpad, settings: new Dictionary<string, string> { [CameraSettings.ViewSetting] = stored });
        SkipFlight(rig);
        Assert.Equal(cockpit, rig.Flow.CockpitView);
        // An empty value and an unknown one both give the cockpit, but only the unknown one is
        // reported. The rig's log leaves out Info lines, so the report must be at another level.
        Assert.Equal(stored == "sideways", rig.Log.Any(line => line.Contains(CameraSettings.ViewSetting)));
    }

    [Fact]
    public void The_chosen_view_is_written_to_the_settings_file()
    {
        var folder = Directory.CreateTempSubdirectory("velmora-view-");
        try
        {
            var path = Path.Combine(folder.FullName, "settings.json");
            // No file exists yet at this path, so the first answer is the default, the cockpit.
            var settings = Settings.Load(path, new GameLog(), _ => null);
            Assert.True(CameraSettings.StartsInCockpit(settings, null));
            Assert.True(CameraSettings.SaveView(settings, cockpit: false));
            // Loads the settings anew from the path, so the answer comes from the file and not
            // from the object that was just changed.
            Assert.False(CameraSettings.StartsInCockpit(Settings.Load(path, new GameLog(), _ => null), null));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
