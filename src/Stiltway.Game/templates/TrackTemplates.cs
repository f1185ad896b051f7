using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// Barriers and trigger pieces. Each template's origin is on the road's centre line at surface height; the stage
/// builder hangs it on a road piece j units along it. Volumes are in the piece's frame: the vehicle's body box
/// rides at y 1.2–2.0 (its origin 1.0 above the road); its closed feet at y 0.55–0.95, |x| ≤ 0.55; its open feet
/// at y 0.0–0.4, 1.05 ≤ |x| ≤ 1.55. "Body height" volumes span y 0.3–2.5 so the body meets them in either pose.
/// Root names never begin with "road": a road piece's bent mesh is found as its first child named "road…".
/// </summary>
internal sealed class TrackTemplates
{
    public const float HalfWidth = RoadTemplates.HalfWidth;
    public static readonly Vector3 BodyMin = new(-HalfWidth, 0.3f, 0f), BodyMax = new(HalfWidth, 2.5f, 0f);

    // Pose-deciding volumes: each is met by exactly one pose of the feet.
    public static readonly Vector3 SweeperMin = new(-HalfWidth, 0f, -0.15f), SweeperMax = new(HalfWidth, 0.35f, 0.15f);
    public static readonly Vector3 PillarMin = new(-0.6f, 0f, -0.25f), PillarMax = new(0.6f, 1.2f, 0.25f);
    public static readonly Vector3 SpeedPadMin = new(-HalfWidth, 0f, -0.5f), SpeedPadMax = new(HalfWidth, 0.3f, 0.5f);

    /// <summary>The n of the road-pass strip's "rdpass_" + n volume and "shines" + n effect.</summary>
    public const int RoadPassNumber = 1;
    /// <summary>The n of the pillar gate's "pillar_" + n volume and "pillars" + n effect.</summary>
    public const int PillarNumber = 1;

    private readonly Palette _pal;
    private Material? _flagMaterial;
    private Mesh? _coin, _jumpPad, _jumpSprings, _superPad, _superRing, _reviveArch, _reviveFlag, _speedPad, _chevrons;
    private Mesh? _sweeperBar, _sweeperPosts, _pillarBlock, _pillarCore, _strip, _stripGlow, _gate, _gateLights, _sweeperLamps;
    private Mesh? _pillarPair, _pillarRings, _lamps, _lampGlow;

    public TrackTemplates(Palette palette) => _pal = palette;

    public void Register()
    {
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.Gold), BuildGold);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.Jump), BuildJump);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.SuperJump), BuildSuperJump);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.Revive), BuildRevivePoint);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.SpeedUp), BuildSpeedPad);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.Sweeper), BuildSweeper);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.Pillar), BuildPillar);
        Resources.RegisterTemplate(BlockCodes.TriggerPath(BlockCodes.Triggers.RoadPass), BuildRoadPassStrip);
        Resources.RegisterTemplate(BlockCodes.BarrierPath(BlockCodes.Barriers.Arch), BuildGate);
        Resources.RegisterTemplate(BlockCodes.BarrierPath(BlockCodes.Barriers.Pillars), BuildPillarGate);
        Resources.RegisterTemplate(BlockCodes.BarrierPath(BlockCodes.Barriers.Lamps), BuildLampPosts);
    }

    private static BoxCollider BodyVolume(string name, string tag, GameObject parent, float thickness) =>
        Kit.Volume(name, tag, parent, BodyMin with { Z = -thickness * 0.5f }, BodyMax with { Z = thickness * 0.5f });

    // ------------------------------------------------------------------ pickups and pads

    /// <summary>Trigger_1: a spinning gold coin over the centre line. The volume's parent is the pickup itself.</summary>
    private GameObject BuildGold()
    {
        var pickup = Kit.Node("gold", null);
        var coin = Kit.Visual("coin", pickup, _coin ??= Coin(), _pal.Plain, new Vector3(0f, 1.6f, 0f));
        Kit.Spin(coin, Vector3.UnitY, 200f);
        Kit.Volume("goldvolume", Tags.Gold, pickup, new Vector3(-0.8f, 1.1f, -0.3f), new Vector3(0.8f, 2.1f, 0.3f));
        return pickup;
    }

    /// <summary>Trigger_2: a yellow spring pad; the body meets its volume and the vehicle jumps at 10.</summary>
    private GameObject BuildJump()
    {
        var root = Kit.Node("jump", null);
        Kit.Visual("springs", root, _jumpSprings ??= Springs(), _pal.Plain);
        var pad = Kit.Visual("pad", root, _jumpPad ??= JumpPad(), _pal.Plain, new Vector3(0f, 0.16f, 0f));
        Kit.Pulse(pad, new Vector3(0f, 0.35f, 0f), 2.5f);
        BodyVolume("jumpvolume", Tags.Jump, root, 0.6f);
        return root;
    }

    /// <summary>Trigger_3: a bigger orange-and-purple pad with a glowing ring; jump at 20.</summary>
    private GameObject BuildSuperJump()
    {
        var root = Kit.Node("superjump", null);
        Kit.Visual("springs", root, _jumpSprings ??= Springs(), _pal.Plain);
        var pad = Kit.Visual("pad", root, _superPad ??= SuperPad(), _pal.Plain, new Vector3(0f, 0.16f, 0f));
        Kit.Pulse(pad, new Vector3(0f, 0.5f, 0f), 3f);
        var ring = Kit.Visual("ring", root, _superRing ??= SuperRing(), _pal.Glow(Palette.Purple), new Vector3(0f, 0.3f, 0f));
        Kit.Pulse(ring, new Vector3(0.1f, 0f, 0.1f), 2f);
        BodyVolume("jumpvolume", Tags.SuperJump, root, 0.8f);
        return root;
    }

    /// <summary>Trigger_4: a green checkpoint arch; the revive point is the volume's position on the centre line.</summary>
    private GameObject BuildRevivePoint()
    {
        var root = Kit.Node("checkpoint", null);
        var fade = Kit.Visual("arch", root, _reviveArch ??= ReviveArch(), _pal.Plain).AddComponent<CameraFade>();
        // Lit, with a glow of its own: shaded like the arch it flies from, and faded with it.
        var flag = Kit.Visual("flag", root, _reviveFlag ??= ReviveFlag(), _flagMaterial ??= new Material { color = Palette.Green, emission = Palette.Green * 0.35f },
            new Vector3(0f, 3.35f, 0f));
        fade.With(flag.GetComponent<MeshRenderer>()!);
        Kit.Pulse(flag, new Vector3(0f, 0.12f, 0f), 1.2f);
        BodyVolume("revivevolume", Tags.RevivePoint, root, 0.4f);
        return root;
    }

    /// <summary>Trigger_5: a low pad of glowing cyan chevrons; only open feet reach down into its volume.</summary>
    private GameObject BuildSpeedPad()
    {
        var root = Kit.Node("speedpad", null);
        Kit.Visual("pad", root, _speedPad ??= SpeedPad(), _pal.Plain);
        var chev = Kit.Visual("chevrons", root, _chevrons ??= Chevrons(), _pal.Glow(Palette.Cyan), new Vector3(0f, 0.03f, 0f));
        Kit.Pulse(chev, new Vector3(0.04f, 0f, 0.15f), 3f);
        Kit.Volume("speedvolume", Tags.SpeedPad, root, SpeedPadMin, SpeedPadMax);
        return root;
    }

    // ------------------------------------------------------------------ death volumes

    /// <summary>
    /// Trigger_6: the low sweeper, a spinning red-and-white striped bar across the road between two posts. Kills open
    /// feet; closed feet pass over. The three kinds the pose decides differ in outline and pattern, not only colour:
    /// a full-width striped bar, a narrow spiked block in the middle, a flat pad of arrows.
    /// </summary>
    private GameObject BuildSweeper()
    {
        var root = Kit.Node("sweeper", null);
        Kit.Visual("posts", root, _sweeperPosts ??= SweeperPosts(), _pal.Hazard);
        var bar = Kit.Visual("bar", root, _sweeperBar ??= SweeperBar(), _pal.Hazard, new Vector3(0f, 0.17f, 0f));
        Kit.Spin(bar, Vector3.UnitX, -540f);
        var lamps = Kit.Visual("lamps", root, _sweeperLamps ??= SweeperLamps(), _pal.Glow(Palette.HazardRed), new Vector3(0f, 0.95f, 0f));
        Kit.Pulse(lamps, new Vector3(0f, 0.5f, 0f), 4f);
        Kit.Volume("deadvolume", Tags.Death, root, SweeperMin, SweeperMax);
        return root;
    }

    /// <summary>Trigger_7: a red glowing spike block in the middle. Kills closed feet; open feet straddle it.</summary>
    private GameObject BuildPillar()
    {
        var root = Kit.Node("spikeblock", null);
        Kit.Visual("block", root, _pillarBlock ??= PillarBlock(), _pal.Hazard);
        var core = Kit.Visual("core", root, _pillarCore ??= PillarCore(), _pal.Glow(Palette.HazardRed), new Vector3(0f, 0.55f, 0f));
        Kit.Pulse(core, new Vector3(0.08f, 0.08f, 0.25f), 2.5f);
        Kit.Volume("deadvolume", Tags.Death, root, PillarMin, PillarMax);
        return root;
    }

    // ------------------------------------------------------------------ pass effects

    /// <summary>Trigger_8: a strip across the road that lights up: volume "rdpass_1", effect "shines1".</summary>
    private GameObject BuildRoadPassStrip()
    {
        // The vehicle reads n from the volume name's eighth character on, so the prefix is exactly seven characters.
        var root = Kit.Node("passstrip", null);
        Kit.Visual("strip", root, _strip ??= Strip(), _pal.Glow(new Color(0.1f, 0.35f, 0.4f)));
        BodyVolume("rdpass_" + RoadPassNumber, Tags.RoadPass, root, 0.4f);
        var shines = Kit.Dormant("shines" + RoadPassNumber, root);
        var glow = Kit.Visual("glow", shines, _stripGlow ??= StripGlow(), _pal.Glow(new Color(0.6f, 1f, 1f)), new Vector3(0f, 0.03f, 0f));
        Kit.Pulse(glow, new Vector3(0f, 2f, 0.3f), 4f);
        Sparkles(shines, Palette.Cyan, 1.2f);
        return root;
    }

    /// <summary>
    /// Barrier_1: a pair of side barriers under an arch whose lamps light up ("shines") when the vehicle passes: the
    /// lamps are the arch's own strips and bulbs, lit like it and faded with it; the pass makes them glow for a moment.
    /// </summary>
    private GameObject BuildGate()
    {
        var root = Kit.Node("gate", null);
        var fade = Kit.Visual("frame", root, _gate ??= _pal.Paint.Track(Gate), _pal.Plain).AddComponent<CameraFade>();
        BodyVolume("barrierpass", Tags.BarrierPass, root, 0.4f);
        // A material of this arch's own: its glow is this arch's alone.
        var lamps = Kit.Visual("archlamps", root, _gateLights ??= GateLights(), new Material { color = GateLampColor }).GetComponent<MeshRenderer>()!;
        fade.With(lamps);
        var shines = Kit.Dormant("shines", root);
        shines.AddComponent<ArchGlow>().Light(lamps, GateGlow);
        Sparkles(shines, Palette.Gold, 2.9f);
        return root;
    }

    /// <summary>The gate's lamps while dark, and the glow they flare to when passed.</summary>
    private static readonly Color GateLampColor = new(0.62f, 0.56f, 0.4f), GateGlow = new(1f, 0.82f, 0.35f);

    /// <summary>Barrier_2: two pillars outside the walls; volume "pillar_1" lights their rings, "pillars1".</summary>
    private GameObject BuildPillarGate()
    {
        var root = Kit.Node("pillargate", null);
        Kit.Visual("pillars", root, _pillarPair ??= PillarPair(), _pal.Plain);
        BodyVolume("pillar_" + PillarNumber, Tags.PillarPass, root, 0.4f);
        var lit = Kit.Dormant("pillars" + PillarNumber, root);
        for (int s = -1; s <= 1; s += 2)
        {
            // One node per pillar, so the rings breathe about their own pillar.
            var rings = Kit.Visual("rings", lit, _pillarRings ??= PillarRings(), _pal.Glow(new Color(0.75f, 0.5f, 1f)), new Vector3(s * 2.8f, 0f, 0f));
            Kit.Pulse(rings, new Vector3(0.15f, 0f, 0.15f), 2f, s > 0 ? 0f : MathF.PI);
            Kit.Burst(Kit.Node("spark", lit, new Vector3(s * 2.8f, 3.6f, 0f)), Palette.Purple, 24, 3f, 0.8f, 0.14f, 4f);
        }
        return root;
    }

    /// <summary>Barrier_3: lamp posts beside the road, decoration only.</summary>
    private GameObject BuildLampPosts()
    {
        var root = Kit.Node("lamps", null);
        Kit.Visual("posts", root, _lamps ??= LampPosts(), _pal.Plain);
        Kit.Visual("glow", root, _lampGlow ??= LampGlow(), _pal.Glow(new Color(1f, 0.92f, 0.7f)));
        return root;
    }

    private void Sparkles(GameObject parent, Color color, float height)
    {
        Kit.Burst(Kit.Node("sparkles", parent, new Vector3(0f, height, 0f)), color, 30, 3.5f, 0.7f, 0.12f, 4f);
    }

    // ------------------------------------------------------------------ meshes

    private static Mesh Coin() => new MeshParts()
        .CylinderZ(Vector3.Zero, 0.8f, 0.12f, Palette.GoldDark)
        .CylinderZ(Vector3.Zero, 0.62f, 0.16f, Palette.Gold)
        .Cube(Vector3.Zero, new Vector3(0.12f, 0.4f, 0.18f), Palette.GoldDark)
        .Build("coin");

    private static Mesh Springs()
    {
        var p = new MeshParts();
        for (int i = 0; i < 4; i++)
        {
            float x = -1.35f + 0.9f * i;
            for (int k = 0; k < 3; k++) // coils
                p.Cylinder(new Vector3(x, 0.03f + 0.05f * k, 0f), new Vector3(0.28f, 0.03f, 0.28f), Palette.SteelDark);
        }
        return p.Build("springs");
    }

    private static Mesh JumpPad()
    {
        var p = new MeshParts().Cube(Vector3.Zero, new Vector3(3.6f, 0.08f, 1.2f), Palette.SpringYellow);
        for (int i = 0; i < 6; i++) // hazard stripes on the front edge
            p.Cube(new Vector3(-1.5f + 0.6f * i, 0.045f, -0.5f), new Vector3(0.3f, 0.01f, 0.16f), Rot.H(30), Palette.HazardBlack);
        Arrow(p, new Vector3(0f, 0.045f, 0.1f), 0.9f, Palette.HazardBlack);
        return p.Build("jumppad");
    }

    private static Mesh SuperPad()
    {
        var p = new MeshParts().Cube(Vector3.Zero, new Vector3(3.8f, 0.1f, 1.8f), Palette.Orange);
        p.Cube(new Vector3(0f, 0.055f, 0f), new Vector3(3.4f, 0.01f, 1.4f), Palette.Purple);
        Arrow(p, new Vector3(0f, 0.065f, -0.25f), 0.8f, Palette.Orange);
        Arrow(p, new Vector3(0f, 0.065f, 0.35f), 0.8f, Palette.Orange);
        return p.Build("superpad");
    }

    /// <summary>A flat "forward" chevron made of two bars, tip along +z.</summary>
    private static void Arrow(MeshParts p, Vector3 at, float size, Color color)
    {
        p.Cube(at + new Vector3(-size * 0.3f, 0f, 0f), new Vector3(size * 0.75f, 0.01f, size * 0.18f), Rot.H(-40), color);
        p.Cube(at + new Vector3(size * 0.3f, 0f, 0f), new Vector3(size * 0.75f, 0.01f, size * 0.18f), Rot.H(40), color);
    }

    private static Mesh SuperRing()
    {
        var p = new MeshParts();
        for (int i = 0; i < 16; i++)
        {
            float a = 360f * i / 16f;
            var dir = Rot.Apply(Rot.H(a), new Vector3(0f, 0f, 1f));
            p.Cube(new Vector3(dir.X * 2.1f, 0f, dir.Z * 1.1f), new Vector3(0.5f, 0.06f, 0.12f), Rot.H(a + 90f), Color.White);
        }
        return p.Build("superring");
    }

    private static Mesh ReviveArch()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2)
        {
            p.Cube(new Vector3(s * 2.55f, 1.5f, 0f), new Vector3(0.25f, 3f, 0.25f), Palette.Green);
            p.Cube(new Vector3(s * 2.55f, 0.1f, 0f), new Vector3(0.5f, 0.2f, 0.5f), Palette.SteelDark);
        }
        p.Cube(new Vector3(0f, 3.0f, 0f), new Vector3(5.35f, 0.25f, 0.25f), Palette.Green);
        p.Cube(new Vector3(0f, 3.25f, 0f), new Vector3(0.08f, 0.5f, 0.08f), Palette.SteelDark);
        return p.Build("revivearch");
    }

    private static Mesh ReviveFlag() => new MeshParts()
        .Cube(new Vector3(0.35f, 0.15f, 0f), new Vector3(0.7f, 0.4f, 0.03f), Color.White)
        .Build("reviveflag");

    private static Mesh SpeedPad() => new MeshParts()
        .Cube(new Vector3(0f, 0.01f, 0f), new Vector3(3.9f, 0.02f, 1f), new Color(0.08f, 0.32f, 0.45f))
        .Cube(new Vector3(0f, 0.012f, -0.47f), new Vector3(3.9f, 0.02f, 0.06f), Palette.Cyan)
        .Cube(new Vector3(0f, 0.012f, 0.47f), new Vector3(3.9f, 0.02f, 0.06f), Palette.Cyan)
        .Build("speedpad");

    private static Mesh Chevrons()
    {
        var p = new MeshParts();
        for (int i = 0; i < 2; i++)
            for (int k = -1; k <= 1; k++)
                Arrow(p, new Vector3(k * 1.25f, 0f, -0.2f + 0.4f * i), 0.85f, Color.White);
        return p.Build("chevrons");
    }

    private static Mesh SweeperBar()
    {
        var p = new MeshParts();
        const int stripes = 16;
        float w = 4f / stripes;
        for (int i = 0; i < stripes; i++)
            // Red and white, not red and black: the stripes must read in grey too (a player who cannot tell red).
            p.CylinderX(new Vector3(-2f + w * (i + 0.5f), 0f, 0f), 0.3f, w, i % 2 == 0 ? Palette.HazardRed : Palette.LineWhite);
        // Fins make the spin readable.
        p.Cube(Vector3.Zero, new Vector3(4f, 0.34f, 0.05f), Palette.HazardBlack);
        return p.Build("sweeperbar");
    }

    private static Mesh SweeperPosts()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2)
        {
            p.Cube(new Vector3(s * 2.15f, 0.4f, 0f), new Vector3(0.3f, 0.8f, 0.4f), Palette.HazardBlack);
            p.Cube(new Vector3(s * 2.15f, 0.82f, 0f), new Vector3(0.34f, 0.06f, 0.44f), Palette.HazardRed);
        }
        return p.Build("sweeperposts");
    }

    private static Mesh SweeperLamps()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2) p.Ball(new Vector3(s * 2.15f, 0f, 0f), new Vector3(0.22f), Color.White);
        return p.Build("sweeperlamps");
    }

    private static Mesh PillarBlock()
    {
        var p = new MeshParts()
            .Cube(new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.9f, 0.45f), new Color(0.45f, 0.05f, 0.05f))
            .Cube(new Vector3(0f, 0.15f, 0f), new Vector3(1.14f, 0.12f, 0.48f), Palette.LineYellow)
            .Cube(new Vector3(0f, 0.3f, 0f), new Vector3(1.14f, 0.12f, 0.48f), Palette.HazardBlack);
        for (int i = 0; i < 4; i++) // spikes, tips kept below the body's underside (1.2)
            p.Taper(new Vector3(-0.41f + 0.275f * i, 1.04f, 0f), new Vector3(0.24f, 0.28f, 0.3f), 0.05f, 0.05f, 0f, Palette.Steel);
        return p.Build("spikeblock");
    }

    private static Mesh PillarCore() => new MeshParts()
        .Cube(Vector3.Zero, new Vector3(0.7f, 0.5f, 0.5f), Color.White)
        .Build("spikecore");

    private static Mesh Strip()
    {
        var p = new MeshParts();
        for (int i = 0; i < 8; i++)
            p.Cube(new Vector3(-1.75f + 0.5f * i, 0.008f, 0f), new Vector3(0.4f, 0.016f, 0.3f), Color.White);
        return p.Build("strip");
    }

    private static Mesh StripGlow() => new MeshParts()
        .Cube(Vector3.Zero, new Vector3(3.9f, 0.04f, 0.36f), Color.White)
        .Build("stripglow");

    private static Mesh Gate(StageWorld w)
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2)
        {
            // Side barrier: a board outside the wall striped in the kerbs' tones (red and white are the hazards'), and
            // a post up to the arch.
            for (int i = 0; i < 4; i++)
                p.Cube(new Vector3(s * 2.6f, 0.35f, -0.6f + 0.4f * i), new Vector3(0.2f, 0.5f, 0.4f), i % 2 == 0 ? w.KerbA : w.KerbB);
            p.Cube(new Vector3(s * 2.6f, 1.5f, 0f), new Vector3(0.22f, 3f, 0.22f), Palette.SteelDark);
        }
        p.Cube(new Vector3(0f, 2.75f, 0f), new Vector3(5.4f, 0.3f, 0.3f), Palette.Steel); // arch beam, clear of the body
        return p.Build("gate");
    }

    /// <summary>
    /// Strips along both faces of the arch beam (2.6 to 2.9 high, 0.3 deep) and a row of bulbs on its top, where
    /// the camera, above and behind, sees them.
    /// </summary>
    private static Mesh GateLights()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2) p.Cube(new Vector3(0f, 2.75f, s * 0.16f), new Vector3(5f, 0.1f, 0.02f), Color.White);
        for (int i = 0; i < 9; i++) p.Ball(new Vector3(-2.4f + 0.6f * i, 2.92f, 0f), new Vector3(0.18f, 0.12f, 0.18f), Color.White);
        return p.Build("gatelights");
    }

    private static Mesh PillarPair()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2)
        {
            p.Cylinder(new Vector3(s * 2.8f, 1.75f, 0f), new Vector3(0.45f, 3.5f, 0.45f), Palette.Purple);
            p.Cylinder(new Vector3(s * 2.8f, 3.6f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Palette.Gold);
            p.Cylinder(new Vector3(s * 2.8f, 0.1f, 0f), new Vector3(0.7f, 0.2f, 0.7f), Palette.SteelDark);
        }
        return p.Build("pillarpair");
    }

    private static Mesh PillarRings()
    {
        var p = new MeshParts();
        for (int k = 0; k < 3; k++)
            p.Cylinder(new Vector3(0f, 1f + 1.1f * k, 0f), new Vector3(0.62f, 0.1f, 0.62f), Color.White);
        return p.Build("pillarrings");
    }

    private static Mesh LampPosts()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2)
        {
            p.Cylinder(new Vector3(s * 2.75f, 1.4f, 0f), new Vector3(0.14f, 2.8f, 0.14f), Palette.SteelDark);
            p.Cube(new Vector3(s * 2.45f, 2.78f, 0f), new Vector3(0.6f, 0.08f, 0.12f), Palette.SteelDark);
            p.Cylinder(new Vector3(s * 2.75f, 0.08f, 0f), new Vector3(0.4f, 0.16f, 0.4f), Palette.Steel);
        }
        return p.Build("lampposts");
    }

    private static Mesh LampGlow()
    {
        var p = new MeshParts();
        for (int s = -1; s <= 1; s += 2) p.Ball(new Vector3(s * 2.2f, 2.7f, 0f), new Vector3(0.26f, 0.18f, 0.26f), Color.White);
        return p.Build("lampglow");
    }
}
