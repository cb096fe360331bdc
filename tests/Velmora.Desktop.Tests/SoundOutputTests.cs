/*
 * Measures the pitch the game really plays by having OpenAL Soft write to a wave file and counting
 * zero crossings in it. Each measurement is a full run of the game with its own configuration and
 * folder; the file is then decoded to floats, silent stretches are set aside and the rest gives a
 * frequency. The test compares two such runs, so a pitch setting that is ignored or capped shows
 * up as a wrong ratio.
 */
using System.Buffers.Binary;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>Listens to the game through OpenAL Soft's wave-file output, so no sound card is needed.</summary>
public class SoundOutputTests
{
    [Fact]
    public void A_source_at_three_times_the_pitch_sounds_three_times_as_high()
    {
        var (low, lowRun) = DominantFrequency(1f);
        var (high, highRun) = DominantFrequency(3f);
        // The first bound pins the tone itself; the second is a ratio, so a small error common to
        // both runs cancels out.
        Assert.True(low is >= 200 and <= 240, $"{low:0.#} Hz at pitch 1\n{lowRun}");
        Assert.True(high / low is >= 2.8 and <= 3.2, $"{high:0.#} Hz at pitch 3 against {low:0.#} Hz\n{highRun}");
    }

    /// <returns>The frequency, and what the run printed.</returns>
    private static (double Frequency, string Run) DominantFrequency(float pitch)
    {
        var dir = DesktopProcess.TempDir();
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers=wave\n[wave]\nfile={wav}\n");
        var (exit, output) = DesktopProcess.Run(dir, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf },
            "--data-dir", Path.Combine(dir, "data"), "--tone-pitch", pitch.ToString(System.Globalization.CultureInfo.InvariantCulture), "--after-seconds", "1.5");
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.DoesNotContain("runs silent", output);
        var (samples, rate) = ReadFirstChannel(File.ReadAllBytes(wav));
        return (ZeroCrossingFrequency(samples, rate, output), $"{samples.Length} samples at {rate} Hz\n{output}");
    }

    /// <summary>
    /// Half the zero crossings per second over the stretches that sound. On a busy machine the game's stream can
    /// run dry for a while, and those silent gaps must not count as time at a lower pitch.
    /// </summary>
    private static double ZeroCrossingFrequency(float[] samples, int rate, string log)
    {
        // Blocks last 5 ms: 240 samples at 48000 Hz. That is a full cycle at 200 Hz, so a block
        // inside the tone holds a peak and is not taken for silence near a crossing.
        var block = rate / 200;
        var sounding = new bool[samples.Length];
        var soundingSamples = 0;
        // An incomplete block at the end stays marked as silent and counts neither as time nor for
        // crossings.
        for (var start = 0; start + block <= samples.Length; start += block)
        {
            var loud = false;
            for (var i = start; i < start + block && !loud; i++) loud = Math.Abs(samples[i]) > 0.01f;
            if (!loud) continue;
            Array.Fill(sounding, true, start, block);
            soundingSamples += block;
        }
        // Besides asking for enough sound to measure, this keeps the division below from meeting
        // zero samples.
        Assert.True(soundingSamples > rate / 4, $"less than a quarter of a second of sound was written\n{log}");
        var crossings = 0;
        // Both neighbours must be sounding, so the edge of a silent gap adds no crossing.
        for (var i = 1; i < samples.Length; i++)
            if (sounding[i - 1] && sounding[i] && samples[i - 1] < 0 != samples[i] < 0) crossings++;
        // A wave crosses zero twice per cycle: 440 crossings in one second of sound make 220 Hz.
        return crossings / 2.0 / ((double)soundingSamples / rate);
    }

    /// <summary>The first channel of a PCM or float WAV file, as floats; a header left unfinished is read to the end.</summary>
    private static (float[] Samples, int Rate) ReadFirstChannel(byte[] file)
    {
        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(file, 0, 4));
        int channels = 0, rate = 0, bits = 0;
        var isFloat = false;
        // The first chunk follows the 12 bytes of "RIFF", the file size and "WAVE".
        var at = 12;
        while (at + 8 <= file.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(file, at, 4);
            var size = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(at + 4));
            var body = at + 8;
            if (id == "fmt ")
            {
                var tag = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 2));
                rate = BinaryPrimitives.ReadInt32LittleEndian(file.AsSpan(body + 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 14));
                // Extensible format: the real tag opens the sub-format GUID.
                if (tag == 0xFFFE) tag = BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(body + 24));
                isFloat = tag == 3;
            }
            else if (id == "data")
            {
                // A size that is zero, negative or past the end of the file is replaced by the
                // bytes that remain.
                var length = size <= 0 || body + size > file.Length ? file.Length - body : size;
                // Bytes per frame across the channels, 4 for 16-bit stereo. The values come from
                // the "fmt " chunk, which has to precede the data.
                var frame = channels * bits / 8;
                var frames = length / frame;
                var samples = new float[frames];
                for (var i = 0; i < frames; i++)
                {
                    var s = file.AsSpan(body + i * frame);
                    // Integer samples are scaled to the range -1 to 1. 8-bit ones are unsigned
                    // with silence at 128, so that is subtracted first.
                    samples[i] = (isFloat, bits) switch
                    {
                        (true, 32) => BinaryPrimitives.ReadSingleLittleEndian(s),
                        (false, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                        (false, 32) => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                        (false, 8) => (s[0] - 128) / 128f,
                        _ => throw new NotSupportedException($"{bits}-bit {(isFloat ? "float" : "integer")} samples"),
                    };
                }
                return (samples, rate);
            }
            // Chunks are padded to an even length: one of 5 bytes is followed by a filler byte, so
            // the next starts 6 bytes on.
            at = body + size + (size & 1);
        }
        throw new InvalidDataException("the wave file has no data");
    }
}
