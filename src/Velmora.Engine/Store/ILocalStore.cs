namespace Velmora.Engine;

/// <summary>
/// The persistent key-value store of integers and texts. Writes are visible at once; <see cref="Save"/>
/// makes everything written so far durable. A key holds one kind: reading it as the other kind gives
/// the missing value (0 or empty text).
/// </summary>
public interface ILocalStore
{
    bool HasKey(string key);
    int GetInt(string key);
    string GetString(string key);
    void SetInt(string key, int value);
    void SetString(string key, string value);
    void DeleteAll();
    void Save();

    /// <summary>Null while what is saved lasts beyond this run; otherwise why it does not, in words for the player.</summary>
    string? NotKeptReason { get; }
}
