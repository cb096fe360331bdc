/*
 * Checks the banner that warns of progress not being kept, with two kinds of store. One is never
 * kept and carries its reason from the start, so the banner must show in the menu and in the race.
 * The other, FailingStore, can be switched between failing and working, so the banner must appear
 * and disappear with the result of the latest save. Both begin with the entries in Returning,
 * which let the run reach the main menu without the welcome.
 */
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>The player is told when what they earn will not be kept, on every scene, and only then.</summary>
public sealed class ProgressNoticeTests
{
    private static readonly Dictionary<string, StoredValue> Returning = new()
    {
        [GameManager.StartupMarkerKey] = StoredValue.Of("yes"),
        [MenuManager.WelcomeOnceKey] = StoredValue.Of(1),
        [GameManager.MoneyKey] = StoredValue.Of(450),
    };

    [Fact]
    public void A_store_kept_in_memory_shows_why_over_the_main_menu_and_the_race()
    {
        const string reason = "another copy of the game is using /home/player/.local/share/velmora-racing";
        using var rig = MenuRig.Launch(LocalStore.NotKept(reason, Returning));
        rig.OpenMainMenu();

        var notice = rig.Find<ProgressNotice>();
        Assert.True(notice.noticeBanner!.ActiveInHierarchy);
        Assert.Equal(ProgressNotice.Lead + reason, notice.noticeTxt!.Text);
        // The banner lies over other screens, so as a raycast target it would swallow clicks meant
        // for the buttons under it.
        Assert.False(notice.noticeBanner.GetComponent<UIImage>()!.RaycastTarget, "the banner lets clicks through to the screens below");

        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            press QuickAcceleration_Click
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            """);
        // Being the same instance after the race scene has loaded shows that the notice outlives
        // scene changes and is not built anew in each scene.
        Assert.Same(notice, rig.Find<ProgressNotice>());
        Assert.True(notice.noticeBanner.ActiveInHierarchy);
    }

    [Fact]
    public void A_store_that_keeps_progress_shows_nothing_until_a_save_fails_and_nothing_again_once_one_succeeds()
    {
        var store = new FailingStore();
        // A stored value holds either text or a number; a null Text marks the number case, so 450
        // goes in through SetInt and "yes" through SetString.
        foreach (var (key, value) in Returning)
            if (value.Text is { } text) store.SetString(key, text);
            else store.SetInt(key, value.Number);
        using var rig = MenuRig.Launch(store);
        rig.OpenMainMenu();
        var notice = rig.Find<ProgressNotice>();
        Assert.False(notice.noticeBanner!.ActiveInHierarchy);

        store.Failing = true;
        store.SetInt("money", 1);
        store.Save();
        // The banner is checked after one host step, which gives the notice a frame to pick up the
        // store's new state.
        rig.Host.Step();
        Assert.True(notice.noticeBanner.ActiveInHierarchy);
        Assert.Equal(ProgressNotice.Lead + FailingStore.Reason, notice.noticeTxt!.Text);

        store.Failing = false;
        // No value is set before this save: its success alone must clear the notice.
        store.Save();
        rig.Host.Step();
        Assert.False(notice.noticeBanner.ActiveInHierarchy);
    }

    /// <summary>
    /// Starts empty and keeps its values in memory; only the outcome of Persist is simulated, so
    /// nothing touches the path named in Reason.
    /// </summary>
    private sealed class FailingStore() : LocalStore(new Dictionary<string, StoredValue>(StringComparer.Ordinal))
    {
        public const string Reason = "the store /data/store.sqlite cannot be written";

        public bool Failing { get; set; }

        protected override bool Persist(bool wipeFirst, IReadOnlyDictionary<string, StoredValue> changes)
        {
            // The reason is set on failure and cleared on success, in step with the returned
            // result, so a past failure does not linger after a good save.
            NotKeptReason = Failing ? Reason : null;
            return !Failing;
        }
    }
}
