namespace Stiltway.Game.Feel;

/// <summary>What the islands carry and how the far ridges are cut.</summary>
public enum WorldProps { Pines, Cacti, IceSpikes, Spires, Towers, Vents }

/// <summary>
/// The look of one run of nine stages: sky, sun, fog, the ground far below, islands and their props, and the track's
/// own colours. Chosen from the stage number, never read from a level file.
/// </summary>
public sealed record StageWorld
{
    public required int Index { get; init; }
    public required string Name { get; init; }

    // Sky, sun and air.
    public required Color SkyTop { get; init; }
    public required Color SkyHorizon { get; init; }
    public required Color Fog { get; init; }
    public float FogStart { get; init; } = 40f;
    public float FogEnd { get; init; } = 250f;
    public required Color Ambient { get; init; }
    public required Color Sun { get; init; }
    public float SunIntensity { get; init; } = 1.1f;
    /// <summary>The sun's rotation: tilt below the horizon and heading, in degrees.</summary>
    public float SunPitch { get; init; } = 50f;
    public float SunHeading { get; init; } = 30f;

    // The ground far below: water, sand, ice, a canyon floor, a city's grid, lava.
    public required Color FloorDeep { get; init; }
    public required Color FloorLight { get; init; }
    /// <summary>The floor shines by itself (lava, lit streets) rather than taking the sun.</summary>
    public bool FloorGlows { get; init; }
    public required Color Ridge { get; init; }
    public required Color RidgeCap { get; init; }
    /// <summary>Ridges cut flat on top (mesas, buttes) rather than peaked.</summary>
    public bool FlatRidges { get; init; }

    // Islands and what grows or stands on them.
    public required WorldProps Props { get; init; }
    public required Color IslandTop { get; init; }
    public required Color IslandTopDark { get; init; }
    public required Color Rock { get; init; }
    public required Color RockDark { get; init; }
    public required Color PropA { get; init; }
    public required Color PropB { get; init; }
    /// <summary>The glowing parts of props (windows, lava cracks); black when nothing glows.</summary>
    public Color PropGlow { get; init; } = Color.Black;
    public required Color Cloud { get; init; }
    public required Color Stilt { get; init; }
    public required Color StiltDark { get; init; }

    // The track.
    public required Color Road { get; init; }
    public required Color RoadSide { get; init; }
    public required Color LaneLine { get; init; }
    public required Color CentreLine { get; init; }
    public required Color KerbA { get; init; }
    public required Color KerbB { get; init; }
    public required Color Rail { get; init; }
    public required Color RailDark { get; init; }
    public required Color BridgeDeck { get; init; }
    public required Color BridgeLine { get; init; }
    /// <summary>
    /// Light the hazards give off themselves, where the world's own light leaves them too dark to read; reddish, so
    /// the lifted bodies still read as the hazards' red rather than grey.
    /// </summary>
    public Color HazardGlow { get; init; } = Color.Black;
}

/// <summary>The six worlds: stages 1–9, 10–18, 19–27, 28–36, 37–45 and 46 on.</summary>
public static class Worlds
{
    public const int StagesPerWorld = 9;

    /// <summary>The world of a stage (counted from 1, as the builder takes it once wrapped); below 1 reads as 1.</summary>
    public static StageWorld Of(int stage) => All[Math.Clamp((stage - 1) / StagesPerWorld, 0, All.Length - 1)];

    // The hazards keep one look in every world (red, white, black and yellow bands, steel spikes), so no world's
    // kerbs, road or sky uses those colours: a player learns "red and white kills" once.
    public static readonly StageWorld[] All =
    {
        new()
        {
            Index = 0, Name = "Sunny Isles",
            SkyTop = Color.Hex("#3B8EEA"), SkyHorizon = Color.Hex("#CFE8FF"), Fog = Color.Hex("#CFE8FF"),
            Ambient = Color.Hex("#8A93B8"), Sun = Color.Hex("#FFF1DC"), SunIntensity = 1.1f, SunPitch = 50f, SunHeading = 30f,
            FloorDeep = Color.Hex("#2A8FB8"), FloorLight = Color.Hex("#4DB8D2"),
            Ridge = Color.Hex("#8C8FC4"), RidgeCap = Color.Hex("#F4F1FF"),
            Props = WorldProps.Pines,
            IslandTop = Color.Hex("#7BCB5A"), IslandTopDark = Color.Hex("#5DAE48"), Rock = Color.Hex("#B9876A"), RockDark = Color.Hex("#8E6454"),
            PropA = Color.Hex("#3F9A5A"), PropB = Color.Hex("#7A5240"), Cloud = Color.Hex("#FFFFFF"),
            Stilt = Color.Hex("#C9CEDD"), StiltDark = Color.Hex("#9AA1B8"),
            Road = Color.Hex("#3D4049"), RoadSide = Color.Hex("#292A31"), LaneLine = Color.Hex("#E2E6EE"), CentreLine = Color.Hex("#FFCC26"),
            KerbA = Color.Hex("#1E5FC8"), KerbB = Color.Hex("#A8F07A"),
            Rail = Color.Hex("#8C99AD"), RailDark = Color.Hex("#4D5466"), BridgeDeck = Color.Hex("#5C6B85"), BridgeLine = Color.Hex("#33F2FF"),
        },
        new()
        {
            Index = 1, Name = "Amber Dunes",
            SkyTop = Color.Hex("#4F9BD9"), SkyHorizon = Color.Hex("#FFE2B3"), Fog = Color.Hex("#F7D9A8"), FogStart = 35f, FogEnd = 230f,
            Ambient = Color.Hex("#A8917A"), Sun = Color.Hex("#FFE0A8"), SunIntensity = 1.2f, SunPitch = 38f, SunHeading = -35f,
            FloorDeep = Color.Hex("#D9A860"), FloorLight = Color.Hex("#EBC483"),
            Ridge = Color.Hex("#C9895A"), RidgeCap = Color.Hex("#E0A872"), FlatRidges = true,
            Props = WorldProps.Cacti,
            IslandTop = Color.Hex("#E8C07A"), IslandTopDark = Color.Hex("#D4A764"), Rock = Color.Hex("#B8713F"), RockDark = Color.Hex("#8A4F2C"),
            PropA = Color.Hex("#4E8F45"), PropB = Color.Hex("#C98A4B"), Cloud = Color.Hex("#FFF3DE"),
            Stilt = Color.Hex("#D8C3A5"), StiltDark = Color.Hex("#A88E6E"),
            Road = Color.Hex("#4A3F3A"), RoadSide = Color.Hex("#302824"), LaneLine = Color.Hex("#F0DCC0"), CentreLine = Color.Hex("#F2A33A"),
            KerbA = Color.Hex("#117C7A"), KerbB = Color.Hex("#9FE6D6"),
            Rail = Color.Hex("#B59A7A"), RailDark = Color.Hex("#6E5A48"), BridgeDeck = Color.Hex("#8A6B4E"), BridgeLine = Color.Hex("#4DE0C8"),
        },
        new()
        {
            Index = 2, Name = "Frost Reach",
            SkyTop = Color.Hex("#7FA6C9"), SkyHorizon = Color.Hex("#EEF5FA"), Fog = Color.Hex("#E3EDF5"), FogStart = 30f, FogEnd = 200f,
            Ambient = Color.Hex("#9CB0D6"), Sun = Color.Hex("#DDEBFF"), SunIntensity = 1.0f, SunPitch = 28f, SunHeading = 60f,
            FloorDeep = Color.Hex("#A9CDE8"), FloorLight = Color.Hex("#E4F1FA"),
            Ridge = Color.Hex("#9FB4D8"), RidgeCap = Color.Hex("#FFFFFF"),
            Props = WorldProps.IceSpikes,
            IslandTop = Color.Hex("#F2F7FF"), IslandTopDark = Color.Hex("#D5E3F5"), Rock = Color.Hex("#7D8CA8"), RockDark = Color.Hex("#566482"),
            PropA = Color.Hex("#9FE0F5"), PropB = Color.Hex("#5F7EA8"), Cloud = Color.Hex("#F7FBFF"),
            Stilt = Color.Hex("#BFD0E6"), StiltDark = Color.Hex("#8399BA"),
            Road = Color.Hex("#2A3140"), RoadSide = Color.Hex("#1B202B"), LaneLine = Color.Hex("#CFE6FF"), CentreLine = Color.Hex("#7FD4FF"),
            KerbA = Color.Hex("#5A4FCF"), KerbB = Color.Hex("#9FE8FF"),
            Rail = Color.Hex("#A9BCD6"), RailDark = Color.Hex("#56688A"), BridgeDeck = Color.Hex("#6E86A8"), BridgeLine = Color.Hex("#9FF2FF"),
        },
        new()
        {
            Index = 3, Name = "Dusk Canyon", HazardGlow = new Color(0.1f, 0.04f, 0.04f),
            SkyTop = Color.Hex("#4A3A7E"), SkyHorizon = Color.Hex("#FFD98A"), Fog = Color.Hex("#E0956E"), FogStart = 35f, FogEnd = 220f,
            Ambient = Color.Hex("#8A6A8E"), Sun = Color.Hex("#FFB07A"), SunIntensity = 1.15f, SunPitch = 14f, SunHeading = -20f,
            FloorDeep = Color.Hex("#4A2E4A"), FloorLight = Color.Hex("#6E3F52"),
            Ridge = Color.Hex("#7A3B45"), RidgeCap = Color.Hex("#A8554A"), FlatRidges = true,
            Props = WorldProps.Spires,
            IslandTop = Color.Hex("#C46A45"), IslandTopDark = Color.Hex("#A85538"), Rock = Color.Hex("#8A4236"), RockDark = Color.Hex("#5E2A2E"),
            PropA = Color.Hex("#B5573D"), PropB = Color.Hex("#6B8A4A"), Cloud = Color.Hex("#FFC4A8"),
            Stilt = Color.Hex("#B89A9A"), StiltDark = Color.Hex("#7A6270"),
            Road = Color.Hex("#33293A"), RoadSide = Color.Hex("#211A26"), LaneLine = Color.Hex("#F2D6C4"), CentreLine = Color.Hex("#FFB347"),
            KerbA = Color.Hex("#2A1F6A"), KerbB = Color.Hex("#FF9CE6"),
            Rail = Color.Hex("#A88C9C"), RailDark = Color.Hex("#5A4658"), BridgeDeck = Color.Hex("#6A5468"), BridgeLine = Color.Hex("#FFC26B"),
        },
        new()
        {
            Index = 4, Name = "Neon Night", HazardGlow = new Color(0.34f, 0.1f, 0.12f),
            SkyTop = Color.Hex("#050818"), SkyHorizon = Color.Hex("#3A1F6E"), Fog = Color.Hex("#1A1240"), FogStart = 30f, FogEnd = 190f,
            Ambient = Color.Hex("#6E6EB8"), Sun = Color.Hex("#9FB4FF"), SunIntensity = 0.85f, SunPitch = 60f, SunHeading = 150f,
            FloorDeep = Color.Hex("#0A0E2A"), FloorLight = Color.Hex("#1E2A6E"), FloorGlows = true,
            Ridge = Color.Hex("#1A1638"), RidgeCap = Color.Hex("#3A2F7A"),
            Props = WorldProps.Towers,
            IslandTop = Color.Hex("#2A2F5E"), IslandTopDark = Color.Hex("#20244A"), Rock = Color.Hex("#1E1B3A"), RockDark = Color.Hex("#14122A"),
            PropA = Color.Hex("#2B3170"), PropB = Color.Hex("#1C2050"), PropGlow = Color.Hex("#3DF5FF"), Cloud = Color.Hex("#2A2458"),
            Stilt = Color.Hex("#4A4F8A"), StiltDark = Color.Hex("#2A2E5E"),
            Road = Color.Hex("#14162A"), RoadSide = Color.Hex("#0B0C18"), LaneLine = Color.Hex("#7A6CFF"), CentreLine = Color.Hex("#3DF5FF"),
            KerbA = Color.Hex("#A0FFFF"), KerbB = Color.Hex("#0A0A30"),
            Rail = Color.Hex("#5E66C8"), RailDark = Color.Hex("#262A6A"), BridgeDeck = Color.Hex("#22264E"), BridgeLine = Color.Hex("#FF4FD8"),
        },
        new()
        {
            Index = 5, Name = "Ember Peaks", HazardGlow = new Color(0.26f, 0.08f, 0.08f),
            SkyTop = Color.Hex("#141018"), SkyHorizon = Color.Hex("#4A3440"), Fog = Color.Hex("#3A2A30"), FogStart = 30f, FogEnd = 200f,
            Ambient = Color.Hex("#7A6060"), Sun = Color.Hex("#FFB47A"), SunIntensity = 1.0f, SunPitch = 35f, SunHeading = 100f,
            FloorDeep = Color.Hex("#C23A0E"), FloorLight = Color.Hex("#FF8A1E"), FloorGlows = true,
            Ridge = Color.Hex("#2A2022"), RidgeCap = Color.Hex("#5A3A30"),
            Props = WorldProps.Vents,
            IslandTop = Color.Hex("#3A3236"), IslandTopDark = Color.Hex("#2C2629"), Rock = Color.Hex("#241E21"), RockDark = Color.Hex("#181416"),
            PropA = Color.Hex("#2E2629"), PropB = Color.Hex("#4A3A38"), PropGlow = Color.Hex("#FF7A1A"), Cloud = Color.Hex("#5A4A4A"),
            Stilt = Color.Hex("#6A6066"), StiltDark = Color.Hex("#3E3840"),
            Road = Color.Hex("#2E2B33"), RoadSide = Color.Hex("#1C1A20"), LaneLine = Color.Hex("#C8C0B8"), CentreLine = Color.Hex("#FF9A3A"),
            KerbA = Color.Hex("#141216"), KerbB = Color.Hex("#8FFFCF"),
            Rail = Color.Hex("#8A8290"), RailDark = Color.Hex("#403A44"), BridgeDeck = Color.Hex("#4A4450"), BridgeLine = Color.Hex("#FF9A3A"),
        },
    };
}

/// <summary>
/// Puts a stage's world on show: the sky, fog and ambient light, the sun, the scenery and the track's paint. The
/// track builder shows the world of each stage or endless segment it starts; nothing changes while a world stays.
/// </summary>
public sealed class WorldLook : Component
{
    private static readonly SessionSlot<WorldLook> s_instance = new();

    /// <summary>The look of the scene built last.</summary>
    public static WorldLook? Instance
    {
        get => s_instance.ValueOrNull;
        private set => s_instance.Value = value;
    }

    public Light? sun;
    public SceneryWorlds? scenery;

    /// <summary>The world on show, or null before the first.</summary>
    public StageWorld? Shown { get; private set; }

    protected override void Awake() => Instance = this;

    /// <summary>Shows the world of the stage about to be laid (the stage number as the builder takes it).</summary>
    public static void Enter(int stage)
    {
        var world = Worlds.Of(stage);
        if (Instance is { IsAlive: true } look) look.Show(world);
        else TrackPaint.Current?.Show(world);
    }

    /// <summary>Room for this many stilts under the road, made now (see <see cref="SceneryStilts.Reserve"/>).</summary>
    public static void ReserveStilts(int feet)
    {
        if (Instance is { IsAlive: true } look) look.scenery?.ReserveStilts(feet);
    }

    /// <summary>Builds, ahead, what showing a stage's world will need (its scenery and the track's paint in it).</summary>
    public static void Prepare(int stage)
    {
        var world = Worlds.Of(stage);
        if (Instance is { IsAlive: true } look) look.scenery?.Prepare(world);
        TrackPaint.Current?.Prepare(world);
    }

    public void Show(StageWorld world)
    {
        if (ReferenceEquals(world, Shown)) return;
        Shown = world;
        ApplySky(world, sun);
        scenery?.Show(world);
        TrackPaint.Current?.Show(world);
    }

    /// <summary>The world's sky, fog and ambient light into the session's render settings, and its sun onto the light.</summary>
    public static void ApplySky(StageWorld world, Light? sun)
    {
        RenderSettings.skyTop = world.SkyTop;
        RenderSettings.skyHorizon = world.SkyHorizon;
        RenderSettings.fogColor = world.Fog;
        RenderSettings.fogStart = world.FogStart;
        RenderSettings.fogEnd = world.FogEnd;
        RenderSettings.ambient = world.Ambient;
        if (sun == null) return;
        sun.color = world.Sun;
        sun.intensity = world.SunIntensity;
        sun.transform.rotation = Rot.Euler(world.SunPitch, world.SunHeading, 0f);
    }
}
