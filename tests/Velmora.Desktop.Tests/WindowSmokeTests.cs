using Velmora.Content;
using StbImageSharp;
using Velmora.Desktop;
using Xunit;

namespace Velmora.Desktop.Tests;

public class WindowSmokeTests
{
    /// <summary>The practice area with a car on its lane, and the renderer check that draws a bit of everything.</summary>
    [Theory]
    [InlineData(PracticeScene.Name)]
    [InlineData(DemoScene.Name)]
    public void The_screenshot_command_saves_a_frame_of_the_scene_with_sky_above_ground_and_runs_silent_without_a_sound_device(string scene)
    {
        var dir = DesktopProcess.TempDir();
        var png = Path.Combine(dir, "shots", "frame.png");
        var conf = Path.Combine(dir, "no-sound.conf");
        // A driver list with nothing real in it stands for a machine without a sound card.
        File.WriteAllText(conf, "[general]\ndrivers=nosuchdriver\n");

        string[] args = ["--data-dir", Path.Combine(dir, "data"), "--screenshot", png, "--after-seconds", "0.5"];
        if (scene.Length > 0) args = [.. args, "--scene", scene];
        var (exit, output) = DesktopProcess.Run(dir, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf }, args);

        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.True(File.Exists(png), output);
        Assert.Single(output.Split('\n'), line => line.Contains("runs silent", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(dir, "data", "store.sqlite")), "the local store is opened in the data folder");

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        Assert.Equal((1280, 720), (image.Width, image.Height));

        // Many colours, not a cleared screen: shading, sky gradient, fog, cones.
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3)
            colours.Add((image.Data[i] >> 3 << 10) | (image.Data[i + 1] >> 3 << 5) | (image.Data[i + 2] >> 3));
        Assert.True(colours.Count > 60, $"only {colours.Count} distinct colours");

        var sky = Average(image, 0.0, 0.25);
        var ground = Average(image, 0.6, 0.9);
        Assert.True(sky.B > sky.R + 20 && sky.B > 120, $"the top of the frame should be sky blue, is {sky}");
        Assert.True(ground.B < sky.B - 40, $"the bottom of the frame should be ground, is {ground} against sky {sky}");
    }

    /// <summary>
    /// What a scene shows belongs to its own screenshots; here: the first scene, and a race scene opened by name
    /// (raced by its own event's rules, split times included), open, draw and log no error.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("FSGAutocross")]
    public void The_game_opens_a_scene_and_draws_it_without_errors(string scene)
    {
        var dir = DesktopProcess.TempDir();
        var png = Path.Combine(dir, "frame.png");
        string[] args = ["--data-dir", Path.Combine(dir, "data"), "--screenshot", png, "--after-seconds", "2"];
        if (scene.Length > 0) args = [.. args, "--scene", scene];
        var (exit, output) = DesktopProcess.Run(dir, new Dictionary<string, string>(), args);
        Assert.True(exit == 0, $"exit code {exit}\n{output}");
        Assert.DoesNotContain("[Error]", output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlue);
        var colours = new HashSet<int>();
        for (var i = 0; i < image.Data.Length; i += 3)
            colours.Add((image.Data[i] >> 3 << 10) | (image.Data[i + 1] >> 3 << 5) | (image.Data[i + 2] >> 3));
        Assert.True(colours.Count > 60, $"only {colours.Count} distinct colours");
    }

    private static (double R, double G, double B) Average(ImageResult image, double fromRow, double toRow)
    {
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (var y = (int)(fromRow * image.Height); y < (int)(toRow * image.Height); y++)
        for (var x = image.Width / 4; x < image.Width * 3 / 4; x++)
        {
            var i = (y * image.Width + x) * 3;
            r += image.Data[i];
            g += image.Data[i + 1];
            b += image.Data[i + 2];
            n++;
        }
        return (r / n, g / n, b / n);
    }
}
