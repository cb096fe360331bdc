using Velmora.Engine;

namespace Velmora.Content;

/// <summary>
/// A thin banner over every scene while the local store cannot keep what the player earns (a data folder
/// that cannot be written, a store another copy of the game holds, a save that failed): the run goes on in
/// memory and says so, instead of losing the player's progress without a word. It lets pointers through.
/// </summary>
public sealed class ProgressNotice : Behaviour
{
    public const string Lead = "Progress will not be kept: ";
    public const int SortOrder = LoadingScreen.SortOrder + 10;
    private const float Height = 24f;

    public GameObject? noticeBanner;
    public UIText? noticeTxt;

    private string? _shownReason;

    /// <summary>Builds the banner once per run, hidden until the store has a reason to show.</summary>
    public static void Ensure(GameRuntime runtime)
    {
        if (runtime.FindObjectOfType<ProgressNotice>() is not null) return;
        var canvas = Ui.Canvas(runtime, "ProgressNoticeCanvas", SortOrder);
        runtime.DontDestroyOnLoad(canvas);
        // A strip along the top edge, above the margin every screen and the race's head-up panels keep.
        var banner = Ui.Image(canvas, "ProgressNotice", color: Palette.Danger);
        banner.RectTransform.StretchWidth(0, Height);
        banner.GetComponent<UIImage>()!.RaycastTarget = false;
        var text = Kit.Label(banner, "ProgressNoticeText", "", TypeScale.Small, Palette.Text, TextAnchor.MiddleCenter);
        text.GameObject.RectTransform.Stretch(new UiPadding(12, 0, 12, 0));
        banner.SetActive(false);
        canvas.AddComponent(new ProgressNotice { noticeBanner = banner, noticeTxt = text });
    }

    protected override void Update()
    {
        var reason = Runtime.Store.NotKeptReason;
        if (reason == _shownReason) return;
        _shownReason = reason;
        if (reason is not null && noticeTxt is not null) noticeTxt.Text = Lead + reason;
        noticeBanner?.SetActive(reason is not null);
    }
}
