/*
 * Builds the loading screen on a canvas of its own, named after the screen, and returns the
 * screen, which MenuScene hands to the menu and the car choice.
 */
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The loading screen over everything: one of the venue pictures, darkened, and the word.</summary>
public static class LoadingScreen
{
    public const int SortOrder = 20;

    public static GameObject Build(GameRuntime runtime, string name = "LoadingScreen")
    {
        var canvas = Ui.Canvas(runtime, name + "Canvas", SortOrder);
        var screen = Kit.Screen(canvas, name);
        var picture = Ui.Panel(screen, "Background", Color.White);
        // Made after the picture, so it draws over it: black at 0.45 alpha leaves 55% of the
        // picture's brightness behind the label.
        Ui.Panel(screen, "Shade", new Color(0f, 0f, 0f, 0.45f));
        var label = Kit.Label(screen, "LoadingTxt", "Loading…", TypeScale.Title, Palette.Text, TextAnchor.MiddleRight);
        label.GameObject.At(TextAnchor.BottomRight, -48, -40, 420, 60);
        screen.AddComponent(new LoadingScreenBackground { background = picture.GetComponent<UIImage>(), backgrounds = [.. LoadingPictures.All] });
        return screen;
    }
}
