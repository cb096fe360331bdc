using System.Numerics;
using Velmora.Engine;

namespace Velmora.Content;

public sealed partial class Venue
{
    private static readonly SpeedRules AutocrossPace = new(4.5f, 6f, 30f);
    /// <summary>
    /// Equal to AutocrossPace in value but held separately, so changing one leaves the other
    /// discipline alone.
    /// </summary>
    private static readonly SpeedRules EndurancePace = new(4.5f, 6f, 30f);





    /// <summary>
    /// Splits on spaces, then commas, and uses the first three numbers of each group;
    /// "42.5,35.5,10" becomes Corner(42.5, 35.5, 10). The invariant culture keeps the point a
    /// decimal point on every machine. Strings joined over two lines need the space before the
    /// closing quote: without it "102,151.5,18" and "130.5,180,18" would merge, giving a radius of
    /// 18130.5 and silently losing a corner. Fewer than three numbers or a malformed one throws
    /// during type initialisation, which makes the whole Venue class unusable.
    /// </summary>
    private static IReadOnlyList<Corner> Lap(string corners) =>
        corners.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(c => c.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray())
            .Select(v => new Corner(v[0], v[1], v[2]))
            .ToList();

    // Corners in driving order as "x,z,radius" on the plan; the first is the corner before the start straight.

    // A compact, technical test course: a hairpin, a chicane, a long sweeper, a tight right, and a slalom down the long back straight.
    private static readonly IReadOnlyList<Corner> QuickAutocrossLap = Lap(
        "0,0,10 85,0,6 85,14,6 55,14,10 42.5,35.5,10 24.5,35.5,12 24.5,105.5,15 79.5,105.5,20 102,66.5,8 102,151.5,18 " +
        "130.5,180,18 130.5,210,12 35.5,210,20 7,181.5,20 -43,181.5,12 -43,106.5,12 -21.5,94,12 0,57,12");

    // The same start straight, then a quicker loop of square-ish turns with a slalom on the way out, and an esses up the last side.
    private static readonly IReadOnlyList<Corner> QuickEnduranceLap = Lap(
        "0,0,12 95,0,14 95,40,16 165,40,12 165,128,20 110,128,18 110,85,10 55,85,14 55,165,20 -30,165,18 -30,118,14 -12,96,14 -12,55,18 0,30,18");

    // On the round dynamic platform: a loop round its rim, broken by two hairpins that dive into the middle.
    private static readonly IReadOnlyList<Corner> ZalaAutocrossLap = Lap(
        "-60,100,14 20,118,20 75,100,8 45,55,9 95,45,14 115,-5,25 100,-50,20 60,-90,8 30,-40,12 -15,-50,10 -60,-100,22 " +
        "-125,-60,25 -135,10,15 -70,20,7 -100,60,14");

    // Round the platform's rim the other way, with one dip inwards: fast and flowing.
    private static readonly IReadOnlyList<Corner> ZalaEnduranceLap = Lap(
        "-40,110,20 -100,70,22 -120,0,25 -95,-70,22 -30,-95,20 15,-45,14 60,-90,20 110,-30,25 110,45,22 50,100,25");

    // Long and narrow beside the stadium: chicanes on the long side, a hairpin at the far end, a deep loop back.
    private static readonly IReadOnlyList<Corner> HockenheimAutocrossLap = Lap(
        "-115,0,14 -40,0,10 -17,20,10 63,20,10 86,0,10 155,0,9 155,45,9 98,45,12 98,105,9 75,105,9 75,70,12 -6,70,15 " +
        "-6,120,18 -104,120,20 -144,65,16");

    // The same ground as a fast oval with an esses on each long side.
    private static readonly IReadOnlyList<Corner> HockenheimEnduranceLap = Lap(
        "-138,0,20 -38,0,20 12,31,20 106,31,22 144,112,22 50,144,16 12,106,14 -62,125,18 -156,100,22");

    // Up a long straight to a tight hairpin, across the top to a second one, and a stepped run back down.
    private static readonly IReadOnlyList<Corner> RedBullRingAutocrossLap = Lap(
        "0,111,18 0,45,14 14,22,14 14,-37,10 74,-32,15 130,9,15 183,8,15 231,-28,15 314,4,10 224,20,18 204,74,15 " +
        "130,74,12 130,157,12 65,157,15 25,140,12");

    // The same triangle drawn wider, every corner open.
    private static readonly IReadOnlyList<Corner> RedBullRingEnduranceLap = Lap(
        "0,110,22 0,55,16 14,30,16 14,-24,15 112,10,20 197,-24,13 262,24,18 212,60,18 200,112,18 130,152,24 49,146,22");

    // A serpentine of hairpins across the paddock, chicanes on its legs, and one long sweep home.
    private static readonly IReadOnlyList<Corner> MostAutocrossLap = Lap(
        "0,0,12 59,0,10 78,14,10 140,14,8 140,44,8 92,44,10 73,57,10 11,57,8 11,87,8 59,87,10 76,76,10 151,76,14 " +
        "151,132,16 92,132,12 70,118,12 25,118,10 10,131,10 -45,131,16 -45,40,14");

    // A wide loop with one switchback in its middle.
    private static readonly IReadOnlyList<Corner> MostEnduranceLap = Lap(
        "-15,-10,20 75,-22,24 155,25,20 186,105,24 124,155,22 50,124,18 -6,167,20 -74,124,24 -68,37,22");

    /// <summary>
    /// Channels must lie in 0 to 255; the casts don't check by default, so 260 would wrap to 4.
    /// </summary>
    private static Color Rgb(int r, int g, int b) => Color.FromBytes((byte)r, (byte)g, (byte)b);


    public static readonly Venue Quick = new()
    {
        Name = "Velmora test ground",
        Seed = 11,
        Look = new VenueLook("Velmora test ground",
            Grass: Rgb(88, 140, 66), Asphalt: Rgb(70, 72, 76), Paddock: Rgb(98, 100, 104), Kerb: Rgb(200, 40, 40),
            SkyZenith: Rgb(58, 118, 210), SkyHorizon: Rgb(190, 214, 236), Fog: Rgb(190, 214, 236), FogStart: 200f, FogEnd: 1150f,
            Ambient: Rgb(100, 104, 116), Sun: Rgb(255, 246, 226), SunYawDegrees: 35f, SunPitchDegrees: 50f),
        // Its open start straight runs into the tightest hairpin of all the courses: the route brakes for it a little earlier.
        Autocross = new CircuitDesign("quick autocross", QuickAutocrossLap, 10f, 2.5f, [new SlalomPlace(11, 16f, 5, 9f)], AutocrossPace with { Braking = 5f }),
        Endurance = new CircuitDesign("quick endurance", QuickEnduranceLap, 10f, 2.5f, [new SlalomPlace(3, 24f, 4, 10f)], EndurancePace),
        Dress = (centre, size, seed) =>
        {
            var dice = new Dice(seed);
            var items = new List<SceneryItem>();
            VenueScenery.AlongSide(items, SceneryKind.PitBuilding, centre, size, 3, 12f, new Vector3(50f, 14f, 7f), 1, 0f, Rgb(220, 222, 226));
            VenueScenery.AlongSide(items, SceneryKind.Tent, centre, size, 3, 8f, new Vector3(8f, 6f, 4f), 4, 12f, Rgb(230, 230, 235), shift: 45f);
            VenueScenery.Trees(items, dice, centre, size, 70, 25f, 120f, new Color(1f, 1f, 1f));
            VenueScenery.Hills(items, dice, centre, 10, 650f, 260f, 45f, Rgb(110, 140, 100));
            return items;
        },
    };

    public static readonly Venue ZalaZone = new()
    {
        Name = "Zala Zone",
        Seed = 23,
        RoundPaddock = true,
        Look = new VenueLook("Zala Zone",
            Grass: Rgb(128, 150, 70), Asphalt: Rgb(62, 64, 68), Paddock: Rgb(88, 90, 94), Kerb: Rgb(220, 220, 220),
            SkyZenith: Rgb(70, 130, 205), SkyHorizon: Rgb(220, 226, 222), Fog: Rgb(220, 226, 222), FogStart: 180f, FogEnd: 1250f,
            Ambient: Rgb(110, 108, 104), Sun: Rgb(255, 240, 210), SunYawDegrees: 120f, SunPitchDegrees: 58f),
        Autocross = new CircuitDesign("FS East autocross", ZalaAutocrossLap, 10f, 2.5f, [new SlalomPlace(9, 14f, 3, 10f)], AutocrossPace),
        Endurance = new CircuitDesign("FS East endurance", ZalaEnduranceLap, 12f, 2.5f, [], EndurancePace),
        Dress = (centre, size, seed) =>
        {
            var dice = new Dice(seed);
            var items = new List<SceneryItem>();
            VenueScenery.AlongSide(items, SceneryKind.PitBuilding, centre, size, 1, 15f, new Vector3(70f, 18f, 10f), 1, 0f, Rgb(235, 236, 238));
            VenueScenery.AlongSide(items, SceneryKind.Tower, centre, size, 1, 10f, new Vector3(6f, 6f, 22f), 1, 0f, Rgb(200, 60, 60), shift: 50f);
            VenueScenery.Trees(items, dice, centre, size, 90, 60f, 220f, new Color(1.08f, 1.02f, 0.82f), 14f);
            VenueScenery.Hills(items, dice, centre, 12, 760f, 380f, 40f, Rgb(120, 140, 95));
            return items;
        },
    };

    public static readonly Venue Hockenheim = new()
    {
        Name = "Hockenheimring",
        Seed = 37,
        Look = new VenueLook("Hockenheimring",
            Grass: Rgb(86, 128, 60), Asphalt: Rgb(58, 58, 62), Paddock: Rgb(84, 84, 88), Kerb: Rgb(210, 30, 30),
            SkyZenith: Rgb(90, 130, 190), SkyHorizon: Rgb(200, 208, 216), Fog: Rgb(200, 208, 216), FogStart: 160f, FogEnd: 900f,
            Ambient: Rgb(112, 114, 122), Sun: Rgb(245, 240, 230), SunYawDegrees: 210f, SunPitchDegrees: 45f),
        Autocross = new CircuitDesign("FS Germany autocross", HockenheimAutocrossLap, 10f, 2.5f, [new SlalomPlace(2, 14f, 5, 10f)], AutocrossPace),
        Endurance = new CircuitDesign("FS Germany endurance", HockenheimEnduranceLap, 12f, 2.5f, [], EndurancePace),
        Dress = (centre, size, seed) =>
        {
            // No hills are placed here, so the trees are the only items that use the dice.
            var dice = new Dice(seed);
            var items = new List<SceneryItem>();
            // The stadium's stands wrap round two sides of the paddock.
            VenueScenery.AlongSide(items, SceneryKind.Grandstand, centre, size, 0, 14f, new Vector3(60f, 22f, 18f), 4, 62f, Rgb(200, 205, 215));
            // Stands 60 wide at a spacing of 62 leave gaps of 2. These three are centred at -62, 0
            // and 62; the four on side 0 at -93, -31, 31 and 93. Rows are centred but not clipped
            // to the side, so a short paddock lets them run past its corners.
            VenueScenery.AlongSide(items, SceneryKind.Grandstand, centre, size, 1, 14f, new Vector3(60f, 22f, 18f), 3, 62f, Rgb(200, 205, 215));
            VenueScenery.AlongSide(items, SceneryKind.PitBuilding, centre, size, 3, 10f, new Vector3(90f, 16f, 9f), 1, 0f, Rgb(225, 225, 228));
            VenueScenery.Trees(items, dice, centre, size, 160, 70f, 260f, new Color(0.86f, 0.96f, 0.86f), 17f);
            return items;
        },
    };

    public static readonly Venue RedBullRing = new()
    {
        Name = "Red Bull Ring",
        Seed = 41,
        Look = new VenueLook("Red Bull Ring",
            Grass: Rgb(76, 142, 62), Asphalt: Rgb(60, 62, 68), Paddock: Rgb(90, 92, 98), Kerb: Rgb(230, 200, 30),
            SkyZenith: Rgb(40, 105, 215), SkyHorizon: Rgb(176, 206, 238), Fog: Rgb(176, 206, 238), FogStart: 260f, FogEnd: 1350f,
            Ambient: Rgb(98, 106, 122), Sun: Rgb(255, 250, 236), SunYawDegrees: 160f, SunPitchDegrees: 55f),
        Autocross = new CircuitDesign("FS Austria autocross", RedBullRingAutocrossLap, 10f, 2.5f, [new SlalomPlace(4, 22f, 4, 9f)], AutocrossPace),
        Endurance = new CircuitDesign("FS Austria endurance", RedBullRingEnduranceLap, 12f, 2.5f, [], EndurancePace),
        Dress = (centre, size, seed) =>
        {
            var dice = new Dice(seed);
            var items = new List<SceneryItem>();
            VenueScenery.AlongSide(items, SceneryKind.Grandstand, centre, size, 3, 20f, new Vector3(70f, 26f, 20f), 2, 80f, Rgb(180, 185, 195));
            VenueScenery.AlongSide(items, SceneryKind.PitBuilding, centre, size, 2, 12f, new Vector3(80f, 18f, 10f), 1, 0f, Rgb(40, 44, 60));
            VenueScenery.Trees(items, dice, centre, size, 110, 50f, 240f, new Color(0.9f, 1.02f, 0.92f), 18f);
            // The Styrian mountains close in on the valley.
            VenueScenery.Hills(items, dice, centre, 14, 520f, 420f, 170f, Rgb(70, 112, 70));
            VenueScenery.Hills(items, dice, centre, 9, 820f, 620f, 300f, Rgb(105, 125, 150));
            return items;
        },
    };

    /// <summary>
    /// Also the venue for any event number of 16 or more, as it is the fallback in Venue.Of.
    /// </summary>
    public static readonly Venue Most = new()
    {
        Name = "Autodrom Most",
        Seed = 53,
        Look = new VenueLook("Autodrom Most",
            Grass: Rgb(118, 128, 70), Asphalt: Rgb(66, 66, 68), Paddock: Rgb(96, 94, 92), Kerb: Rgb(30, 80, 200),
            SkyZenith: Rgb(96, 130, 176), SkyHorizon: Rgb(212, 206, 196), Fog: Rgb(212, 206, 196), FogStart: 150f, FogEnd: 1100f,
            Ambient: Rgb(116, 110, 104), Sun: Rgb(255, 232, 200), SunYawDegrees: 250f, SunPitchDegrees: 35f),
        Autocross = new CircuitDesign("FS Czech Republic autocross", MostAutocrossLap, 10f, 2.5f, [new SlalomPlace(10, 12f, 4, 10f)], AutocrossPace),
        Endurance = new CircuitDesign("FS Czech Republic endurance", MostEnduranceLap, 12f, 2.5f, [], EndurancePace),
        Dress = (centre, size, seed) =>
        {
            var dice = new Dice(seed);
            var items = new List<SceneryItem>();
            // Side 2 is positive Z, the same side as the spoil heaps below; the pit building
            // stands opposite on side 0.
            VenueScenery.AlongSide(items, SceneryKind.Grandstand, centre, size, 2, 16f, new Vector3(80f, 24f, 16f), 2, 90f, Rgb(190, 60, 50));
            VenueScenery.AlongSide(items, SceneryKind.PitBuilding, centre, size, 0, 12f, new Vector3(100f, 16f, 9f), 1, 0f, Rgb(215, 212, 205));
            VenueScenery.Trees(items, dice, centre, size, 60, 60f, 200f, new Color(1.06f, 0.96f, 0.8f), 12f);
            // Brown spoil heaps of the old open-cast mines and the hills of the Bohemian highlands behind.
            VenueScenery.Hills(items, dice, centre, 6, 520f, 300f, 55f, Rgb(140, 118, 90), 0.5f, 2.6f);
            // With no angles given, this ring goes all the way round, while the heaps keep to
            // headings of 0.5 to 2.6 radians: six slots of 0.35, the first heap falling between
            // 0.57 and 0.78.
            VenueScenery.Hills(items, dice, centre, 10, 780f, 520f, 130f, Rgb(100, 118, 96));
            // Placed by a fixed offset from the paddock's centre, about 460 away, and without the
            // dice. It therefore ignores the paddock's size, and a much larger paddock could reach
            // it. The zero height keeps it flat.
            items.Add(new SceneryItem(SceneryKind.Water, centre + new Vector2(-380f, 260f), 0.3f, new Vector3(320f, 200f, 0f), Rgb(70, 110, 140)));
            return items;
        },
    };

}
