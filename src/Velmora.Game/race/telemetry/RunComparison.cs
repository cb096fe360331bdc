using System.Numerics;

namespace Velmora.Game;

/// <summary>A split along the run: its name, how far into the run it was taken, and whether the end screen names it.</summary>
public readonly record struct SplitMark(string Name, float Distance, bool Named);

/// <summary>A stretch between two splits where this run gained on the ghost (negative seconds) or lost to it.</summary>
public readonly record struct SplitStretch(string Name, float FromDistance, float ToDistance, float Seconds);

/// <summary>
/// This run against the ghost it was compared with, as the end screen's chart shows it: both speeds over the
/// distance driven (the ghost's from its recorded poses), the split marks at this run's distances, and the stretch
/// between splits where the most time was gained and the one where the most was lost.
/// </summary>
public sealed class RunComparison
{
    private RunComparison(float[] mine, float[]? theirs, float length, float topSpeed, IReadOnlyList<SplitMark> splits, SplitStretch? gain, SplitStretch? loss)
    {
        Mine = mine;
        Theirs = theirs;
        Length = length;
        TopSpeed = topSpeed;
        Splits = splits;
        Gain = gain;
        Loss = loss;
    }

    /// <summary>This run's mean speed (m/s) in each of the chart's columns of distance; NaN where it has none.</summary>
    public float[] Mine { get; }

    /// <summary>The ghost's, over the same columns; null without a ghost.</summary>
    public float[]? Theirs { get; }

    /// <summary>The distance the columns span (m): the longer of the two runs.</summary>
    public float Length { get; }

    /// <summary>The highest speed either run reached (m/s).</summary>
    public float TopSpeed { get; }

    public IReadOnlyList<SplitMark> Splits { get; }
    public SplitStretch? Gain { get; }
    public SplitStretch? Loss { get; }

    /// <param name="mySplits">This run's split times in the plan's order, seconds since the start.</param>
    /// <param name="columns">How many columns of distance the speeds are averaged into (the chart's width in pixels).</param>
    public static RunComparison Build(TelemetryLog log, GhostRun? ghost, IReadOnlyList<SplitPoint> plan, IReadOnlyList<float?> mySplits, int columns)
    {
        if (columns < 2) throw new ArgumentOutOfRangeException(nameof(columns));
        var myLength = log.Count == 0 ? 0f : log.DistanceAt(log.Count - 1);
        var ghostTrace = ghost is null ? null : GhostTrace(ghost);
        var length = MathF.Max(1f, MathF.Max(myLength, ghostTrace is null ? 0f : ghostTrace[^1].X));

        var mine = new float[columns];
        var counts = new int[columns];
        for (var i = 0; i < log.Count; i++) Add(mine, counts, log.DistanceAt(i), log.SpeedAt(i), length);
        Average(mine, counts);
        float[]? theirs = null;
        if (ghostTrace is not null)
        {
            theirs = new float[columns];
            Array.Clear(counts);
            foreach (var point in ghostTrace) Add(theirs, counts, point.X, point.Y, length);
            Average(theirs, counts);
            Fill(theirs);
        }
        Fill(mine);

        var top = 0f;
        foreach (var speed in mine.Concat(theirs ?? [])) if (speed > top) top = speed;

        var marks = new List<SplitMark>();
        for (var i = 0; i < plan.Count && i < mySplits.Count; i++)
            if (mySplits[i] is { } time) marks.Add(new SplitMark(plan[i].Name, log.DistanceAtTime(time), plan[i].OnEndScreen));

        var (gain, loss) = ghost is null ? (null, null) : Stretches(log, plan, mySplits, ghost.Splits);
        return new RunComparison(mine, theirs, length, top, marks, gain, loss);
    }

    /// <summary>
    /// The time each stretch between two splits that both runs took cost this run against the ghost; the most
    /// negative is the biggest gain, the most positive the biggest loss.
    /// </summary>
    public static (SplitStretch? Gain, SplitStretch? Loss) Stretches(TelemetryLog log, IReadOnlyList<SplitPoint> plan, IReadOnlyList<float?> mine, IReadOnlyList<float?> theirs)
    {
        SplitStretch? gain = null, loss = null;
        float myPrevious = 0f, theirPrevious = 0f;
        var havePrevious = true;
        for (var i = 0; i < plan.Count && i < mine.Count && i < theirs.Count; i++)
        {
            if (mine[i] is not { } my || theirs[i] is not { } their)
            {
                havePrevious = false;
                continue;
            }
            if (havePrevious)
            {
                var seconds = (my - myPrevious) - (their - theirPrevious);
                var stretch = new SplitStretch(plan[i].Name, log.DistanceAtTime(myPrevious), log.DistanceAtTime(my), seconds);
                if (seconds < 0f && (gain is null || seconds < gain.Value.Seconds)) gain = stretch;
                if (seconds > 0f && (loss is null || seconds > loss.Value.Seconds)) loss = stretch;
            }
            myPrevious = my;
            theirPrevious = their;
            havePrevious = true;
        }
        return (gain, loss);
    }

    /// <summary>The ghost's distance (X) and speed (Y) between each two of its poses.</summary>
    public static Vector2[] GhostTrace(GhostRun ghost)
    {
        var samples = ghost.Samples;
        var trace = new Vector2[Math.Max(1, samples.Count - 1)];
        var distance = 0f;
        for (var i = 1; i < samples.Count; i++)
        {
            var step = Vector3.Distance(samples[i - 1].Position, samples[i].Position);
            var seconds = (samples[i].Step - samples[i - 1].Step) * TelemetryLog.SampleSeconds;
            trace[i - 1] = new Vector2(distance + step / 2f, step / seconds);
            distance += step;
        }
        // The last point carries the whole distance, so that the chart's span covers the ghost's run.
        trace[^1] = new Vector2(distance, trace[^1].Y);
        return trace;
    }

    private static void Add(float[] sums, int[] counts, float distance, float speed, float length)
    {
        var column = Math.Clamp((int)(distance / length * sums.Length), 0, sums.Length - 1);
        sums[column] += speed;
        counts[column]++;
    }

    private static void Average(float[] sums, int[] counts)
    {
        for (var i = 0; i < sums.Length; i++) sums[i] = counts[i] > 0 ? sums[i] / counts[i] : float.NaN;
    }

    /// <summary>Columns a fast car passed without a sample take their neighbours' mean; the ends stay empty.</summary>
    private static void Fill(float[] values)
    {
        var last = -1;
        for (var i = 0; i < values.Length; i++)
        {
            if (float.IsNaN(values[i])) continue;
            if (last >= 0 && i - last > 1)
                for (var j = last + 1; j < i; j++) values[j] = float.Lerp(values[last], values[i], (j - last) / (float)(i - last));
            last = i;
        }
    }
}
