using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// Road pieces. A piece's origin is the middle of its rear edge at surface height and it runs along +z.
/// Every piece has, as direct children and in this order: "road" (the visible deck, bent by its PitchDeformer),
/// "surface" (solid slab, RoadRay), "wall_L"/"wall_R" (solid, CameraRay; curve tags on the right one), then its
/// volumes and decoration.
/// </summary>
internal sealed class RoadTemplates
{
    public const float Width = 4f;                 // GameDefine.ROAD_WIDTH
    public const float HalfWidth = Width / 2f;
    public const float SlabDepth = 0.5f;
    public const float WallTop = 2.2f;             // taller than the 1.0 ride height
    public const float WallThickness = 0.3f;
    public const float DeckHalfWidth = HalfWidth + WallThickness;
    /// <summary>How far the deck's lower rear edge reaches behind the origin, for the deformer to pull onto the previous piece.</summary>
    public const float RearSkirt = 0.05f;
    /// <summary>Straight slabs overlap their neighbours by this much, so a ground ray on a joint never slips between them.</summary>
    public const float JoinOverlap = 0.01f;
    /// <summary>Curve slabs (1 unit, 2.5° apart) overlap more, so the outer edge shows no wedge-shaped gap.</summary>
    public const float CurveOverlap = 0.06f;

    private readonly Palette _pal;
    private Mesh? _deck5, _deck6, _deck0, _deck100, _curveL, _curveR, _stilts, _finishArch, _finishLights;

    public RoadTemplates(Palette palette) => _pal = palette;

    public void Register()
    {
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.Start), BuildStart);
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.Straight), BuildStraight5);
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.Straight2), BuildStraight6);
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.End), BuildEnd);
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.CurveLeft), () => BuildCurve(BlockCodes.CurveLeft));
        Resources.RegisterTemplate(BlockCodes.RoadPath(BlockCodes.CurveRight), () => BuildCurve(BlockCodes.CurveRight));
    }

    // ------------------------------------------------------------------ pieces

    private GameObject BuildStart()
    {
        var piece = Piece("Road_0", 4f, _deck0 ??= _pal.Paint.Track(StartDeck), JoinOverlap, null);
        Kit.Visual("stilts", piece, _stilts ??= _pal.Paint.Track(Stilts), _pal.Plain);
        return piece; // decorative: not counted, so no Block_Pass
    }

    private GameObject BuildStraight5()
    {
        var piece = Piece("Road_5", 4f, _deck5 ??= _pal.Paint.Track(AsphaltDeck), JoinOverlap, null);
        BlockPass(piece, 3.4f);
        return piece;
    }

    private GameObject BuildStraight6()
    {
        var piece = Piece("Road_6", 4f, _deck6 ??= _pal.Paint.Track(BridgeDeck), JoinOverlap, null);
        Kit.Visual("stilts", piece, _stilts ??= _pal.Paint.Track(Stilts), _pal.Plain);
        BlockPass(piece, 3.4f);
        return piece;
    }

    private GameObject BuildCurve(int code)
    {
        // 325: 2.5° left per piece; 425: 2.5° right. The tag is "TurnL"/"TurnR", one character, then the angle.
        bool left = code == BlockCodes.CurveLeft;
        var mesh = left ? (_curveL ??= _pal.Paint.Track(w => CurveDeck(w, true))) : (_curveR ??= _pal.Paint.Track(w => CurveDeck(w, false)));
        var piece = Piece("Road_" + code, 1f, mesh, CurveOverlap, left ? Tags.CurveLeftWall : Tags.CurveRightWall);
        BlockPass(piece, 0.85f);
        return piece;
    }

    private GameObject BuildEnd()
    {
        var piece = Piece("Road_100", 4f, _deck100 ??= _pal.Paint.Track(FinishDeck), JoinOverlap, null);
        BlockPass(piece, 0.5f);
        // Both volumes and both effects are direct children of the piece: the vehicle looks for the effects
        // among the children of the volume's parent.
        Kit.Volume("EndLine", Tags.EndLine, piece, new Vector3(-HalfWidth, 0.3f, 0.85f), new Vector3(HalfWidth, 2.5f, 1.15f));
        Kit.Volume("EndPlant", Tags.EndPlant, piece, new Vector3(-HalfWidth, 0.3f, 2.8f), new Vector3(HalfWidth, 2.5f, 3.2f));
        var arch = Kit.Visual("finish_arch", piece, _finishArch ??= FinishArch(), _pal.Plain, new Vector3(0f, 0f, 1f)).AddComponent<CameraFade>();
        var bulbs = Kit.Visual("finish_lights", piece, _finishLights ??= FinishLights(), _pal.Glow(new Color(1f, 0.95f, 0.7f)), new Vector3(0f, 3.45f, 1f));
        arch.With(bulbs.GetComponent<MeshRenderer>()!);   // the bulbs fade with their arch
        Kit.Pulse(bulbs, new Vector3(0f, 0.4f, 0.4f), 2f);
        Kit.Visual("pad", piece, _pad ??= Pad(), _pal.Plain, new Vector3(0f, 0f, PadZ));
        Fireworks(piece);
        Victory(piece);
        return piece;
    }

    /// <summary>The common skeleton: deck mesh, surface slab, two walls.</summary>
    private GameObject Piece(string name, float length, Mesh deck, float overlap, string? rightWallTag)
    {
        var piece = Kit.Node(name, null);
        var road = Kit.Visual("road", piece, deck, _pal.Plain);
        road.AddComponent<PitchDeformer>();

        Kit.Solid("surface", piece, Layers.RoadRay,
            new Vector3(-HalfWidth, -SlabDepth, -overlap), new Vector3(HalfWidth, 0f, length + overlap));
        Kit.Solid("wall_L", piece, Layers.CameraRay,
            new Vector3(-HalfWidth - WallThickness, -SlabDepth, -overlap), new Vector3(-HalfWidth, WallTop, length + overlap));
        var right = Kit.Solid("wall_R", piece, Layers.CameraRay,
            new Vector3(HalfWidth, -SlabDepth, -overlap), new Vector3(HalfWidth + WallThickness, WallTop, length + overlap));
        if (rightWallTag != null) right.gameObject.tag = rightWallTag;
        return piece;
    }

    /// <summary>The progress volume of a counted piece, at body height near its front.</summary>
    private static void BlockPass(GameObject piece, float zc)
    {
        Kit.Volume("blockpass", Tags.BlockPass, piece, new Vector3(-HalfWidth, 0.3f, zc - 0.15f), new Vector3(HalfWidth, 2.5f, zc + 0.15f));
    }

    // ------------------------------------------------------------------ decks

    /// <summary>
    /// A deck mesh: the slab (top at y = 0 from zFrom to zTo, bottom at y = -0.5 reaching RearSkirt further back)
    /// plus the parts on top of it. Only the slab's lower rear edge lies behind zFrom and below the origin, so the
    /// deformer moves exactly that edge; every other part sits at y ≥ 0 or at z ≥ zFrom.
    /// </summary>
    private static Mesh Deck(string name, MeshParts parts, float zFrom, float zTo, Color top, Color side)
    {
        float depth = zTo - zFrom + RearSkirt, zc = (zFrom - RearSkirt + zTo) * 0.5f;
        parts.Cube(new Vector3(0f, -SlabDepth * 0.5f, zc), new Vector3(DeckHalfWidth * 2f, SlabDepth, depth), top);
        for (int s = -1; s <= 1; s += 2) // darker skirts just outside the slab's sides
            parts.Cube(new Vector3(s * (DeckHalfWidth + 0.005f), -SlabDepth * 0.5f, zc), new Vector3(0.01f, SlabDepth, depth), side);
        var mesh = parts.Build(name);
        // Pull the top rear edge forward onto zFrom so only the bottom rear edge reaches behind.
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
            if (v[i].Y > -0.001f && v[i].Z < zFrom) v[i].Z = zFrom;
        mesh.vertices = v;
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>Kerbed guard rails on both edges, sitting on the deck (bottoms at y = 0).</summary>
    private static void Rails(MeshParts p, float z0, float z1, Color a, Color b, int segments)
    {
        float step = (z1 - z0) / segments;
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfWidth + WallThickness * 0.5f);
            for (int i = 0; i < segments; i++)
                p.Cube(new Vector3(x, 0.2f, z0 + step * (i + 0.5f)), new Vector3(WallThickness, 0.4f, step), i % 2 == 0 ? a : b);
        }
    }

    // The kerbs take the world's two tones, never the hazards' red and white: a striped kerb must not read as a sweeper.
    private static Mesh AsphaltDeck(StageWorld w)
    {
        var p = new MeshParts();
        Rails(p, 0f, 4f, w.KerbA, w.KerbB, 4);
        for (int side = -1; side <= 1; side += 2)
            p.Cube(new Vector3(side * 1.8f, 0.005f, 2f), new Vector3(0.12f, 0.01f, 4f), w.LaneLine);
        p.Cube(new Vector3(0f, 0.005f, 1f), new Vector3(0.14f, 0.01f, 1.2f), w.CentreLine);
        p.Cube(new Vector3(0f, 0.005f, 3f), new Vector3(0.14f, 0.01f, 1.2f), w.CentreLine);
        return Deck("Road_5", p, 0f, 4f, w.Road, w.RoadSide);
    }

    private static Mesh BridgeDeck(StageWorld w)
    {
        var p = new MeshParts();
        for (int side = -1; side <= 1; side += 2)
        {
            float x = side * (HalfWidth + WallThickness * 0.5f);
            p.Cube(new Vector3(x, 0.45f, 2f), new Vector3(0.12f, 0.1f, 4f), w.Rail);          // hand rail
            for (int i = 0; i < 4; i++)
                p.Cube(new Vector3(x, 0.22f, 0.5f + i), new Vector3(0.1f, 0.44f, 0.1f), w.RailDark); // balusters
            p.Cube(new Vector3(side * 1.85f, 0.005f, 2f), new Vector3(0.1f, 0.01f, 4f), w.BridgeLine);
        }
        for (int i = 0; i < 8; i++) // deck planks
            p.Cube(new Vector3(0f, 0.004f, 0.25f + 0.5f * i), new Vector3(3.5f, 0.008f, 0.06f), w.RailDark);
        return Deck("Road_6", p, 0f, 4f, w.BridgeDeck, w.RailDark);
    }

    private static Mesh StartDeck(StageWorld w)
    {
        var p = new MeshParts();
        Rails(p, 0f, 4f, Palette.Green, Palette.LineWhite, 4);
        // Chequered start line across the road.
        for (int i = 0; i < 8; i++)
            for (int row = 0; row < 2; row++)
                p.Cube(new Vector3(-1.75f + 0.5f * i, 0.005f, 3.25f + 0.25f * row), new Vector3(0.5f, 0.01f, 0.25f),
                       (i + row) % 2 == 0 ? Palette.LineWhite : Palette.HazardBlack);
        p.Cube(new Vector3(-1f, 0.005f, 1.5f), new Vector3(0.9f, 0.01f, 0.08f), Palette.LineWhite); // grid slot
        p.Cube(new Vector3(1f, 0.005f, 1.5f), new Vector3(0.9f, 0.01f, 0.08f), Palette.LineWhite);
        return Deck("Road_0", p, 0f, 4f, w.Road, w.RoadSide);
    }

    private static Mesh FinishDeck(StageWorld w)
    {
        var p = new MeshParts();
        Rails(p, 0f, 4f, Palette.Gold, Palette.Purple, 4);
        for (int i = 0; i < 8; i++)
            for (int row = 0; row < 2; row++)
                p.Cube(new Vector3(-1.75f + 0.5f * i, 0.005f, 0.75f + 0.25f * row), new Vector3(0.5f, 0.01f, 0.25f),
                       (i + row) % 2 == 0 ? Palette.LineWhite : Palette.HazardBlack);
        return Deck("Road_100", p, 0f, 4f, w.Road, w.RoadSide);
    }

    private static Mesh CurveDeck(StageWorld w, bool left)
    {
        var p = new MeshParts();
        // Chevron kerbs on the outside of the bend, plain rail inside; both reach into the neighbours a little.
        float outside = left ? 1f : -1f;
        float xo = outside * (HalfWidth + WallThickness * 0.5f);
        p.Cube(new Vector3(xo, 0.2f, 0.25f), new Vector3(WallThickness, 0.4f, 0.56f), w.KerbA);
        p.Cube(new Vector3(xo, 0.2f, 0.78f), new Vector3(WallThickness, 0.4f, 0.5f), w.KerbB);
        p.Cube(new Vector3(-xo, 0.2f, 0.5f), new Vector3(WallThickness, 0.4f, 1.1f), w.RoadSide);
        p.Cube(new Vector3(outside * 1.8f, 0.005f, 0.5f), new Vector3(0.12f, 0.01f, 1f), w.LaneLine);
        return Deck(left ? "Road_325" : "Road_425", p, -CurveOverlap, 1f + CurveOverlap, w.Road, w.RoadSide);
    }

    /// <summary>The stilts under a piece: two legs down into the haze with a cross brace. Not part of the deck mesh.</summary>
    private static Mesh Stilts(StageWorld w)
    {
        const float length = 4f;
        var p = new MeshParts();
        for (int side = -1; side <= 1; side += 2)
        {
            p.Cylinder(new Vector3(side * 1.6f, -4.5f, length * 0.5f), new Vector3(0.35f, 8f, 0.35f), w.RailDark);
            p.Cube(new Vector3(side * 1.6f, -0.6f, length * 0.5f), new Vector3(0.6f, 0.2f, 0.6f), w.Rail);
        }
        p.Cube(new Vector3(0f, -2.5f, length * 0.5f), new Vector3(3.2f, 0.15f, 0.15f), Rot.Z(20), w.Rail);
        p.Cube(new Vector3(0f, -2.5f, length * 0.5f), new Vector3(3.2f, 0.15f, 0.15f), Rot.Z(-20), w.Rail);
        return p.Build("stilts");
    }

    // ------------------------------------------------------------------ finish

    private static Mesh FinishArch()
    {
        var p = new MeshParts();
        for (int side = -1; side <= 1; side += 2)
        {
            p.Cube(new Vector3(side * 2.6f, 1.6f, 0f), new Vector3(0.35f, 3.2f, 0.35f), Palette.Purple);
            p.Cube(new Vector3(side * 2.6f, 0.1f, 0f), new Vector3(0.6f, 0.2f, 0.6f), Palette.Gold);
        }
        for (int i = 0; i < 10; i++)
            for (int row = 0; row < 2; row++)
                p.Cube(new Vector3(-2.475f + 0.55f * i, 3.05f + 0.25f * row, 0f), new Vector3(0.55f, 0.25f, 0.2f),
                       (i + row) % 2 == 0 ? Palette.LineWhite : Palette.HazardBlack);
        return p.Build("finish_arch");
    }

    /// <summary>
    /// Where the vehicle's centre comes to rest on the end piece: the body's front meets the plant volume at
    /// z = 2.8, half a body length ahead of it.
    /// </summary>
    public const float PadZ = 2.8f - 0.75f;

    private Mesh? _pad;

    /// <summary>A gold podium ring under the resting vehicle, lit like the deck.</summary>
    private static Mesh Pad()
    {
        var p = new MeshParts();
        p.Cylinder(new Vector3(0f, 0.01f, 0f), new Vector3(1.8f, 0.02f, 1.8f), Palette.Gold);
        p.Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(1.5f, 0.02f, 1.5f), Palette.Purple);
        return p.Build("pad");
    }

    private static Mesh FinishLights()
    {
        var p = new MeshParts();
        for (int i = 0; i < 7; i++) p.Ball(new Vector3(-2.4f + 0.8f * i, 0f, 0f), new Vector3(0.18f), Color.White);
        return p.Build("finish_lights");
    }

    private void Fireworks(GameObject piece)
    {
        var fw = Kit.Dormant("fireworks", piece);
        Color[] colours =
        {
            new(1f, 0.3f, 0.3f), new(0.3f, 0.8f, 1f), new(1f, 0.85f, 0.2f), new(0.6f, 0.4f, 1f), new(0.3f, 1f, 0.5f), new(1f, 0.5f, 0.9f),
        };
        for (int i = 0; i < colours.Length; i++)
        {
            float x = (i % 2 == 0 ? -1f : 1f) * (1.2f + 0.6f * (i / 2));
            var shell = Kit.Node("shell" + i, fw, new Vector3(x, 4.5f + 0.7f * (i % 3), 1.5f + 0.8f * (i / 2)));
            Kit.Burst(shell, colours[i], 40, 6f, 1.4f, 0.16f, 3f);
        }
    }

    private void Victory(GameObject piece)
    {
        // Centred on the pad, so the confetti falls around the resting vehicle.
        var v = Kit.Dormant("victory", piece, new Vector3(0f, 0f, PadZ));
        Color[] confetti = { Palette.Gold, Palette.Cyan, Palette.KerbRed, Palette.Green, Palette.Purple, Color.White };
        for (int i = 0; i < confetti.Length; i++)
        {
            float a = MathF.Tau * i / confetti.Length;
            var c = Kit.Node("confetti" + i, v, new Vector3(DetMath.Cos(a) * 1.4f, 3f, DetMath.Sin(a) * 1.4f));
            // Thrown again as the last pieces fade (a few still falling give way), so it still falls while the cleared screen is up.
            Kit.Burst(c, confetti[i], 50, 3.5f, 2.5f, 0.12f, 1.2f).repeatEvery = 2.2f;
        }
    }
}
