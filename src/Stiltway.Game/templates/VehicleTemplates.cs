using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// The vehicle models "Cars/" + skin name. A model is built facing −z (the game turns it half round under the
/// follow object) and is laid out as:
/// <code>
/// root      AnimationPlayer (nine clips), SkinnedMeshRenderer, StiltLegs
///   rig       at the vehicle's origin (RideHeight up); animated: bob, squash, hop, tip-over; carries the hips
///     body    the skin's body mesh (spins in "win"); its lamps below it
///   legL legR stretched from the hips to the feet every frame
///   FootL FootR  BoxCollider (reporter, VehicleGeometry.FootSize) + FootControl; posed by the clips
///   fire_L fire_R  inactive speed fire with FireControl, at the rear (+z)
/// </code>
/// Model space is the vehicle's space turned half round and dropped to the road: model +x is the vehicle's left
/// (so FootL sits at +x), and the model's origin lies on the road, RideHeight below the vehicle's origin. A skin
/// change puts the model's origin at the world origin (the road at the start) while the vehicle stands at its start
/// (0, RideHeight, 0), so that is where the origin stays under the follow object.
/// </summary>
internal sealed class VehicleTemplates
{
    /// <summary>The vehicle's origin in model space; poses below are relative to it, so model space adds Lift.</summary>
    public static readonly Vector3 Lift = new(0f, VehicleGeometry.RideHeight, 0f);
    // The poses of VehicleGeometry in model axes: feet about the vehicle's origin, hips rig-local.
    public static readonly Vector3 ClosedL = VehicleGeometry.InModel(VehicleGeometry.Feet(false).left);
    public static readonly Vector3 ClosedR = VehicleGeometry.InModel(VehicleGeometry.Feet(false).right);
    public static readonly Vector3 OpenL = VehicleGeometry.InModel(VehicleGeometry.Feet(true).left);
    public static readonly Vector3 OpenR = VehicleGeometry.InModel(VehicleGeometry.Feet(true).right);
    private static readonly Vector3 HipL = VehicleGeometry.InModel(VehicleGeometry.Hips().left);
    private static readonly Vector3 HipR = VehicleGeometry.InModel(VehicleGeometry.Hips().right);

    /// <summary>The body a skin is built on: each its own silhouette, read from behind and above.</summary>
    public enum BodyShape { Hatch, Coupe, Racer, Pickup, Jet, Arrow, Camper, Roadster, Muscle, Beetle }
    public enum FootStyle { Wheel, Ski, Hover, Pad }

    public sealed record Skin(string Name, Color Body, Color Trim, BodyShape Shape, FootStyle Feet);

    /// <summary>The ten skins; Strider is the scene's default model.</summary>
    public static readonly Skin[] Skins =
    {
        new("Strider", Color.Hex("#FF8A1F"), Color.Hex("#2B2B36"), BodyShape.Hatch, FootStyle.Wheel),
        new("Cobalt", Color.Hex("#2E7BFF"), Color.Hex("#E8EEF8"), BodyShape.Coupe, FootStyle.Wheel),
        new("Viper", Color.Hex("#35D46A"), Color.Hex("#1C3A28"), BodyShape.Racer, FootStyle.Ski),
        new("Ember", Color.Hex("#FF3B3B"), Color.Hex("#FFD0A0"), BodyShape.Pickup, FootStyle.Wheel),
        new("Phantom", Color.Hex("#8E5BFF"), Color.Hex("#1E1633"), BodyShape.Jet, FootStyle.Hover),
        new("Glacier", Color.Hex("#7FE7FF"), Color.Hex("#FFFFFF"), BodyShape.Arrow, FootStyle.Ski),
        new("Sunny", Color.Hex("#FFD23F"), Color.Hex("#5A3A00"), BodyShape.Camper, FootStyle.Wheel),
        new("Mint", Color.Hex("#7BE39A"), Color.Hex("#FFF4DC"), BodyShape.Roadster, FootStyle.Pad),
        new("Onyx", Color.Hex("#383844"), Color.Hex("#F2C14E"), BodyShape.Muscle, FootStyle.Wheel),
        new("Candy", Color.Hex("#FF6FB5"), Color.Hex("#FFFFFF"), BodyShape.Beetle, FootStyle.Pad),
    };

    private sealed class SkinMeshes
    {
        public required Mesh Body, Lights, Foot, Leg;
    }

    private readonly Palette _pal;
    private readonly Dictionary<string, SkinMeshes> _meshes = new();
    private Mesh? _flame, _nozzle;
    private AnimationClip[]? _clips;

    public VehicleTemplates(Palette palette) => _pal = palette;

    /// <summary>Where the still copies of the models live, for pictures of them (the shop's cards).</summary>
    public const string StillPath = "CarIcons/";

    public void Register()
    {
        foreach (var skin in Skins)
        {
            Resources.RegisterTemplate("Cars/" + skin.Name, () => Build(skin));
            Resources.RegisterTemplate(StillPath + skin.Name, () => BuildStill(skin));
        }
    }

    /// <summary>
    /// The same model as "Cars/" + name, posed with closed feet, with nothing that plays or touches: no clips, no
    /// colliders, no speed fire. A picture of it is a picture of what the player drives.
    /// </summary>
    private GameObject BuildStill(Skin skin)
    {
        var m = MeshesOf(skin);
        var (root, rig, legL, legR) = Frame(skin, m);
        var footL = Kit.Visual("FootL", root, m.Foot, _pal.Plain, ClosedL + Lift);
        var footR = Kit.Visual("FootR", root, m.Foot, _pal.Plain, ClosedR + Lift);
        // Nothing animates here: the legs are posed once and their component switched off.
        Legs(root, rig, footL, footR, legL, legR).enabled = false;
        return root;
    }

    /// <summary>What the playing model and its still share: the root, the rig with the body and its lights, the legs.</summary>
    private (GameObject Root, GameObject Rig, GameObject LegL, GameObject LegR) Frame(Skin skin, SkinMeshes m)
    {
        var root = Kit.Node(skin.Name, null);
        var rig = Kit.Node("rig", root, Lift);
        var body = Kit.Visual("body", rig, m.Body, _pal.Plain);
        Kit.Visual("lights", body, m.Lights, _pal.Glow(new Color(1f, 0.97f, 0.8f)));
        return (root, rig, Kit.Visual("legL", root, m.Leg, _pal.Plain), Kit.Visual("legR", root, m.Leg, _pal.Plain));
    }

    private SkinMeshes MeshesOf(Skin skin)
    {
        if (!_meshes.TryGetValue(skin.Name, out var m)) _meshes[skin.Name] = m = CreateMeshes(skin);
        return m;
    }

    private GameObject Build(Skin skin)
    {
        var m = MeshesOf(skin);
        var (root, rig, legL, legR) = Frame(skin, m);
        var footL = Foot("FootL", root, ClosedL + Lift, m.Foot);
        var footR = Foot("FootR", root, ClosedR + Lift, m.Foot);

        Fire("fire_L", root, new Vector3(0.3f, 0.5f, 0.85f) + Lift);
        Fire("fire_R", root, new Vector3(-0.3f, 0.5f, 0.85f) + Lift);

        var player = root.AddComponent<AnimationPlayer>();
        foreach (var clip in _clips ??= VehicleClips.Create()) player.AddClip(clip);
        root.AddComponent<SkinnedMeshRenderer>();

        Legs(root, rig, footL, footR, legL, legR);
        return root;
    }

    private static StiltLegs Legs(GameObject root, GameObject rig, GameObject footL, GameObject footR, GameObject legL, GameObject legR)
    {
        var legs = root.AddComponent<StiltLegs>();
        legs.rig = rig.transform;
        legs.footL = footL.transform;
        legs.footR = footR.transform;
        legs.legL = legL.transform;
        legs.legR = legR.transform;
        legs.hipL = HipL;
        legs.hipR = HipR;
        legs.Pose();
        return legs;
    }

    private GameObject Foot(string name, GameObject root, Vector3 at, Mesh mesh)
    {
        var foot = Kit.Visual(name, root, mesh, _pal.Plain, at);
        var box = foot.AddComponent<BoxCollider>();
        box.size = VehicleGeometry.FootSize;
        box.isTrigger = false;
        box.reportsContacts = true;
        foot.AddComponent<FootControl>();
        return foot;
    }

    private void Fire(string name, GameObject root, Vector3 at)
    {
        var fire = Kit.Dormant(name, root, at);
        Kit.AddVisual(fire, _nozzle ??= new MeshParts()
            .CylinderZ(Vector3.Zero, 0.2f, 0.12f, Palette.SteelDark)
            .CylinderZ(new Vector3(0f, 0f, 0.02f), 0.14f, 0.12f, Palette.Tyre)
            .Build("nozzle"), _pal.Plain, castShadows: false);
        var flame = Kit.Visual("flame", fire, _flame ??= new MeshParts()
            .Ball(new Vector3(0f, 0f, 0.3f), new Vector3(0.2f, 0.2f, 0.55f), Color.White)
            .Ball(new Vector3(0f, 0f, 0.55f), new Vector3(0.1f, 0.1f, 0.3f), Color.White)
            .Build("flame"), _pal.Glow(new Color(1f, 0.55f, 0.15f)));
        flame.AddComponent<Flicker>();
        fire.AddComponent<FireControl>();
        // Active when built: its FireControl runs on the first frame, takes the vehicle's slot and then matches its state.
        fire.SetActive(true);
    }

    // ------------------------------------------------------------------ meshes

    // Model axes, rig-local: the nose towards -z, the tail (what the follow camera sees) towards +z, +x the vehicle's
    // left. Bodies keep about the body collider (x ±0.6, y 0.2..1.0, z ±0.8); wings, fins and racks may rise above it.
    private static readonly Color Window = new(0.14f, 0.2f, 0.32f);
    private static readonly Color Chrome = new(0.82f, 0.85f, 0.9f);
    private static readonly Color Head = new(1f, 0.98f, 0.88f);
    private static readonly Color Tail = new(1f, 0.12f, 0.1f);

    private static SkinMeshes CreateMeshes(Skin s)
    {
        var body = new MeshParts();
        var lights = new MeshParts();
        Color b = s.Body, t = s.Trim;

        // Hip pods where the legs meet the body, shared by every shape.
        body.Ball(HipL, new Vector3(0.22f), Palette.SteelDark).Ball(HipR, new Vector3(0.22f), Palette.SteelDark);

        switch (s.Shape)
        {
            case BodyShape.Hatch: // a rally hatchback: roof spoiler, light pod, a white stripe nose to tail
                Round(body, new Vector3(0f, 0.42f, 0f), new Vector3(1.12f, 0.4f, 1.6f), 0.12f, b);
                Side(body, 0f, 1.0f, 0.12f, Window, (-0.3f, 0.6f), (0.62f, 0.6f), (0.52f, 0.94f), (-0.05f, 0.96f));
                Round(body, new Vector3(0f, 0.965f, 0.22f), new Vector3(0.78f, 0.07f, 0.6f), 0.03f, b);
                body.Cube(new Vector3(0f, 0.625f, -0.5f), new Vector3(0.22f, 0.01f, 0.58f), Color.White)
                    .Cube(new Vector3(0f, 1.003f, 0.22f), new Vector3(0.22f, 0.01f, 0.6f), Color.White)
                    .Cube(new Vector3(0f, 0.99f, 0.6f), new Vector3(0.96f, 0.05f, 0.2f), t)
                    .Cube(new Vector3(0.4f, 0.92f, 0.6f), new Vector3(0.05f, 0.1f, 0.12f), t)
                    .Cube(new Vector3(-0.4f, 0.92f, 0.6f), new Vector3(0.05f, 0.1f, 0.12f), t)
                    .Cube(new Vector3(0f, 0.27f, -0.8f), new Vector3(1.14f, 0.12f, 0.08f), t)
                    .Cube(new Vector3(0f, 0.27f, 0.8f), new Vector3(1.14f, 0.12f, 0.08f), t)
                    .Cube(new Vector3(0f, 1.02f, -0.08f), new Vector3(0.62f, 0.08f, 0.08f), t);
                for (int i = 0; i < 4; i++)
                    lights.Cube(new Vector3(-0.24f + 0.16f * i, 1.02f, -0.125f), new Vector3(0.1f, 0.06f, 0.02f), Head);
                Pair(lights, 0.32f, 0.47f, -0.805f, new Vector3(0.22f, 0.1f, 0.02f), Head);
                Pair(lights, 0.38f, 0.52f, 0.805f, new Vector3(0.26f, 0.1f, 0.02f), Tail);
                break;

            case BodyShape.Coupe: // a low fastback: long bonnet, twin stripes, a wide wing on struts
                {
                    var shell = new[] { (-0.86f, 0.26f), (0.82f, 0.24f), (0.84f, 0.56f), (0.3f, 0.58f), (-0.86f, 0.42f) };
                    Side(body, 0f, 1.16f, 0.06f, b, shell);
                    var cab = new[] { (-0.32f, 0.52f), (0.62f, 0.56f), (0.22f, 0.88f), (-0.04f, 0.88f) };
                    Side(body, 0f, 0.92f, 0.16f, Window, cab);
                    Round(body, new Vector3(0f, 0.885f, 0.09f), new Vector3(0.6f, 0.04f, 0.28f), 0.015f, b);
                    Stripes(body, 0.11f, 0.08f, t, shell, 1.16f, 0.06f);
                    body.Cube(new Vector3(0.34f, 0.7f, 0.72f), new Vector3(0.05f, 0.28f, 0.08f), t)
                        .Cube(new Vector3(-0.34f, 0.7f, 0.72f), new Vector3(0.05f, 0.28f, 0.08f), t)
                        .Cube(new Vector3(0f, 0.86f, 0.72f), new Vector3(1.18f, 0.05f, 0.22f), t)
                        .Cube(new Vector3(0.6f, 0.83f, 0.72f), new Vector3(0.03f, 0.14f, 0.28f), b)
                        .Cube(new Vector3(-0.6f, 0.83f, 0.72f), new Vector3(0.03f, 0.14f, 0.28f), b)
                        .Cube(new Vector3(0f, 0.27f, 0.83f), new Vector3(0.9f, 0.08f, 0.04f), Palette.Tyre);
                    Pair(lights, 0.36f, 0.38f, -0.865f, new Vector3(0.26f, 0.05f, 0.02f), Head);
                    lights.Cube(new Vector3(0f, 0.48f, 0.845f), new Vector3(0.96f, 0.05f, 0.02f), Tail);
                }
                break;

            case BodyShape.Racer: // open-wheel racer: needle nose, side pods, airbox, a tall rear wing
                Side(body, 0f, 0.34f, 0.08f, b, (-0.9f, 0.28f), (0.2f, 0.28f), (0.2f, 0.6f), (-0.9f, 0.38f));
                Side(body, 0f, 0.56f, 0.1f, b, (-0.3f, 0.26f), (0.76f, 0.26f), (0.76f, 0.52f), (0.18f, 0.84f), (-0.04f, 0.84f), (-0.3f, 0.58f));
                Round(body, new Vector3(0.43f, 0.38f, 0.25f), new Vector3(0.3f, 0.26f, 0.8f), 0.1f, b);
                Round(body, new Vector3(-0.43f, 0.38f, 0.25f), new Vector3(0.3f, 0.26f, 0.8f), 0.1f, b);
                body.Cube(new Vector3(0f, 0.59f, -0.14f), new Vector3(0.36f, 0.02f, 0.4f), Palette.Tyre)
                    .Ball(new Vector3(0f, 0.68f, -0.12f), new Vector3(0.26f), Color.Hex("#FFD23F"))
                    .Cube(new Vector3(0f, 0.7f, -0.245f), new Vector3(0.2f, 0.07f, 0.02f), Window)
                    .Cube(new Vector3(0f, 0.25f, -0.83f), new Vector3(1.2f, 0.04f, 0.18f), t)
                    .Cube(new Vector3(0.6f, 0.3f, -0.83f), new Vector3(0.03f, 0.12f, 0.2f), b)
                    .Cube(new Vector3(-0.6f, 0.3f, -0.83f), new Vector3(0.03f, 0.12f, 0.2f), b)
                    .Cube(new Vector3(0f, 0.78f, 0.74f), new Vector3(0.06f, 0.36f, 0.1f), t)
                    .Cube(new Vector3(0f, 0.96f, 0.76f), new Vector3(1.12f, 0.06f, 0.26f), t)
                    .Cube(new Vector3(0f, 1.06f, 0.82f), new Vector3(1.12f, 0.04f, 0.14f), b)
                    .Cube(new Vector3(0.57f, 0.94f, 0.77f), new Vector3(0.04f, 0.3f, 0.32f), t)
                    .Cube(new Vector3(-0.57f, 0.94f, 0.77f), new Vector3(0.04f, 0.3f, 0.32f), t);
                lights.Cube(new Vector3(0f, 0.4f, 0.775f), new Vector3(0.14f, 0.08f, 0.02f), Tail);
                Pair(lights, 0.43f, 0.4f, -0.155f, new Vector3(0.16f, 0.06f, 0.02f), Head);
                break;

            case BodyShape.Pickup: // a pickup: tall cab, open bed with a crate, a roll bar carrying lamps
                Round(body, new Vector3(0f, 0.42f, 0f), new Vector3(1.14f, 0.36f, 1.62f), 0.08f, b);
                Round(body, new Vector3(0f, 0.8f, -0.27f), new Vector3(1.0f, 0.44f, 0.62f), 0.1f, b);
                body.Cube(new Vector3(0f, 0.86f, -0.25f), new Vector3(1.02f, 0.2f, 0.46f), Window)
                    .Cube(new Vector3(0f, 0.86f, -0.585f), new Vector3(0.84f, 0.2f, 0.02f), Window)
                    .Cube(new Vector3(0f, 0.86f, 0.035f), new Vector3(0.84f, 0.18f, 0.02f), Window)
                    .Cube(new Vector3(0f, 0.605f, 0.42f), new Vector3(0.98f, 0.01f, 0.74f), Palette.Tyre)
                    .Cube(new Vector3(0.53f, 0.7f, 0.42f), new Vector3(0.08f, 0.2f, 0.76f), b)
                    .Cube(new Vector3(-0.53f, 0.7f, 0.42f), new Vector3(0.08f, 0.2f, 0.76f), b)
                    .Cube(new Vector3(0f, 0.7f, 0.78f), new Vector3(1.14f, 0.2f, 0.06f), b)
                    .Cube(new Vector3(0f, 0.73f, 0.5f), new Vector3(0.4f, 0.24f, 0.32f), Color.Hex("#B9783A"))
                    .Cube(new Vector3(0f, 0.73f, 0.5f), new Vector3(0.42f, 0.04f, 0.34f), Color.Hex("#8A5424"))
                    .Cube(new Vector3(0.46f, 0.9f, 0.12f), new Vector3(0.07f, 0.34f, 0.07f), t)
                    .Cube(new Vector3(-0.46f, 0.9f, 0.12f), new Vector3(0.07f, 0.34f, 0.07f), t)
                    .CylinderX(new Vector3(0f, 1.07f, 0.12f), 0.08f, 1.0f, t)
                    .Cube(new Vector3(0f, 0.34f, -0.84f), new Vector3(0.9f, 0.2f, 0.06f), t)
                    .Cube(new Vector3(0f, 0.26f, 0.82f), new Vector3(1.16f, 0.1f, 0.08f), t);
                for (int i = 0; i < 4; i++)
                    lights.CylinderZ(new Vector3(-0.3f + 0.2f * i, 1.15f, 0.08f), 0.12f, 0.06f, Head);
                Pair(lights, 0.4f, 0.48f, -0.815f, new Vector3(0.18f, 0.1f, 0.02f), Head);
                Pair(lights, 0.5f, 0.55f, 0.815f, new Vector3(0.1f, 0.2f, 0.02f), Tail);
                break;

            case BodyShape.Jet: // a jet racer: a lens of a body, a bubble canopy, twin swept fins, glowing nozzles
                {
                    var glow = new Color(0.8f, 0.55f, 1f);
                    Side(body, 0f, 1.12f, 0.22f, b, (-0.9f, 0.36f), (-0.55f, 0.24f), (0.7f, 0.24f), (0.86f, 0.4f), (0.6f, 0.58f), (-0.5f, 0.52f));
                    body.Ball(new Vector3(0f, 0.6f, -0.12f), new Vector3(0.46f, 0.32f, 0.72f), new Color(0.3f, 0.2f, 0.5f))
                        .Cube(new Vector3(0f, 0.3f, 0f), new Vector3(1.16f, 0.06f, 1.3f), t);
                    Side(body, 0.38f, 0.05f, 0f, t, (0.2f, 0.5f), (0.78f, 0.5f), (0.84f, 1.2f), (0.66f, 1.2f));
                    Side(body, -0.38f, 0.05f, 0f, t, (0.2f, 0.5f), (0.78f, 0.5f), (0.84f, 1.2f), (0.66f, 1.2f));
                    body.CylinderZ(new Vector3(0.22f, 0.42f, 0.84f), 0.24f, 0.1f, t)
                        .CylinderZ(new Vector3(-0.22f, 0.42f, 0.84f), 0.24f, 0.1f, t);
                    lights.CylinderZ(new Vector3(0.22f, 0.42f, 0.895f), 0.15f, 0.02f, glow)
                          .CylinderZ(new Vector3(-0.22f, 0.42f, 0.895f), 0.15f, 0.02f, glow)
                          .Cube(new Vector3(0.585f, 0.34f, 0f), new Vector3(0.02f, 0.04f, 1.2f), glow)
                          .Cube(new Vector3(-0.585f, 0.34f, 0f), new Vector3(0.02f, 0.04f, 1.2f), glow)
                          .Cube(new Vector3(0.38f, 1.17f, 0.75f), new Vector3(0.06f, 0.04f, 0.18f), glow)
                          .Cube(new Vector3(-0.38f, 1.17f, 0.75f), new Vector3(0.06f, 0.04f, 0.18f), glow)
                          .Cube(new Vector3(0f, 0.36f, -0.9f), new Vector3(0.5f, 0.04f, 0.02f), Head);
                }
                break;

            case BodyShape.Arrow: // an ice racer: a low faceted wedge, a white ski box on the roof, a shark fin
                Side(body, 0f, 1.18f, 0.2f, b, (-0.9f, 0.26f), (0.82f, 0.26f), (0.86f, 0.5f), (0.3f, 0.62f), (-0.9f, 0.4f));
                Side(body, 0f, 0.92f, 0.2f, Window, (-0.3f, 0.56f), (0.52f, 0.58f), (0.34f, 0.84f), (-0.02f, 0.84f));
                Round(body, new Vector3(0f, 0.89f, 0.16f), new Vector3(0.52f, 0.12f, 0.86f), 0.05f, t);
                Side(body, 0f, 0.05f, 0f, t, (0.1f, 0.94f), (0.62f, 0.94f), (0.74f, 1.28f), (0.62f, 1.28f));
                body.Cube(new Vector3(0f, 0.952f, 0.16f), new Vector3(0.3f, 0.01f, 0.7f), Palette.Cyan)
                    .Taper(new Vector3(0.55f, 0.5f, 0.25f), new Vector3(0.06f, 0.3f, 0.4f), 1f, 0.1f, 0.15f, t)
                    .Taper(new Vector3(-0.55f, 0.5f, 0.25f), new Vector3(0.06f, 0.3f, 0.4f), 1f, 0.1f, 0.15f, t)
                    .Taper(new Vector3(0f, 0.27f, -0.84f), new Vector3(1.0f, 0.1f, 0.14f), 0.8f, 0.4f, 0.04f, t)
                    .Cube(new Vector3(0f, 0.3f, 0.84f), new Vector3(1.0f, 0.08f, 0.06f), Palette.Tyre);
                foreach (float x in new[] { -0.3f, -0.1f, 0.1f, 0.3f }) // a diffuser's fins under the tail
                    body.Cube(new Vector3(x, 0.3f, 0.86f), new Vector3(0.03f, 0.12f, 0.08f), t);
                lights.Cube(new Vector3(0.3f, 0.4f, -0.805f), new Vector3(0.24f, 0.05f, 0.02f), Rot.H(-20), Head)
                      .Cube(new Vector3(-0.3f, 0.4f, -0.805f), new Vector3(0.24f, 0.05f, 0.02f), Rot.H(20), Head)
                      .Cube(new Vector3(0.22f, 0.46f, 0.845f), new Vector3(0.36f, 0.06f, 0.02f), Rot.Z(-12), Tail)
                      .Cube(new Vector3(-0.22f, 0.46f, 0.845f), new Vector3(0.36f, 0.06f, 0.02f), Rot.Z(12), Tail);
                break;

            case BodyShape.Camper: // a camper van: two-tone box, surfboard on a roof rack, spare wheel on the back
                {
                    var cream = Color.Hex("#FFF6E0");
                    Round(body, new Vector3(0f, 0.48f, 0f), new Vector3(1.08f, 0.5f, 1.6f), 0.14f, b);
                    Round(body, new Vector3(0f, 0.88f, 0.04f), new Vector3(1.02f, 0.34f, 1.48f), 0.14f, cream);
                    body.Cube(new Vector3(0f, 0.9f, -0.695f), new Vector3(0.8f, 0.2f, 0.02f), Window)
                        .Cube(new Vector3(0f, 0.9f, 0.785f), new Vector3(0.74f, 0.18f, 0.02f), Window)
                        .Cube(new Vector3(0.515f, 0.9f, 0.08f), new Vector3(0.02f, 0.18f, 1.1f), Window)
                        .Cube(new Vector3(-0.515f, 0.9f, 0.08f), new Vector3(0.02f, 0.18f, 1.1f), Window)
                        .Cube(new Vector3(0f, 0.56f, -0.81f), new Vector3(0.5f, 0.14f, 0.02f), cream)
                        .Cube(new Vector3(0.32f, 1.07f, 0.04f), new Vector3(0.04f, 0.04f, 1.2f), t)
                        .Cube(new Vector3(-0.32f, 1.07f, 0.04f), new Vector3(0.04f, 0.04f, 1.2f), t)
                        .Ball(new Vector3(0f, 1.11f, 0.04f), new Vector3(0.42f, 0.06f, 1.5f), Color.Hex("#2EC4B6"))
                        .Cube(new Vector3(0f, 1.14f, 0.04f), new Vector3(0.06f, 0.01f, 1.2f), Color.Hex("#FF6F5E"))
                        .CylinderZ(new Vector3(0f, 0.52f, 0.835f), 0.38f, 0.08f, Palette.Tyre)
                        .CylinderZ(new Vector3(0f, 0.52f, 0.85f), 0.2f, 0.06f, cream)
                        .Cube(new Vector3(0f, 0.26f, -0.8f), new Vector3(1.1f, 0.08f, 0.08f), Chrome)
                        .Cube(new Vector3(0f, 0.26f, 0.8f), new Vector3(1.1f, 0.08f, 0.08f), Chrome);
                    Pair(lights, 0.36f, 0.5f, -0.815f, new Vector3(0.14f, 0.14f, 0.02f), Head);
                    Pair(lights, 0.42f, 0.46f, 0.815f, new Vector3(0.1f, 0.18f, 0.02f), Tail);
                }
                break;

            case BodyShape.Roadster: // an open retro roadster: round fenders, two seats, chrome bumpers
                Side(body, 0f, 1.02f, 0.06f, b, (-0.86f, 0.32f), (-0.72f, 0.24f), (0.72f, 0.24f), (0.86f, 0.34f), (0.8f, 0.56f), (-0.76f, 0.56f), (-0.86f, 0.46f));
                foreach (float x in new[] { 0.42f, -0.42f })
                    foreach (float z in new[] { 0.5f, -0.5f })
                        body.Ball(new Vector3(x, 0.46f, z), new Vector3(0.3f, 0.32f, 0.56f), b);
                body.Cube(new Vector3(0f, 0.565f, 0.12f), new Vector3(0.78f, 0.02f, 0.56f), Color.Hex("#6B3A2A"));
                Round(body, new Vector3(0.2f, 0.72f, 0.34f), new Vector3(0.3f, 0.32f, 0.1f), 0.04f, t);
                Round(body, new Vector3(-0.2f, 0.72f, 0.34f), new Vector3(0.3f, 0.32f, 0.1f), 0.04f, t);
                body.Ball(new Vector3(0.2f, 0.93f, 0.36f), new Vector3(0.16f, 0.12f, 0.08f), t)
                    .Ball(new Vector3(-0.2f, 0.93f, 0.36f), new Vector3(0.16f, 0.12f, 0.08f), t)
                    .Cube(new Vector3(0f, 0.7f, -0.2f), new Vector3(0.84f, 0.26f, 0.03f), Rot.T(-20), Window)
                    .Cube(new Vector3(0f, 0.83f, -0.245f), new Vector3(0.86f, 0.03f, 0.04f), Chrome)
                    .Cube(new Vector3(0f, 0.6f, 0.62f), new Vector3(0.7f, 0.06f, 0.2f), t)
                    .CylinderX(new Vector3(0f, 0.3f, -0.85f), 0.08f, 1.0f, Chrome)
                    .CylinderX(new Vector3(0f, 0.3f, 0.85f), 0.08f, 1.0f, Chrome);
                Pair(lights, 0.42f, 0.54f, -0.78f, new Vector3(0.14f, 0.14f, 0.04f), Head, ball: true);
                Pair(lights, 0.4f, 0.46f, 0.86f, new Vector3(0.1f, 0.1f, 0.04f), Tail, ball: true);
                break;

            case BodyShape.Muscle: // a muscle car: long flat deck, bonnet scoop, twin gold stripes, ducktail, quad pipes
                {
                    var shell = new[] { (-0.88f, 0.26f), (0.86f, 0.26f), (0.87f, 0.6f), (-0.88f, 0.52f) };
                    Side(body, 0f, 1.18f, 0.04f, b, shell);
                    var cab = new[] { (-0.12f, 0.55f), (0.56f, 0.58f), (0.42f, 0.86f), (0.06f, 0.86f) };
                    Side(body, 0f, 0.98f, 0.12f, Window, cab);
                    Round(body, new Vector3(0f, 0.865f, 0.24f), new Vector3(0.7f, 0.04f, 0.36f), 0.015f, b);
                    Stripes(body, 0.13f, 0.1f, t, shell, 1.18f, 0.04f);
                    body.Cube(new Vector3(0.13f, 0.875f, 0.24f), new Vector3(0.1f, 0.012f, 0.36f), t)
                        .Cube(new Vector3(-0.13f, 0.875f, 0.24f), new Vector3(0.1f, 0.012f, 0.36f), t)
                        .Taper(new Vector3(0f, 0.6f, -0.45f), new Vector3(0.34f, 0.12f, 0.4f), 0.8f, 0.6f, 0.08f, b)
                        .Cube(new Vector3(0f, 0.63f, -0.62f), new Vector3(0.24f, 0.06f, 0.02f), Palette.Tyre)
                        .Taper(new Vector3(0f, 0.63f, 0.79f), new Vector3(1.14f, 0.08f, 0.14f), 1f, 0.6f, 0.03f, b);
                    foreach (float x in new[] { 0.22f, 0.34f, -0.22f, -0.34f })
                        body.CylinderZ(new Vector3(x, 0.28f, 0.88f), 0.08f, 0.08f, Chrome);
                    lights.Cube(new Vector3(0f, 0.48f, 0.875f), new Vector3(1.0f, 0.07f, 0.02f), Tail);
                    Pair(lights, 0.28f, 0.44f, -0.885f, new Vector3(0.12f, 0.12f, 0.02f), Head, ball: true);
                    Pair(lights, 0.44f, 0.44f, -0.885f, new Vector3(0.12f, 0.12f, 0.02f), Head, ball: true);
                }
                break;

            case BodyShape.Beetle: // a round little beetle: a dome with a window band, polka dots, a lollipop aerial
                Round(body, new Vector3(0f, 0.44f, 0f), new Vector3(1.1f, 0.4f, 1.5f), 0.18f, b);
                body.Ball(new Vector3(0f, 0.7f, 0.06f), new Vector3(0.9f, 0.62f, 1.02f), b)
                    .Ball(new Vector3(0f, 0.77f, 0.06f), new Vector3(0.93f, 0.26f, 1.06f), Window)
                    .Ball(new Vector3(0f, 0.99f, 0.06f), new Vector3(0.5f, 0.1f, 0.56f), t)
                    .Cube(new Vector3(0f, 0.26f, -0.76f), new Vector3(1.0f, 0.1f, 0.08f), t)
                    .Cube(new Vector3(0f, 0.26f, 0.76f), new Vector3(1.0f, 0.1f, 0.08f), t)
                    .Cylinder(new Vector3(0.3f, 0.93f, 0.52f), new Vector3(0.03f, 0.34f, 0.03f), t)
                    .CylinderZ(new Vector3(0.3f, 1.18f, 0.52f), 0.28f, 0.06f, t)
                    .CylinderZ(new Vector3(0.3f, 1.18f, 0.52f), 0.2f, 0.07f, b)
                    .CylinderZ(new Vector3(0.3f, 1.18f, 0.52f), 0.1f, 0.08f, t);
                foreach (float x in new[] { 0.56f, -0.56f })
                    foreach (float z in new[] { -0.45f, 0f, 0.45f })
                        body.Ball(new Vector3(x, 0.46f, z), new Vector3(0.04f, 0.14f, 0.14f), t);
                Pair(lights, 0.3f, 0.5f, -0.74f, new Vector3(0.2f, 0.2f, 0.06f), Head, ball: true);
                Pair(lights, 0.36f, 0.48f, 0.755f, new Vector3(0.14f, 0.14f, 0.04f), Tail, ball: true);
                break;
        }

        return new SkinMeshes
        {
            Body = body.Build(s.Name + "_body"),
            Lights = lights.Build(s.Name + "_lights"),
            Foot = FootMesh(s),
            Leg = new MeshParts()
                .Cylinder(new Vector3(0f, -0.5f, 0f), new Vector3(0.09f, 1f, 0.09f), Palette.Steel)
                .Cylinder(new Vector3(0f, -0.15f, 0f), new Vector3(0.14f, 0.3f, 0.14f), s.Body)
                .Build(s.Name + "_leg"),
        };
    }

    /// <summary>A rounded block (the engine's rounded box, built at its size so the rounds stay round).</summary>
    private static void Round(MeshParts p, Vector3 center, Vector3 size, float radius, Color color) =>
        p.Add(MeshBuilder.RoundedBox(size, radius, 2), center, Vector3.One, Quaternion.Identity, color);

    /// <summary>A side profile (z, y points round a convex outline) pushed across x, centred on x.</summary>
    private static void Side(MeshParts p, float x, float width, float inset, Color color, params (float z, float y)[] outline)
    {
        var pts = new Vector2[outline.Length];
        for (int i = 0; i < outline.Length; i++) pts[i] = new Vector2(outline[i].z, outline[i].y);
        p.Add(MeshBuilder.ExtrudeX(pts, width, inset), new Vector3(x, 0f, 0f), Vector3.One, Quaternion.Identity, color);
    }

    /// <summary>
    /// Two stripes over a shell built by <see cref="Side"/>: thin copies of its outline raised a hair, so they follow
    /// every face the shell shows from above, nose to tail.
    /// </summary>
    private static void Stripes(MeshParts p, float x, float width, Color color, (float z, float y)[] shell, float shellWidth, float inset)
    {
        var raised = new (float z, float y)[shell.Length];
        for (int i = 0; i < shell.Length; i++)
            raised[i] = (shell[i].z * 1.004f, shell[i].y + (shell[i].y > 0.3f ? 0.012f : 0f));
        // Under the shell's leaning sides the stripe sits inside the outline; keep it within the top's half-width.
        float reach = shellWidth * 0.5f - inset;
        float at = MathF.Min(x, reach - width * 0.5f);
        Side(p, at, width, 0f, color, raised);
        Side(p, -at, width, 0f, color, raised);
    }

    /// <summary>A left and right pair of lamps, mirrored across the centre line.</summary>
    private static void Pair(MeshParts p, float x, float y, float z, Vector3 size, Color color, bool ball = false)
    {
        foreach (float sx in new[] { x, -x })
        {
            if (ball) p.Ball(new Vector3(sx, y, z), size, color);
            else p.Cube(new Vector3(sx, y, z), size, color);
        }
    }

    /// <summary>A foot that fills its collider (VehicleGeometry.FootSize), centred on the foot's origin.</summary>
    private static Mesh FootMesh(Skin s)
    {
        var p = new MeshParts();
        switch (s.Feet)
        {
            case FootStyle.Wheel:
                p.CylinderX(Vector3.Zero, 0.4f, 0.3f, Palette.Tyre)
                 .CylinderX(Vector3.Zero, 0.22f, 0.32f, s.Trim)
                 .Cube(new Vector3(0f, 0.19f, 0f), new Vector3(0.36f, 0.04f, 0.46f), s.Body);
                break;
            case FootStyle.Ski:
                p.Cube(new Vector3(0f, -0.16f, 0.05f), new Vector3(0.3f, 0.06f, 0.5f), s.Trim)
                 .Taper(new Vector3(0f, -0.12f, -0.25f), new Vector3(0.3f, 0.1f, 0.1f), 1f, 0.4f, -0.03f, s.Trim)
                 .Cube(new Vector3(0f, 0.02f, 0.05f), new Vector3(0.28f, 0.3f, 0.3f), s.Body);
                break;
            case FootStyle.Hover:
                p.Cylinder(new Vector3(0f, 0.02f, 0f), new Vector3(0.46f, 0.16f, 0.56f), s.Trim)
                 .Cylinder(new Vector3(0f, -0.1f, 0f), new Vector3(0.36f, 0.08f, 0.44f), s.Body)
                 .Ball(new Vector3(0f, 0.12f, 0f), new Vector3(0.2f), s.Body);
                break;
            case FootStyle.Pad:
                p.Ball(new Vector3(0f, 0.02f, 0f), new Vector3(0.44f, 0.34f, 0.54f), s.Trim)
                 .Cube(new Vector3(0f, -0.16f, 0f), new Vector3(0.46f, 0.08f, 0.58f), Palette.Tyre);
                break;
        }
        return p.Build(s.Name + "_foot");
    }
}
