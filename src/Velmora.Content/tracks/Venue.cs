using System.Numerics;
using Velmora.Engine;
using static Velmora.Game.RaceTrackManager;

namespace Velmora.Content;

/// <summary>
/// Where a competition is held: how the place looks, what stands around the paddock, and the venue's
/// own autocross and endurance circuits. Skidpad and acceleration follow the rules' fixed geometry
/// everywhere and take only the venue's look.
/// </summary>
public sealed partial class Venue
{
    public required string Name { get; init; }
    public required VenueLook Look { get; init; }
    public required CircuitDesign Autocross { get; init; }
    public required CircuitDesign Endurance { get; init; }
    public required Func<Vector2, Vector2, int, List<SceneryItem>> Dress { get; init; }
    public int Seed { get; init; } = 1;

    /// <summary>The venue's paved ground is round (a driving platform) rather than a rectangle of car park.</summary>
    public bool RoundPaddock { get; init; }

    public SpeedRules SkidpadSpeeds { get; init; } = new(4.5f, 6f, 12f);
    public SpeedRules AccelerationSpeeds { get; init; } = new(8f, 8f, 60f);

    /// <summary>Scenery around a paddock of this size and centre.</summary>
    public List<SceneryItem> Scenery(Vector2 paddockCentre, Vector2 paddockSize) => Dress(paddockCentre, paddockSize, Seed);

    public static Venue Of(DynamicEventName name) => (int)name switch
    {
        < 4 => Quick,
        < 8 => ZalaZone,
        < 12 => Hockenheim,
        < 16 => RedBullRing,
        _ => Most,
    };

    public static IReadOnlyList<Venue> All => [Quick, ZalaZone, Hockenheim, RedBullRing, Most];

    /// <summary>A small, repeatable random source so each venue's trees stand in the same places every time.</summary>
    internal sealed class Dice(int seed)
    {
        private uint _state = (uint)seed * 2654435761u + 12345u;

        public float Next()
        {
            _state ^= _state << 13;
            _state ^= _state >> 17;
            _state ^= _state << 5;
            return (_state & 0xFFFFFF) / (float)0x1000000;
        }

        public float Range(float from, float to) => from + (to - from) * Next();
    }
}
