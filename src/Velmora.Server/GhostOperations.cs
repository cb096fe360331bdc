using Velmora.Server.Storage;

namespace Velmora.Server;

/// <summary>
/// The ghosts of the players' best runs: one per account and track, uploaded after the run itself and kept only
/// beside the best the service holds for it, fetched by anyone who wants to race it from the leaderboard.
/// </summary>
internal static class GhostOperations
{
    public const string UploadFile = "UploadGhost.php";
    public const string GetFile = "GetGhost.php";

    /// <summary>The first bytes of every ghost the game writes.</summary>
    public static ReadOnlySpan<byte> Magic => "VGH1"u8;

    public static IReadOnlyList<Operation> All(ServerSettings settings) =>
    [
        new(UploadFile, false, Protocol.Problems.Ghost, null, UploadGhost) { MaxBodyBytes = BodyLimit(settings) },
        new(GetFile, false, null, null, GetGhost),
    ];

    /// <summary>A ghost at its cap in Base64, URL-encoded (its +, / and = take three characters each), with room for the other fields.</summary>
    private static int BodyLimit(ServerSettings settings) => Base64Length(settings.MaxGhostBytes) * 3 + 1024;

    private static int Base64Length(int bytes) => (bytes + 2) / 3 * 4;

    private static async Task<string> UploadGhost(OperationContext c)
    {
        var track = c.Form.TrackId("TrackID");
        var corrected = c.Form.Long("CorrectedTime", Operations.RaceTimeFloor(c, track));
        var ghost = Ghost(c.Form, "Ghost", c.Settings.MaxGhostBytes);
        var user = await c.OwnerAsync("Username");
        var stored = await c.Store.SaveGhostAsync(user, track, corrected, ghost, c.Ct);
        return stored ? Protocol.Ok : Protocol.Problems.Ghost;
    }

    private static async Task<string> GetGhost(OperationContext c)
    {
        var track = c.Form.TrackId("TrackID");
        var user = c.Form.UserName("Username");
        var ghost = await c.Store.GetGhostAsync(user, track, c.Ct);
        return ghost is null ? Protocol.NoData : Convert.ToBase64String(ghost);
    }

    /// <summary>The ghost's bytes: Base64 of at most <paramref name="cap"/> bytes that begin as the game's ghosts do.</summary>
    private static byte[] Ghost(FormInput form, string field, int cap)
    {
        var text = form.Text(field, Base64Length(cap));
        var bytes = new byte[text.Length / 4 * 3];
        if (!Convert.TryFromBase64String(text, bytes, out var length))
            throw new BadInputException(field, "not Base64");
        if (length > cap)
            throw new BadInputException(field, "too large");
        if (!bytes.AsSpan(0, length).StartsWith(Magic))
            throw new BadInputException(field, "not a ghost");
        return bytes[..length];
    }

}
