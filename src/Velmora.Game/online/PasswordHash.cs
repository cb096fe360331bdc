using System.Security.Cryptography;
using System.Text;

namespace Velmora.Game;

/// <summary>
/// The password's salted hash text: 16 salt bytes and 20 PBKDF2-HMAC-SHA1 bytes, in Base64. Only this
/// text ever reaches the service, at registration; the password itself stays on the device.
/// </summary>
public static class PasswordHash
{
    public const int SaltLength = 16;
    public const int KeyLength = 20;
    public const int Iterations = 100_000;

    public static string Create(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltLength);
        return Convert.ToBase64String([.. salt, .. Derive(password, salt)]);
    }

    /// <summary>False also for a stored text that is not Base64 or too short to hold salt and key.</summary>
    public static bool Verify(string password, string storedHash)
    {
        var stored = new byte[storedHash.Length];
        if (!Convert.TryFromBase64String(storedHash, stored, out var length) || length < SaltLength + KeyLength) return false;
        var derived = Derive(password, stored.AsSpan(0, SaltLength).ToArray());
        return derived.AsSpan().SequenceEqual(stored.AsSpan(SaltLength, KeyLength));
    }

    /// <summary>
    /// The sign-in's proof: the key the stored hash holds, derived again from the password and the account's salt,
    /// signs the service's challenge. The service checks it against its stored key without either leaving it.
    /// Null for a salt that is not Base64 of the right length.
    /// </summary>
    public static string? Prove(string password, string saltText, string challenge)
    {
        var salt = new byte[SaltLength];
        if (!Convert.TryFromBase64String(saltText, salt, out var length) || length != SaltLength) return null;
        return Convert.ToBase64String(HMACSHA256.HashData(Derive(password, salt), Encoding.UTF8.GetBytes(challenge)));
    }

    private static byte[] Derive(string password, byte[] salt) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, Iterations, HashAlgorithmName.SHA1, KeyLength);
}
