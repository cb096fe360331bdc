using FontStashSharp;
using Velmora.Content;
using Velmora.Engine;
using Velmora.Game;
using Xunit;

namespace Velmora.Desktop.Tests;

/// <summary>The profile's columns measured with the font the window draws them in.</summary>
public sealed class ProfileLayoutTests
{
    [Fact]
    public void The_level_column_holds_the_largest_level_the_service_may_send_on_one_line()
    {
        using var host = HeadlessHost.CreateForTests(GameScenes.Register(new SceneRegistry()));
        host.LoadScene(MenuScene.Name);
        host.Step();
        var level = host.Runtime.FindObjectOfType<UserManager>()!.levelTxt!;
        var fonts = new FontSystem();
        fonts.AddFont(UiResources.InterFont());
        // The window scales size and width alike, so the reference size measures the same fit at any size.
        var widest = fonts.GetFont((int)MathF.Ceiling(level.FontSize)).MeasureString(ushort.MaxValue.ToString()).X;
        Assert.True(widest <= level.GameObject.GetComponent<RectTransform>()!.Size.X, $"\"65535\" is {widest} wide in a column of {level.GameObject.GetComponent<RectTransform>()!.Size.X}");
    }
}
