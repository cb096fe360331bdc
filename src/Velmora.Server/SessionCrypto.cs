using System.Security.Cryptography;
using System.Text;
using Velmora.Protocol;

namespace Velmora.Server;

/// <summary>The secrets of a sign-in: fresh challenges and tokens, the hash a token is stored as, and the proof check.</summary>
internal static class SessionCrypto
{
    // 256 bits: far past guessing, and short enough for a form field.
    private const int RandomBytes = 32;

    public static string NewToken() => Base64Url(RandomNumberGenerator.GetBytes(RandomBytes));

    public static string NewChallenge() => Base64Url(RandomNumberGenerator.GetBytes(RandomBytes));

    /// <summary>What the service keeps of a token: a leaked table lets nobody write as anybody.</summary>
    public static string HashToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The salt part of a stored password hash text, or null when the text cannot be a hash of the game's form.</summary>
    public static string? SaltOf(string storedHash) =>
        DerivedParts(storedHash) is { } parts ? Convert.ToBase64String(parts.Salt) : null;

    /// <summary>
    /// True when the proof is the HMAC-SHA256 of the challenge keyed with the stored derived key. The comparison
    /// takes the same time wherever the first difference is.
    /// </summary>
    public static bool IsProofGood(string storedHash, string challenge, string proofText)
    {
        if (DerivedParts(storedHash) is not { } parts)
            return false;
        var proof = new byte[HMACSHA256.HashSizeInBytes];
        if (!Convert.TryFromBase64String(proofText, proof, out var length) || length != proof.Length)
            return false;
        var expected = HMACSHA256.HashData(parts.Key, Encoding.UTF8.GetBytes(challenge));
        return CryptographicOperations.FixedTimeEquals(expected, proof);
    }

    private static (byte[] Salt, byte[] Key)? DerivedParts(string storedHash)
    {
        var bytes = new byte[storedHash.Length];
        if (!Convert.TryFromBase64String(storedHash, bytes, out var length) || length < Sessions.SaltLength + Sessions.KeyLength)
            return null;
        return (bytes[..Sessions.SaltLength], bytes[Sessions.SaltLength..(Sessions.SaltLength + Sessions.KeyLength)]);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
