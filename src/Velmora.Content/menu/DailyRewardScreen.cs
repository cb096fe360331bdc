/*
 * Builds the daily reward box and stores its canvas and its date, reward and streak texts on a
 * DailyRewardManager. The three texts start empty for the manager's side to fill, and the button
 * calls its CollectDailyReward_Click.
 */
using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The daily check-in: today's date, the streak and the experience on offer, collected with one button.</summary>
public static class DailyRewardScreen
{
    public static GameObject Build(GameObject canvas, MenuManager menu, DailyRewardManager daily)
    {
        var screen = Kit.Screen(canvas, "dailyRewardCanvas");
        daily.dailyRewardCanvas = screen;
        // Read once, here, so the menu's main canvas has to be set before this method runs.
        daily.mainMenuCanvas = menu.MainMenuCanvas;
        Ui.Panel(screen, "Backdrop", Palette.Backdrop);
        var box = Kit.CentrePanel(screen, "DailyRewardBox", 520);
        Kit.Title(box, "Title", "Daily reward").Alignment = TextAnchor.MiddleCenter;
        daily.dateTxt = Kit.Label(box, "dateTxt", "", TypeScale.Heading, Palette.Text, TextAnchor.MiddleCenter, height: 40);
        var holder = Ui.Element(box, "PictureHolder");
        // The holder reserves a height of 150 in the box; the picture of 130 centred in it keeps
        // 10 clear above and below.
        holder.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 150));
        Ui.Image(holder, "Picture", GameIcons.Experience).At(TextAnchor.MiddleCenter, 0, 0, 130, 130).GetComponent<UIImage>()!.PreserveAspect = true;
        daily.rewardTxt = Kit.Label(box, "rewardTxt", "", TypeScale.Title, Palette.Accent, TextAnchor.MiddleCenter, height: 52);
        daily.checkedInStreakTxt = Kit.Label(box, "checkedInStreakTxt", "", TypeScale.Body, Palette.MutedText, TextAnchor.MiddleCenter, height: 36);
        Kit.Button(box, "CollectButton", "Collect", daily.CollectDailyReward_Click);
        return screen;
    }
}
