using System.Numerics;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>A looping tone played at a chosen pitch, for checking the sound output from outside.</summary>
public static class ToneCheckScene
{
    public const string Name = "ToneCheck";
    public const double Frequency = 220.0;

    public static Action<GameRuntime> Builder(float pitch) => runtime =>
    {
        var camera = runtime.CreateObject("Camera");
        camera.Transform.LocalPosition = new Vector3(0, 1, 4);
        camera.AddComponent<Camera>();
        camera.AddComponent<AudioListener>();
        var text = runtime.CreateObject("Label").AddComponent<ScreenText>();
        text.Text = $"{Frequency:0} Hz at pitch {pitch:0.##}";
        var source = runtime.CreateObject("Tone").AddComponent<AudioSource>();
        // A whole number of periods, so the loop has no seam.
        source.Clip = AudioClip.Sine("tone", Frequency, 1.0, 44100, 0.5f);
        source.Loop = true;
        source.Pitch = pitch;
        source.PlayOnAwake = true;
    };
}
