using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Velmora.Content;

/// <summary>What one step of a script did, with the screens shown after it; printed as one JSON line.</summary>
public sealed record StepReport(
    [property: JsonPropertyName("line")] int Line,
    [property: JsonPropertyName("step")] string Step,
    [property: JsonPropertyName("ok")] bool Ok,
    [property: JsonPropertyName("screens")] IReadOnlyList<string> Screens,
    [property: JsonPropertyName("detail")] string Detail)
{
    // Names like "Kőrös" stay readable on a terminal; the line is still valid JSON.
    private static readonly JsonSerializerOptions Json = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public string ToJson() => JsonSerializer.Serialize(this, Json);
}

/// <summary>A window the scripted player can take pictures of; the desktop host implements it.</summary>
public interface IScriptWindow
{
    /// <summary>Saves the next drawn frame as a PNG and calls back with whether it worked and what happened.</summary>
    void Screenshot(string path, Action<bool, string> done);
}

/// <summary>What a script can change outside the game itself; a missing one makes its step fail and say so.</summary>
public sealed record ScriptServices
{
    /// <summary>Moves the wall clock the game reads.</summary>
    public Action<TimeSpan>? MoveClock { get; init; }

    /// <summary>Makes the game's web service reachable (true) or not.</summary>
    public Action<bool>? SetServiceReachable { get; init; }

    /// <summary>The window to take pictures of; null when headless.</summary>
    public IScriptWindow? Window { get; init; }
}
