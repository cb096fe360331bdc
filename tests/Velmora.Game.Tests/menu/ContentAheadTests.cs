using System.Security.Cryptography;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>
/// The pictures the first scenes share are painted on worker threads, side by side, while the game starts: they must come out
/// pixel for pixel as painted one after the other on one thread (these digests were taken that way).
/// </summary>
public sealed class ContentAheadTests
{
    public static TheoryData<string, string> Digests => new()
    {
        { "loading Zala Zone", "0B7BF8F1788167A4" },
        { "loading Hockenheim", "10F00AEBD5E353D3" },
        { "loading Red Bull Ring", "7C5480421227680B" },
        { "loading Most", "5FFEE2837FE20D0A" },
        { "loading Garage", "7AA8D829521D838A" },
        { "garage floor", "C6AFED84D22C7D2B" },
        { "cladding", "DF26B5CFF8A9AB45" },
        { "door slats", "34CCDBDEDEFEB255" },
        { "team sign", "46F9369E12B66108" },
        { "results board", "8D5413F369EF32B6" },
        { "name plates", "13E58C1B8EF608D9" },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void PaintedAheadTheyAreThePicturesPaintedInTurn(string name, string digest)
    {
        ContentAhead.Start();
        ContentAhead.Start();
        var picture = Assert.Single(Pictures(), t => t.Name == name);
        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(picture.Pixels))[..16]);
    }

    /// <summary>The loading screen's pictures and the textures of the garage as the menu builds it.</summary>
    private static IEnumerable<Texture> Pictures()
    {
        var hall = new List<Texture>();
        using var host = HeadlessHost.CreateForTests(new SceneRegistry().Add("Garage", runtime =>
        {
            LastingObjects.Ensure(runtime);
            GarageSet.Build(runtime);
        }), LocalStore.InMemory());
        host.LoadScene("Garage");
        hall.AddRange(host.Runtime.FindObjectsOfType<MeshRenderer>(includeInactive: true).Select(r => r.Material.Texture).OfType<Texture>());
        return LoadingPictures.All.Concat(hall).DistinctBy(t => t.Name);
    }
}
