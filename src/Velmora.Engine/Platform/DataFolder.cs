namespace Velmora.Engine;

/// <summary>Where the game keeps its local store, settings and logs.</summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "VELMORA_DATA_DIR";

    /// <summary>The command line's choice, else the environment's, else the per-user application data folder.</summary>
    public static string Resolve(string? commandLineChoice = null)
    {
        var folder = commandLineChoice
            ?? Environment.GetEnvironmentVariable(EnvironmentVariable)
            ?? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create), "velmora-racing");
        Directory.CreateDirectory(folder);
        return Path.GetFullPath(folder);
    }
}
