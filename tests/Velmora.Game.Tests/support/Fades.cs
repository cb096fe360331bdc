using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>Clicks as a player does, who waits for a screen that is fading in until they can read it.</summary>
internal static class Fades
{
    private const int MostFrames = 120;

    public static void Click(HeadlessHost host, string nameOrPath) => Click(host, UiTestDriver.Find<UIButton>(host.Runtime, nameOrPath));

    public static void Click(HeadlessHost host, UIButton button)
    {
        for (var frame = 0; frame < MostFrames && button.IsEnabled && !CanvasGroup.ReadableAt(button.GameObject); frame++) host.Step();
        UiTestDriver.Click(button);
    }
}
