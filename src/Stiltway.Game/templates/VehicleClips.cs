using System.Numerics;

namespace Stiltway.Game.Templates;

/// <summary>
/// The nine clips every vehicle model plays. Each clip keys every animated channel (rig pose, body spin, both feet),
/// so whichever clip is playing fully decides the pose: nothing lingers from a clip that played before, such as
/// the tip-over of "die" after a retry. Positions are written in the vehicle's frame and lifted into model space
/// by the writer (the rig and the feet are direct children of the model root, which sits on the road).
/// </summary>
internal static class VehicleClips
{
    private const string Rig = "rig", Body = "rig/body", FootL = "FootL", FootR = "FootR";

    // The two poses of VehicleGeometry, in model axes.
    private static readonly Vector3 ClosedL = VehicleTemplates.ClosedL, ClosedR = VehicleTemplates.ClosedR;
    private static readonly Vector3 OpenL = VehicleTemplates.OpenL, OpenR = VehicleTemplates.OpenR;
    /// <summary>Half the stride: feet swing this far forward and back along z while driving.</summary>
    private const float Stride = 0.08f;

    /// <summary>The clip set; clips are plain data, so every model of a registration shares one set.</summary>
    public static AnimationClip[] Create() =>
    [
        Idle(),
        Run("run", 0.4f, ClosedL, ClosedR, 0.06f),
        Run("run2", 0.5f, OpenL, OpenR, 0.03f),
        Switch("goup", ClosedL, ClosedR, OpenL, OpenR, 0.08f),
        Switch("godown", OpenL, OpenR, ClosedL, ClosedR, -0.05f),
        Land("damp", ClosedL, ClosedR),
        Land("damp2", OpenL, OpenR),
        Win(),
        Die(),
    ];

    private static AnimationClip Idle()
    {
        var c = new ClipWriter("idle", 1.6f, true);
        c.Key(Rig, AnimProperty.Position, 0f, Vector3.Zero).Key(Rig, AnimProperty.Position, 0.8f, new Vector3(0f, 0.05f, 0f))
         .Key(Rig, AnimProperty.Position, 1.6f, Vector3.Zero);
        c.Key(Rig, AnimProperty.Scale, 0f, Vector3.One).Key(Rig, AnimProperty.Scale, 0.8f, new Vector3(1.02f, 0.98f, 1.02f))
         .Key(Rig, AnimProperty.Scale, 1.6f, Vector3.One);
        return c.Finish();
    }

    /// <summary>A driving loop: two quick bobs, a sway, and the feet striding in opposition around their pose.</summary>
    private static AnimationClip Run(string name, float length, Vector3 left, Vector3 right, float bob)
    {
        var c = new ClipWriter(name, length, true);
        float q = length / 4f;
        for (int i = 0; i <= 4; i++)
            c.Key(Rig, AnimProperty.Position, q * i, new Vector3(0f, i % 2 == 1 ? bob : 0f, 0f));
        c.Key(Rig, AnimProperty.Rotation, 0f, new Vector3(0f, 0f, 2f)).Key(Rig, AnimProperty.Rotation, 2 * q, new Vector3(0f, 0f, -2f))
         .Key(Rig, AnimProperty.Rotation, length, new Vector3(0f, 0f, 2f));
        var stride = new Vector3(0f, 0f, Stride);
        c.Key(FootL, AnimProperty.Position, 0f, left - stride).Key(FootL, AnimProperty.Position, 2 * q, left + stride)
         .Key(FootL, AnimProperty.Position, length, left - stride);
        c.Key(FootR, AnimProperty.Position, 0f, right + stride).Key(FootR, AnimProperty.Position, 2 * q, right - stride)
         .Key(FootR, AnimProperty.Position, length, right + stride);
        return c.Finish();
    }

    /// <summary>goup / godown: the feet travel from one pose to the other in 0.2 s while the body kicks.</summary>
    private static AnimationClip Switch(string name, Vector3 fromL, Vector3 fromR, Vector3 toL, Vector3 toR, float kick)
    {
        var c = new ClipWriter(name, 0.2f, false);
        c.Key(FootL, AnimProperty.Position, 0f, fromL).Key(FootL, AnimProperty.Position, 0.2f, toL);
        c.Key(FootR, AnimProperty.Position, 0f, fromR).Key(FootR, AnimProperty.Position, 0.2f, toR);
        c.Key(Rig, AnimProperty.Position, 0f, Vector3.Zero).Key(Rig, AnimProperty.Position, 0.1f, new Vector3(0f, kick, 0f))
         .Key(Rig, AnimProperty.Position, 0.2f, Vector3.Zero);
        return c.Finish();
    }

    /// <summary>damp / damp2: a landing squash with the feet held in their pose.</summary>
    private static AnimationClip Land(string name, Vector3 left, Vector3 right)
    {
        var c = new ClipWriter(name, 0.3f, false);
        c.Key(Rig, AnimProperty.Position, 0f, new Vector3(0f, -0.15f, 0f)).Key(Rig, AnimProperty.Position, 0.12f, new Vector3(0f, 0.04f, 0f))
         .Key(Rig, AnimProperty.Position, 0.3f, Vector3.Zero);
        c.Key(Rig, AnimProperty.Scale, 0f, new Vector3(1.15f, 0.75f, 1.15f)).Key(Rig, AnimProperty.Scale, 0.12f, new Vector3(0.95f, 1.08f, 0.95f))
         .Key(Rig, AnimProperty.Scale, 0.3f, Vector3.One);
        c.Key(FootL, AnimProperty.Position, 0f, left).Key(FootL, AnimProperty.Position, 0.3f, left);
        c.Key(FootR, AnimProperty.Position, 0f, right).Key(FootR, AnimProperty.Position, 0.3f, right);
        return c.Finish();
    }

    /// <summary>A happy hop with a full spin of the body, then a breath; loops.</summary>
    private static AnimationClip Win()
    {
        var c = new ClipWriter("win", 1.2f, true);
        c.Key(Rig, AnimProperty.Position, 0f, Vector3.Zero).Key(Rig, AnimProperty.Position, 0.3f, new Vector3(0f, 0.55f, 0f))
         .Key(Rig, AnimProperty.Position, 0.6f, Vector3.Zero).Key(Rig, AnimProperty.Position, 1.2f, Vector3.Zero);
        c.Key(Rig, AnimProperty.Scale, 0f, new Vector3(1.1f, 0.85f, 1.1f)).Key(Rig, AnimProperty.Scale, 0.1f, new Vector3(0.95f, 1.1f, 0.95f))
         .Key(Rig, AnimProperty.Scale, 0.6f, new Vector3(1.1f, 0.88f, 1.1f)).Key(Rig, AnimProperty.Scale, 0.8f, Vector3.One)
         .Key(Rig, AnimProperty.Scale, 1.2f, new Vector3(1.1f, 0.85f, 1.1f));
        // Quarter-turn keys so the rotation blend cannot take the short way back.
        for (int i = 0; i <= 4; i++)
            c.Key(Body, AnimProperty.Rotation, 0.15f * i, new Vector3(0f, 90f * i, 0f));
        c.Key(Body, AnimProperty.Rotation, 1.2f, new Vector3(0f, 360f, 0f));
        c.Key(FootL, AnimProperty.Position, 0f, ClosedL).Key(FootL, AnimProperty.Position, 1.2f, ClosedL);
        c.Key(FootR, AnimProperty.Position, 0f, ClosedR).Key(FootR, AnimProperty.Position, 1.2f, ClosedR);
        return c.Finish();
    }

    /// <summary>A jolt, then the body tips onto its side and slumps while the feet splay.</summary>
    private static AnimationClip Die()
    {
        var c = new ClipWriter("die", 0.8f, false);
        c.Key(Rig, AnimProperty.Position, 0f, Vector3.Zero).Key(Rig, AnimProperty.Position, 0.25f, new Vector3(0f, 0.2f, 0f))
         .Key(Rig, AnimProperty.Position, 0.8f, new Vector3(0.15f, -0.35f, 0f));
        c.Key(Rig, AnimProperty.Rotation, 0f, Vector3.Zero).Key(Rig, AnimProperty.Rotation, 0.25f, new Vector3(-15f, 0f, 10f))
         .Key(Rig, AnimProperty.Rotation, 0.8f, new Vector3(-10f, 0f, 80f));
        c.Key(FootL, AnimProperty.Position, 0f, ClosedL).Key(FootL, AnimProperty.Position, 0.25f, new Vector3(0.6f, -0.35f, 0.2f))
         .Key(FootL, AnimProperty.Position, 0.8f, new Vector3(0.9f, -0.7f, 0.3f));
        c.Key(FootR, AnimProperty.Position, 0f, ClosedR).Key(FootR, AnimProperty.Position, 0.25f, new Vector3(-0.5f, -0.3f, -0.2f))
         .Key(FootR, AnimProperty.Position, 0.8f, new Vector3(-0.4f, -0.75f, -0.3f));
        return c.Finish();
    }

    /// <summary>Writes keys and, on Finish, holds every animated channel the clip left out at its rest value.</summary>
    private sealed class ClipWriter
    {
        private static readonly (string path, AnimProperty prop, Vector3 rest)[] s_channels =
        {
            (Rig, AnimProperty.Position, Vector3.Zero),
            (Rig, AnimProperty.Rotation, Vector3.Zero),
            (Rig, AnimProperty.Scale, Vector3.One),
            (Body, AnimProperty.Rotation, Vector3.Zero),
            (FootL, AnimProperty.Position, VehicleTemplates.ClosedL),
            (FootR, AnimProperty.Position, VehicleTemplates.ClosedR),
        };

        private readonly AnimationClip _clip;
        private readonly HashSet<(string, AnimProperty)> _keyed = new();

        public ClipWriter(string name, float length, bool loop) => _clip = new AnimationClip(name, length, loop);

        public ClipWriter Key(string path, AnimProperty prop, float time, Vector3 value)
        {
            _clip.Key(path, prop, time, prop == AnimProperty.Position ? value + VehicleTemplates.Lift : value);
            _keyed.Add((path, prop));
            return this;
        }

        public AnimationClip Finish()
        {
            foreach (var (path, prop, rest) in s_channels)
            {
                if (_keyed.Contains((path, prop))) continue;
                Key(path, prop, 0f, rest).Key(path, prop, _clip.Length, rest);
            }
            return _clip;
        }
    }
}
