using Velmora.Engine;
using Velmora.Game;

namespace Velmora.Content;

/// <summary>The three objects that live for the whole run (the game state, the item catalogue and the story store), and the notice that progress is not kept.</summary>
public static class LastingObjects
{
    /// <summary>Creates whichever of them this run does not have yet.</summary>
    public static void Ensure(GameRuntime runtime)
    {
        GameManager.WipeOnFirstStart(runtime.Store);
        if (GameManager.Instance?.Runtime != runtime)
        {
            var game = runtime.CreateObject("GameManager").AddComponent<GameManager>();
            runtime.FindObjectOfType<LaunchRoute>()?.ApplyCar(game);
        }
        if (AllItemManager.Instance?.Runtime != runtime)
        {
            // Read here too, so a race started on its own shows the player's items as the menu left them.
            var catalogue = ItemCatalogue.AddTo(runtime);
            ItemInventory.GiveStartingEquipmentIfBlank(catalogue, runtime.Store);
            ItemInventory.Load(catalogue, runtime.Store, runtime.Log);
        }
        if (StoryManager.Instance?.Runtime != runtime) runtime.CreateObject("StoryManager").AddComponent<StoryManager>();
        ProgressNotice.Ensure(runtime);
    }
}
