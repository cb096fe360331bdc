namespace Velmora.Content;

/// <summary>
/// What the first scenes need that is made in code and shared by every load (the loading screen's pictures, the
/// garage's pictures and still geometry, the track surfaces, the item catalogue read from its file, the sounds) takes
/// longer than the rest of their building; started on worker threads as the game starts, side by side, it is ready or
/// nearly so when a scene needs it, and a scene that needs a part sooner waits only for that part.
/// </summary>
public static class ContentAhead
{
    private static readonly Lazy<Task> Making = new(() => Task.Run(() => Parallel.Invoke(
        () => _ = LoadingPictures.All,
        GarageTextures.PaintAll,
        GarageModels.BuildStillGeometry,
        () => _ = TrackModels.Asphalt,
        () => _ = TrackModels.Grass,
        () => _ = TrackModels.Kerb,
        () => _ = ItemCatalogue.CreateItems(),
        () => _ = GameSounds.MenuClick,
        () => _ = GameSounds.MenuMusic,
        () => _ = GameSounds.EngineStart,
        () => _ = GameSounds.EngineRunning,
        () => _ = GameSounds.EngineStop,
        () => _ = GameSounds.TyreSqueal,
        () => _ = GameSounds.ConeKnock)));

    /// <summary>Starts the work once; later calls do nothing.</summary>
    public static void Start() => _ = Making.Value;
}
