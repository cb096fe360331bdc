namespace Velmora.Content;

/// <summary>
/// What the first scenes need that is made in code and shared by every load (the loading screen's pictures, the
/// garage's pictures and still geometry, the track surfaces) takes longer than the rest of their building; started on
/// worker threads as the game starts, side by side, it is ready or nearly so when a scene needs it, and a scene that
/// needs a part sooner waits only for that part.
/// </summary>
public static class MenuPreparation
{
    private static readonly Lazy<Task> Preparing = new(() => Task.Run(() => Parallel.Invoke(
        () => _ = LoadingPictures.All,
        GarageTextures.PaintAll,
        GarageModels.BuildStillGeometry,
        () => _ = TrackModels.Asphalt,
        () => _ = TrackModels.Grass,
        () => _ = TrackModels.Kerb,
        () => _ = ItemCatalogue.CreateItems())));

    /// <summary>Starts the work once; later calls do nothing.</summary>
    public static void StartAhead() => _ = Preparing.Value;
}
