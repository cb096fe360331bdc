using Microsoft.Xna.Framework.Audio;
using Velmora.Engine;

namespace Velmora.Desktop;

/// <summary>
/// Streams the mix of a run's audio sources to the sound device. MonoGame's own pitch spans one
/// octave, the engine sound needs more, so the mixing and resampling are ours and the device only
/// receives finished 16-bit mono buffers.
/// </summary>
public sealed class DesktopAudio : IDisposable
{
    public const int SampleRate = 44100;

    // One frame's worth per buffer; four queued ride out a hitch of about 50 ms.
    private const int BufferSamples = SampleRate / 60;
    private const int QueuedBuffers = 4;

    private readonly DynamicSoundEffectInstance _output;
    private readonly AudioMixer _mixer = new(SampleRate);
    private readonly float[] _mix = new float[BufferSamples];
    private readonly List<AudioSource> _sources = new();
    private readonly byte[] _bytes = new byte[BufferSamples * 2];

    private DesktopAudio(DynamicSoundEffectInstance output) => _output = output;

    /// <summary>The device's output, or null (logged once) when there is no sound device.</summary>
    public static DesktopAudio? TryCreate(GameLog log)
    {
        try
        {
            var output = AlsaComplaints.Hushed(() => new DynamicSoundEffectInstance(SampleRate, AudioChannels.Mono));
            output.Play();
            return new DesktopAudio(output);
        }
        catch (Exception e)
        {
            // The audio library's own message points at console output that is no longer printed.
            log.Warning($"no sound device could be opened ({e.GetType().Name}); the game runs silent");
            return null;
        }
    }

    /// <summary>Tops the device's queue up with fresh mix; called once per frame after the game's frame.</summary>
    public void Pump(GameRuntime runtime)
    {
        runtime.Audio.MixedByHost = true;
        while (_output.PendingBufferCount < QueuedBuffers)
        {
            AudioMixer.CollectAudible(runtime, _sources);
            _mixer.Mix(_sources, _mix, runtime.Audio.Volume);
            ToPcm16(_mix, _bytes);
            // OpenAL copies the data on submit, so the one array serves every buffer.
            _output.SubmitBuffer(_bytes);
        }
    }

    public static void ToPcm16(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        for (var i = 0; i < samples.Length; i++)
        {
            var v = (short)Math.Clamp((int)MathF.Round(samples[i] * 32767f), short.MinValue, short.MaxValue);
            bytes[i * 2] = (byte)v;
            bytes[i * 2 + 1] = (byte)(v >> 8);
        }
    }

    public void Dispose()
    {
        try
        {
            _output.Stop();
            _output.Dispose();
        }
        catch (Exception)
        {
            // Closing a device that is already gone is not worth a complaint at exit.
        }
    }
}
