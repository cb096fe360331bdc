using System.Runtime.InteropServices;
using System.Security.Cryptography;
using Velmora.Content;
using Velmora.Engine;
using Xunit;

namespace Velmora.Game.Tests;

/// <summary>
/// What the first scenes share is made on worker threads, side by side, while the game starts: pictures and sounds must
/// come out sample for sample as made one after the other on one thread (these digests were taken that way).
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
        { "name plates", "0BBC5115554EE5B5" },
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

    public static TheoryData<string, string> SoundDigests => new()
    {
        { "MenuClick", "E5CB951E3A05AA88" },
        { "EngineStart", "98B4AC6BA85869D0" },
        { "EngineRunning", "50F28ECF53DE70CC" },
        { "EngineStop", "DA54B2088489077E" },
        { "MenuMusic", "28B7B0586BA17B52" },
    };

    [Theory]
    [MemberData(nameof(SoundDigests))]
    public void MadeAheadTheSoundsAreTheSoundsMadeInTurn(string name, string digest)
    {
        ContentAhead.Start();
        AudioClip[] sounds = [GameSounds.MenuClick, GameSounds.EngineStart, GameSounds.EngineRunning, GameSounds.EngineStop, GameSounds.MenuMusic];
        var sound = Assert.Single(sounds, c => c.Name == name);
        Assert.Equal(digest, Convert.ToHexString(SHA256.HashData(MemoryMarshal.AsBytes(sound.Samples.AsSpan())))[..16]);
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
