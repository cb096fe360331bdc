namespace Velmora.Engine;

/// <summary>
/// The claim of one run of the game on a store: an exclusive lock on a file beside it, held until disposed
/// and let go by the system when the process ends, however it ends. A second copy of the game on the same
/// data folder finds the claim taken instead of writing over the first copy's progress.
/// </summary>
public sealed class StoreLock : IDisposable
{
    private readonly FileStream _file;

    private StoreLock(FileStream file) => _file = file;

    public static string PathFor(string storePath) => storePath + ".lock";

    /// <exception cref="LocalStoreException">The claim is taken or its file cannot be written.</exception>
    public static StoreLock Take(string storePath)
    {
        var path = PathFor(storePath);
        try
        {
            return new StoreLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
        }
        catch (IOException e) when (HeldByAnother(e))
        {
            throw new LocalStoreException($"another copy of the game is using {System.IO.Path.GetDirectoryName(path)}", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LocalStoreException($"{System.IO.Path.GetDirectoryName(path)} cannot be written ({e.Message})", e);
        }
    }

    // What a lock held by someone else reports: EWOULDBLOCK on Unix, a sharing or lock violation on Windows.
    private static bool HeldByAnother(IOException e) => e.HResult is 11 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => _file.Dispose();
}

/// <summary>A local store that cannot be used, with a message for the player that says which and why.</summary>
public sealed class LocalStoreException(string message, Exception? inner = null) : IOException(message, inner);
