using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>What the start of the menu shows over the garage: the skip button of the opening flight. (The inventory's way in sits among the main menu's entries.)</summary>
public static class StartScreens
{
    public static void Build(GameObject canvas, StartGame start)
    {
        var skip = Kit.Screen(canvas, "skipAnimationCanvas");
        var button = Kit.Button(skip, "SkipButton", "Skip", start.SkipStartGameAnimation_Click, ButtonStyle.Secondary);
        button.At(TextAnchor.BottomRight, -Kit.Margin, -Kit.Margin, 160, Kit.RowHeight);
        Kit.Label(skip, "SkipHint", "Esc skips", TypeScale.Small, Palette.MutedText, TextAnchor.MiddleRight).GameObject
            .At(TextAnchor.BottomRight, -Kit.Margin, -Kit.Margin - Kit.RowHeight - 4, 200, 28);
        skip.BackWith(button);
        skip.SetActive(false);
        start.skipAnimationCanvas = skip;
    }
}
