/*
 * Checks how DesktopOptions.Parse turns arguments into window size, run mode, scene and data
 * folder, and that it refuses bad input with a FormatException carrying a message.
 */
using Velmora.Desktop;
using Xunit;

namespace Velmora.Desktop.Tests;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_play_in_a_1280_by_720_window_in_real_time()
    {
        var o = DesktopOptions.Parse([]);
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.False(o.FixedFrames);
        Assert.Null(o.Scene);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void Screenshot_runs_fixed_frames_for_the_given_game_seconds()
    {
        var o = DesktopOptions.Parse(["--screenshot", "out/frame.png", "--after-seconds", "2.5", "--scene", "Practice", "--data-dir", "/tmp/x"]);
        Assert.Equal("out/frame.png", o.ScreenshotPath);
        Assert.Equal(2.5, o.AfterSeconds);
        Assert.Equal("Practice", o.Scene);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.True(o.FixedFrames);
    }

    [Fact]
    public void Benchmark_takes_an_optional_frame_count_and_size_reads_width_by_height()
    {
        Assert.Equal(DesktopOptions.DefaultBenchmarkFrames, DesktopOptions.Parse(["--benchmark"]).BenchmarkFrames);
        Assert.Equal(120, DesktopOptions.Parse(["--benchmark", "120", "--fullscreen"]).BenchmarkFrames);
        // The count is optional, so --benchmark must look at what follows: "120" is taken as the
        // count, while "--size" is left as the next option and the default count applies.
        var o = DesktopOptions.Parse(["--benchmark", "--size", "800x600"]);
        Assert.Equal((800, 600, DesktopOptions.DefaultBenchmarkFrames), (o.Width, o.Height, o.BenchmarkFrames!.Value));
    }

    /// <summary>
    /// Some rows are well formed but still refused: a size of 10x10, zero benchmark frames, and a
    /// screenshot combined with a benchmark. In the last row --screenshot must not take
    /// "--after-seconds" as its file name.
    /// </summary>
    [Theory]
    [InlineData("--scene")]
    [InlineData("--after-seconds", "-1")]
    [InlineData("--after-seconds", "soon")]
    [InlineData("--size", "big")]
    [InlineData("--size", "10x10")]
    [InlineData("--benchmark", "0")]
    [InlineData("--car-colour", "red")]
    [InlineData("--screenshot", "a.png", "--benchmark")]
    [InlineData("--screenshot", "--after-seconds", "1")]
    public void Bad_arguments_are_refused_with_a_message(params string[] args)
    {
        var e = Assert.Throws<FormatException>(() => DesktopOptions.Parse(args));
        // The wording is left open here, so messages can change without breaking this test, as
        // long as they are not blank.
        Assert.False(string.IsNullOrWhiteSpace(e.Message));
    }
}
