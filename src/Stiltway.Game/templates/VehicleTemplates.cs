using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// The vehicle models "Cars/" + skin name. A model is built facing −z (the game turns it half round under the
/// follow object) and is laid out as:
/// <code>
/// root      AnimationPlayer (nine clips), SkinnedMeshRenderer, StiltLegs
///   rig       at the vehicle's origin (RideHeight up); animated: bob, squash, hop, tip-over; carries the hips
///     body    the skin's body mesh (spins in "win"); glass and lights below it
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

    public enum BodyShape { Capsule, Wedge, Dart, Truck, Saucer, Arrowhead, Van, Scooter, Muscle, Bubble }
    public enum FootStyle { Wheel, Ski, Hover, Pad }

    public sealed record Skin(string Name, Color Body, Color Trim, BodyShape Shape, FootStyle Feet);

    /// <summary>The ten skins; Strider is the scene's default model.</summary>
    public static readonly Skin[] Skins =
    {
        new("Strider", Color.Hex("#FF8A1F"), Color.Hex("#2B2B36"), BodyShape.Capsule, FootStyle.Wheel),
        new("Cobalt", Color.Hex("#2E7BFF"), Color.Hex("#E8EEF8"), BodyShape.Wedge, FootStyle.Wheel),
        new("Viper", Color.Hex("#35D46A"), Color.Hex("#1C3A28"), BodyShape.Dart, FootStyle.Ski),
        new("Ember", Color.Hex("#FF3B3B"), Color.Hex("#FFD0A0"), BodyShape.Truck, FootStyle.Wheel),
        new("Phantom", Color.Hex("#8E5BFF"), Color.Hex("#1E1633"), BodyShape.Saucer, FootStyle.Hover),
        new("Glacier", Color.Hex("#7FE7FF"), Color.Hex("#FFFFFF"), BodyShape.Arrowhead, FootStyle.Ski),
        new("Sunny", Color.Hex("#FFD23F"), Color.Hex("#5A3A00"), BodyShape.Van, FootStyle.Wheel),
        new("Mint", Color.Hex("#3FFFC2"), Color.Hex("#0D4A3A"), BodyShape.Scooter, FootStyle.Pad),
        new("Onyx", Color.Hex("#2A2A33"), Color.Hex("#F2C14E"), BodyShape.Muscle, FootStyle.Wheel),
        new("Candy", Color.Hex("#FF6FB5"), Color.Hex("#FFFFFF"), BodyShape.Bubble, FootStyle.Pad),
    };

    private sealed class SkinMeshes
    {
        public required Mesh Body, Lights, Foot, Leg;
        public Mesh? Glass;
    }

    private readonly Palette _pal;
    private readonly Dictionary<string, SkinMeshes> _meshes = new();
    private Mesh? _flame, _nozzle;
    private AnimationClip[]? _clips;

    public VehicleTemplates(Palette palette) => _pal = palette;

    public void Register()
    {
        foreach (var skin in Skins)
            Resources.RegisterTemplate("Cars/" + skin.Name, () => Build(skin));
    }

    private GameObject Build(Skin skin)
    {
        if (!_meshes.TryGetValue(skin.Name, out var m)) _meshes[skin.Name] = m = CreateMeshes(skin);

        var root = Kit.Node(skin.Name, null);
        var rig = Kit.Node("rig", root, Lift);
        var body = Kit.Visual("body", rig, m.Body, _pal.Plain);
        Kit.Visual("lights", body, m.Lights, _pal.Glow(new Color(1f, 0.97f, 0.8f)));
        if (m.Glass != null) Kit.Visual("glass", body, m.Glass, _pal.Glass);

        var legL = Kit.Visual("legL", root, m.Leg, _pal.Plain);
        var legR = Kit.Visual("legR", root, m.Leg, _pal.Plain);
        var footL = Foot("FootL", root, ClosedL + Lift, m.Foot);
        var footR = Foot("FootR", root, ClosedR + Lift, m.Foot);

        Fire("fire_L", root, new Vector3(0.3f, 0.5f, 0.85f) + Lift);
        Fire("fire_R", root, new Vector3(-0.3f, 0.5f, 0.85f) + Lift);

        var player = root.AddComponent<AnimationPlayer>();
        foreach (var clip in _clips ??= VehicleClips.Create()) player.AddClip(clip);
        root.AddComponent<SkinnedMeshRenderer>();

        var legs = root.AddComponent<StiltLegs>();
        legs.rig = rig.transform;
        legs.footL = footL.transform;
        legs.footR = footR.transform;
        legs.legL = legL.transform;
        legs.legR = legR.transform;
        legs.hipL = HipL;
        legs.hipR = HipR;
        legs.Pose();
        return root;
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

    private static SkinMeshes CreateMeshes(Skin s)
    {
        var body = new MeshParts();
        var lights = new MeshParts();
        var glass = new MeshParts();
        bool hasGlass = false;
        Color b = s.Body, t = s.Trim, g = Palette.GlassTint;

        // Hip pods where the legs meet the body, shared by every shape.
        body.Ball(HipL, new Vector3(0.24f), t).Ball(HipR, new Vector3(0.24f), t);

        switch (s.Shape)
        {
            case BodyShape.Capsule:
                body.CylinderZ(new Vector3(0f, 0.62f, 0.05f), 0.7f, 1.0f, b)
                    .Ball(new Vector3(0f, 0.62f, -0.45f), new Vector3(0.7f, 0.7f, 0.6f), b)
                    .Ball(new Vector3(0f, 0.62f, 0.55f), new Vector3(0.7f, 0.7f, 0.5f), b)
                    .CylinderZ(new Vector3(0f, 0.62f, 0.1f), 0.74f, 0.12f, t)
                    .Ball(new Vector3(0f, 0.8f, -0.45f), new Vector3(0.5f, 0.28f, 0.34f), g)
                    .Cylinder(new Vector3(0.15f, 1.05f, 0.4f), new Vector3(0.03f, 0.3f, 0.03f), t)
                    .Ball(new Vector3(0.15f, 1.2f, 0.4f), new Vector3(0.08f), b);
                lights.Ball(new Vector3(0.18f, 0.56f, -0.74f), new Vector3(0.12f), Color.White)
                      .Ball(new Vector3(-0.18f, 0.56f, -0.74f), new Vector3(0.12f), Color.White);
                break;

            case BodyShape.Wedge:
                body.Taper(new Vector3(0f, 0.45f, 0f), new Vector3(1.1f, 0.4f, 1.6f), 0.85f, 0.55f, 0.3f, b)
                    .Taper(new Vector3(0f, 0.77f, 0.2f), new Vector3(0.78f, 0.26f, 0.7f), 0.7f, 0.55f, 0.05f, g)
                    .Cube(new Vector3(0.556f, 0.42f, 0f), new Vector3(0.02f, 0.08f, 1.4f), t)
                    .Cube(new Vector3(-0.556f, 0.42f, 0f), new Vector3(0.02f, 0.08f, 1.4f), t)
                    .Cube(new Vector3(0f, 0.92f, 0.72f), new Vector3(1.0f, 0.05f, 0.2f), t)
                    .Cube(new Vector3(0.35f, 0.78f, 0.72f), new Vector3(0.05f, 0.24f, 0.08f), t)
                    .Cube(new Vector3(-0.35f, 0.78f, 0.72f), new Vector3(0.05f, 0.24f, 0.08f), t);
                lights.Cube(new Vector3(0.36f, 0.36f, -0.8f), new Vector3(0.22f, 0.06f, 0.02f), Color.White)
                      .Cube(new Vector3(-0.36f, 0.36f, -0.8f), new Vector3(0.22f, 0.06f, 0.02f), Color.White);
                break;

            case BodyShape.Dart:
                body.Taper(new Vector3(0f, 0.42f, 0f), new Vector3(0.9f, 0.36f, 1.7f), 0.7f, 0.5f, 0.3f, b)
                    .Ball(new Vector3(0f, 0.66f, 0.1f), new Vector3(0.45f, 0.3f, 0.8f), g)
                    .Taper(new Vector3(0.34f, 0.8f, 0.58f), new Vector3(0.06f, 0.45f, 0.45f), 1f, 0.4f, 0.15f, t)
                    .Taper(new Vector3(-0.34f, 0.8f, 0.58f), new Vector3(0.06f, 0.45f, 0.45f), 1f, 0.4f, 0.15f, t)
                    .Cube(new Vector3(0.46f, 0.4f, 0.3f), new Vector3(0.06f, 0.12f, 0.6f), t)
                    .Cube(new Vector3(-0.46f, 0.4f, 0.3f), new Vector3(0.06f, 0.12f, 0.6f), t);
                lights.Cube(new Vector3(0f, 0.36f, -0.85f), new Vector3(0.4f, 0.05f, 0.02f), Color.White);
                break;

            case BodyShape.Truck:
                body.Cube(new Vector3(0f, 0.4f, 0f), new Vector3(1.1f, 0.35f, 1.6f), b)
                    .Cube(new Vector3(0f, 0.76f, -0.35f), new Vector3(1.0f, 0.4f, 0.7f), b)
                    .Cube(new Vector3(0f, 0.82f, -0.705f), new Vector3(0.8f, 0.22f, 0.02f), g)
                    .Cube(new Vector3(0f, 0.42f, -0.805f), new Vector3(0.8f, 0.2f, 0.02f), t)
                    .Cube(new Vector3(0f, 0.25f, -0.82f), new Vector3(1.15f, 0.1f, 0.1f), t)
                    .Cube(new Vector3(0f, 0.25f, 0.82f), new Vector3(1.15f, 0.1f, 0.1f), t)
                    .Cube(new Vector3(0.5f, 0.7f, 0.42f), new Vector3(0.06f, 0.25f, 0.7f), t)
                    .Cube(new Vector3(-0.5f, 0.7f, 0.42f), new Vector3(0.06f, 0.25f, 0.7f), t);
                lights.Cube(new Vector3(0f, 0.99f, -0.35f), new Vector3(0.6f, 0.06f, 0.1f), Color.White)
                      .Cube(new Vector3(0.42f, 0.42f, -0.81f), new Vector3(0.14f, 0.12f, 0.02f), Color.White)
                      .Cube(new Vector3(-0.42f, 0.42f, -0.81f), new Vector3(0.14f, 0.12f, 0.02f), Color.White);
                break;

            case BodyShape.Saucer:
                body.Cylinder(new Vector3(0f, 0.38f, 0f), new Vector3(1.15f, 0.25f, 1.5f), b)
                    .Cylinder(new Vector3(0f, 0.27f, 0f), new Vector3(1.2f, 0.06f, 1.56f), t)
                    .Ball(new Vector3(0f, 0.6f, 0.05f), new Vector3(0.3f), t)
                    .Taper(new Vector3(0f, 0.62f, 0.6f), new Vector3(0.05f, 0.3f, 0.35f), 1f, 0.3f, 0.12f, t);
                glass.Ball(new Vector3(0f, 0.6f, -0.05f), new Vector3(0.8f, 0.6f, 0.9f), new Color(0.8f, 0.7f, 1f));
                hasGlass = true;
                for (int i = 0; i < 6; i++)
                {
                    var d = Rot.Apply(Rot.H(60f * i), Vector3.UnitZ);
                    lights.Ball(new Vector3(d.X * 0.56f, 0.36f, d.Z * 0.73f), new Vector3(0.1f), Color.White);
                }
                break;

            case BodyShape.Arrowhead:
                body.Taper(new Vector3(0f, 0.45f, 0.05f), new Vector3(1.15f, 0.35f, 1.5f), 0.5f, 0.6f, 0.2f, b)
                    .Taper(new Vector3(0f, 0.8f, 0.25f), new Vector3(0.22f, 0.4f, 0.3f), 0.05f, 0.05f, 0f, t)
                    .Taper(new Vector3(0.3f, 0.72f, 0.45f), new Vector3(0.16f, 0.3f, 0.2f), 0.05f, 0.05f, 0f, t, Rot.Z(-20))
                    .Taper(new Vector3(-0.3f, 0.72f, 0.45f), new Vector3(0.16f, 0.3f, 0.2f), 0.05f, 0.05f, 0f, t, Rot.Z(20))
                    .Ball(new Vector3(0f, 0.66f, -0.25f), new Vector3(0.4f, 0.2f, 0.45f), g);
                lights.Cube(new Vector3(0.3f, 0.4f, -0.68f), new Vector3(0.2f, 0.05f, 0.02f), Rot.H(-25), Color.White)
                      .Cube(new Vector3(-0.3f, 0.4f, -0.68f), new Vector3(0.2f, 0.05f, 0.02f), Rot.H(25), Color.White);
                break;

            case BodyShape.Van:
                body.Cube(new Vector3(0f, 0.6f, 0f), new Vector3(1.0f, 0.75f, 1.55f), b)
                    .Cube(new Vector3(0f, 0.78f, 0.05f), new Vector3(1.02f, 0.2f, 1.2f), g)
                    .Cube(new Vector3(0f, 0.76f, -0.78f), new Vector3(0.85f, 0.3f, 0.02f), g)
                    .Cube(new Vector3(0f, 0.45f, 0f), new Vector3(1.02f, 0.08f, 1.57f), t)
                    .Cube(new Vector3(0f, 1.0f, 0.1f), new Vector3(0.8f, 0.04f, 1.0f), t)
                    .Cube(new Vector3(0f, 0.26f, -0.8f), new Vector3(1.04f, 0.1f, 0.08f), t);
                lights.Ball(new Vector3(0.36f, 0.38f, -0.78f), new Vector3(0.14f, 0.14f, 0.04f), Color.White)
                      .Ball(new Vector3(-0.36f, 0.38f, -0.78f), new Vector3(0.14f, 0.14f, 0.04f), Color.White);
                break;

            case BodyShape.Scooter:
                body.Ball(new Vector3(0f, 0.5f, 0.15f), new Vector3(0.9f, 0.55f, 1.3f), b)
                    .Ball(new Vector3(0f, 0.55f, -0.6f), new Vector3(0.35f, 0.3f, 0.3f), t)
                    .Taper(new Vector3(0.2f, 0.75f, 0.65f), new Vector3(0.05f, 0.3f, 0.3f), 1f, 0.4f, 0.1f, t)
                    .Taper(new Vector3(-0.2f, 0.75f, 0.65f), new Vector3(0.05f, 0.3f, 0.3f), 1f, 0.4f, 0.1f, t);
                glass.Ball(new Vector3(0f, 0.78f, -0.12f), new Vector3(0.55f, 0.45f, 0.6f), new Color(0.75f, 1f, 0.9f));
                hasGlass = true;
                lights.Ball(new Vector3(0f, 0.56f, -0.76f), new Vector3(0.16f, 0.14f, 0.04f), Color.White);
                break;

            case BodyShape.Muscle:
                body.Cube(new Vector3(0f, 0.42f, 0f), new Vector3(1.15f, 0.36f, 1.6f), b)
                    .Taper(new Vector3(0f, 0.73f, 0.12f), new Vector3(0.95f, 0.26f, 0.8f), 0.8f, 0.6f, 0.05f, g)
                    .Cube(new Vector3(0.15f, 0.605f, -0.35f), new Vector3(0.1f, 0.01f, 0.9f), t)
                    .Cube(new Vector3(-0.15f, 0.605f, -0.35f), new Vector3(0.1f, 0.01f, 0.9f), t)
                    .Cube(new Vector3(0f, 0.93f, 0.75f), new Vector3(1.2f, 0.06f, 0.25f), t)
                    .Cube(new Vector3(0.4f, 0.76f, 0.75f), new Vector3(0.06f, 0.3f, 0.06f), t)
                    .Cube(new Vector3(-0.4f, 0.76f, 0.75f), new Vector3(0.06f, 0.3f, 0.06f), t)
                    .Cube(new Vector3(0.58f, 0.3f, 0f), new Vector3(0.02f, 0.05f, 1.5f), t)
                    .Cube(new Vector3(-0.58f, 0.3f, 0f), new Vector3(0.02f, 0.05f, 1.5f), t);
                lights.Cube(new Vector3(0.38f, 0.46f, -0.805f), new Vector3(0.24f, 0.08f, 0.02f), Color.White)
                      .Cube(new Vector3(-0.38f, 0.46f, -0.805f), new Vector3(0.24f, 0.08f, 0.02f), Color.White);
                break;

            case BodyShape.Bubble:
                body.Ball(new Vector3(0f, 0.6f, 0f), new Vector3(1.05f, 0.8f, 1.35f), b)
                    .Ball(new Vector3(0f, 0.72f, -0.6f), new Vector3(0.5f, 0.22f, 0.2f), g)
                    .Cylinder(new Vector3(0f, 1.08f, 0.15f), new Vector3(0.03f, 0.3f, 0.03f), t);
                for (int i = 0; i < 8; i++) // polka dots on the shell
                {
                    var d = Rot.Apply(Rot.Mul(Rot.H(45f * i + 20f), Rot.T(i % 2 == 0 ? -25f : 15f)), Vector3.UnitZ);
                    body.Ball(new Vector3(0f, 0.6f, 0f) + d * new Vector3(0.5f, 0.38f, 0.65f), new Vector3(0.16f), t);
                }
                lights.Ball(new Vector3(0f, 1.25f, 0.15f), new Vector3(0.14f), Color.White);
                break;
        }

        return new SkinMeshes
        {
            Body = body.Build(s.Name + "_body"),
            Lights = lights.Build(s.Name + "_lights"),
            Glass = hasGlass ? glass.Build(s.Name + "_glass") : null,
            Foot = FootMesh(s),
            Leg = new MeshParts()
                .Cylinder(new Vector3(0f, -0.5f, 0f), new Vector3(0.09f, 1f, 0.09f), t)
                .Cylinder(new Vector3(0f, -0.15f, 0f), new Vector3(0.14f, 0.3f, 0.14f), s.Body)
                .Build(s.Name + "_leg"),
        };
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
