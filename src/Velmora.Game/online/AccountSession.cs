using System.Security.Cryptography;
using Velmora.Engine;

namespace Velmora.Game;

/// <summary>
/// This device's session with the service: the account it is signed in to and the token the service answered
/// at sign-in or registration. Every write to the account and every private read carries the token; without a
/// session nothing of the kind is sent.
/// </summary>
public sealed record AccountSession(string Username, string Token)
{
    public const string TokenKey = "sessionToken";
    public const string DeviceKey = "deviceId";

    /// <summary>The session kept in the store, or null when the device is not signed in or signed in before sessions.</summary>
    public static AccountSession? Load(ILocalStore store)
    {
        var token = store.GetString(TokenKey);
        var username = store.GetString(GameManager.UsernameKey);
        return store.GetInt(MenuManager.SignedInKey) == 1 && token.Length > 0 && username.Length > 0
            ? new AccountSession(username, token)
            : null;
    }

    public void Save(ILocalStore store)
    {
        store.SetString(TokenKey, Token);
        store.Save();
    }

    public static void Forget(ILocalStore store)
    {
        store.SetString(TokenKey, "");
        store.Save();
    }

    /// <summary>A random name of this device, made once: signing in again here replaces this device's session only.</summary>
    public static string DeviceId(ILocalStore store)
    {
        var id = store.GetString(DeviceKey);
        if (id.Length > 0) return id;
        id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        store.SetString(DeviceKey, id);
        store.Save();
        return id;
    }
}
