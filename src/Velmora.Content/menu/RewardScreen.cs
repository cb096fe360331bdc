using System.Numerics;
using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>One reward at a time: its picture grows in, its name fades in, and the player collects it.</summary>
public static class RewardScreen
{
    public static GameObject Build(GameObject canvas, MenuManager menu, RewardManager rewards)
    {
        var screen = Kit.Screen(canvas, "rewardCanvas");
        menu.rewardCanvas = rewards.rewardCanvas = screen;
        rewards.mainMenuCanvas = menu.MainMenuCanvas;
        Ui.Panel(screen, "Backdrop", Palette.Backdrop);
        var box = Kit.CentrePanel(screen, "RewardBox", 520);
        Kit.Title(box, "Title", "Reward").Alignment = TextAnchor.MiddleCenter;
        var holder = Ui.Element(box, "PictureHolder");
        holder.RectTransform.Place(TextAnchor.MiddleCenter, Vector2.Zero, new Vector2(0, 200));
        var picture = Ui.Image(holder, "rewardImg").At(TextAnchor.MiddleCenter, 0, 0, 180, 180);
        picture.GetComponent<UIImage>()!.PreserveAspect = true;
        rewards.rewardImg = picture.GetComponent<UIImage>();
        rewards.rewardTxt = Kit.Label(box, "rewardTxt", "", TypeScale.Heading, Palette.Accent, TextAnchor.MiddleCenter, height: 44);
        var collect = Kit.Button(box, "CollectButton", "Collect", rewards.CollectReward_Click);
        rewards.collectReardBtn = collect.GetComponent<UIButton>();
        // A reward made at run time may come without a picture name; its own name then picks the picture.
        rewards.pictureOf = item => GameIcons.OfImage(item.Image) ?? GameIcons.Find(item.Name);
        return screen;
    }
}
