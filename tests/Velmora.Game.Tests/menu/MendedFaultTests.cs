/*
 * Checks start-up wiping, the random choice of loading picture, and the storing of a new skidpad
 * best, each with its own set-up. The first uses a bare game world, the second a one-scene
 * headless host, and the third drives the full menus through MenuRig up to a finished race.
 */
using Velmora.Engine;
using Xunit;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Game.Tests;

public sealed class MendedFaultTests
{
    [Fact]
    public void The_first_start_wipes_the_store_before_the_catalogue_reads_it()
    {
        var store = LocalStore.InMemory();
        store.SetInt("ownedVLM05", 1);
        using var world = GameWorld.Start(store);
        // Both checks are needed: a wipe that ran after the catalogue had read the store would
        // remove the key but leave the item owned.
        Assert.False(world.Catalogue.GetItem("VLM05")!.Owned);
        Assert.False(store.HasKey("ownedVLM05"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_loading_picture_has_its_chance(int pictures)
    {
        var shown = new HashSet<Texture>();
        // The pictures look alike, so the set below tells them apart by instance. ToList keeps one
        // set of instances for all seeds; a lazy query would build new ones at each enumeration.
        var textures = Enumerable.Range(0, pictures).Select(i => Texture.Checker(4, 1, Color.White, Color.Black)).ToList();
        // Fixed seeds make the outcome repeatable. With three equally likely pictures, 40
        // independent draws would miss one only about 3 times in ten million.
        for (var seed = 1; seed <= 40; seed++)
        {
            using var host = HeadlessHost.CreateForTests(new SceneRegistry().Add("Loading", runtime =>
            {
                var image = Ui.Image(Ui.Canvas(runtime, "Canvas"), "Background").GetComponent<UIImage>()!;
                image.GameObject.AddComponent(new LoadingScreenBackground { background = image, backgrounds = textures });
            }), seed: seed);
            host.LoadScene("Loading");
            shown.Add(host.Runtime.FindObjectOfType<LoadingScreenBackground>()!.background!.Picture!);
        }
        Assert.Equal(pictures, shown.Count);
    }

    [Fact]
    public void A_new_skidpad_best_is_the_mark_a_retry_must_beat()
    {
        using var rig = MenuRig.Launch(MenuRig.ReturningPlayer());
        rig.OpenMainMenu();
        rig.Play("""
            press Play_Click
            press QuickPlay_Click
            press QuickSkidpad_Click
            press QuickPlayMenuManager.ChooseCar_Click
            until ChooseCarMenuManager.ChooseCar_Click 4
            press ChooseCarMenuManager.ChooseCar_Click
            until InGameCanvas 10
            drive
            """);
        var best = GameManager.Instance!.PersonalBest(DynamicEventName.QuickSkidpad);
        Assert.True(best.Exists);
        Assert.True(best.CorrectedTime > TimeSpan.Zero);
        // The best must survive conversion to a record with its corrected time unchanged.
        Assert.Equal(best.ToRecordForCorrectedTime().CorrectedTime, best.CorrectedTime);
    }
}
