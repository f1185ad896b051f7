namespace Stiltway.Game.Templates;

/// <summary>
/// Registers every object template of the game by resource path.
/// <para>
/// Each call builds a fresh set of meshes and materials, shared by every copy made from this registration's
/// templates (a PitchDeformer bends its shared deck mesh on purpose, so a new registration starts unbent).
/// </para>
/// <code>
/// Level/Roads/Road_n (origin: rear edge middle, surface y = 0, runs along +z; width 4)
///   0    start slab, 4 long, chequered line; not counted (no Block_Pass)
///   5    straight asphalt with red/white kerbs, 4 long
///   6    straight steel bridge deck on stilts, 4 long
///   100  finish: Block_Pass z 0.5, EndLine z 1.0 (under the finish arch), EndPlant z 3.0,
///        "fireworks" and "victory" (inactive), all direct children of the piece
///   325  curve, 1 long, 2.5° left;  right wall tagged "TurnL_2.5"
///   425  curve, 1 long, 2.5° right; right wall tagged "TurnR_2.5"
///   Every piece: "road" deck mesh + PitchDeformer; "surface" RoadRay slab y -0.5..0; "wall_L"/"wall_R" CameraRay,
///   inner faces x = ±2, y -0.5..2.2, 0.3 thick; counted pieces have a Block_Pass near their front.
///
/// Level/Trigger/Trigger_n (origin on the centre line at surface height)     volume (x; y; z thickness)
///   1  gold coin spinning at y 1.6; volume child of the pickup   Trigger_Gold     ±0.8; 1.1–2.1; 0.6
///   2  yellow spring pad, jump 10                                Trigger_Jump     ±2;   0.3–2.5; 0.6
///   3  orange/purple super pad, jump 20                          Trigger_Jump2    ±2;   0.3–2.5; 0.8
///   4  green checkpoint arch (revive point)                      Trigger_Reborn   ±2;   0.3–2.5; 0.4
///   5  cyan chevron speed-up pad (open feet only)                Trigger_Speedup  ±2;   0–0.3;   1.0
///   6  low spinning sweeper (kills open feet)                    Trigger_Dead     ±2;   0–0.35;  0.3
///   7  red spike block in the middle (kills closed feet)         Trigger_Dead     ±0.6; 0–1.2;   0.5
///   8  road-pass strip: volume "rdpass_1", effect "shines1"      Road_Pass        ±2;   0.3–2.5; 0.4
///
/// Level/Barrier/Barrier_n
///   1  side barrier pair under a lighting arch (beam y 2.6–2.9); child "shines"   Barrier_Pass ±2; 0.3–2.5; 0.4
///   2  two pillars at x ±2.8; volume "pillar_1", effect "pillars1"                Pillar_Pass  ±2; 0.3–2.5; 0.4
///   3  lamp posts at x ±2.75, decoration only
///
/// Cars/Strider Cobalt Viper Ember Phantom Glacier Sunny Mint Onyx Candy
///   built facing -z with the origin on the road, 1 below the vehicle's origin (see VehicleTemplates)
/// Effects/GoldImage (UI, 80×80, sprite "Effects/coin_fly"), Effects/Burst_Gold, Burst_Land, Burst_Jump, Burst_Death
/// </code>
/// Vehicle at ride height 1: body y 1.2–2.0; closed feet y 0.55–0.95, |x| 0.05–0.55; open feet y 0–0.4,
/// |x| 1.05–1.55. So the sweeper and the speed pad meet only open feet, and the spike block only closed feet.
/// </summary>
public static class GameTemplates
{
    public static void RegisterAll()
    {
        var palette = new Palette();
        new RoadTemplates(palette).Register();
        new TrackTemplates(palette).Register();
        new VehicleTemplates(palette).Register();
        EffectTemplates.Register();
    }
}
