namespace Velmora.Protocol;

/// <summary>
/// How a device proves it holds an account's password and then writes as that account. The password hash text
/// is 16 salt bytes and 20 PBKDF2-HMAC-SHA1 bytes in Base64; the proof is an HMAC-SHA256 keyed with those 20
/// bytes over a challenge the service handed out, so neither the hash nor the password travels at sign-in.
/// </summary>
public static class Sessions
{
    /// <summary>Username → "salt;challenge" (both Base64), or "no_data".</summary>
    public const string ChallengeFile = "GetSignInChallenge.php";

    /// <summary>Username, Challenge, Proof, Device → the session token, or <see cref="SignInProblem"/>.</summary>
    public const string SignInFile = "SignIn.php";

    /// <summary>Username, Token → "ok", or <see cref="SignOutProblem"/>.</summary>
    public const string SignOutFile = "SignOut.php";

    public const string TokenField = "Token";
    public const string DeviceField = "Device";
    public const string ChallengeField = "Challenge";
    public const string ProofField = "Proof";

    public const string SignInProblem = "There was a problem with the sign-in";
    public const string SignOutProblem = "There was a problem with the sign-out";

    public const int SaltLength = 16;
    public const int KeyLength = 20;
    public const int DeviceMaxLength = 64;
}
