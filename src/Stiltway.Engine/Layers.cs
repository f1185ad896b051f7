/*
 * Maps layer names to numbers and bit masks, and keeps the table of which layer pairs may touch.
 * The names are one fixed table shared by the process, while the collision calls on Layers go to
 * the matrix held by the current world's physics.
 */
namespace Stiltway.Engine;

/// <summary>Named physics and drawing layers (32 at most), and which layers' volumes a reporter can touch (per world).</summary>
public static class Layers
{
    public const int Default = 0;
    public const int RoadRay = 8;
    public const int CameraRay = 9;
    public const int UI = 5;

    private static readonly string?[] s_names = BuildNames();

    private static string?[] BuildNames()
    {
        var names = new string?[32];
        names[Default] = "Default";
        names[UI] = "UI";
        names[RoadRay] = "RoadRay";
        names[CameraRay] = "CameraRay";
        return names;
    }

    public static int NameToLayer(string name)
    {
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    /// <summary>
    /// An unnamed layer and a number outside 0 to 31 both give an empty string.
    /// </summary>
    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. "UI" and "RoadRay" give 32 | 256 = 288.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static void SetCollision(int a, int b, bool collide) => World.Current.Physics.Collisions.Set(a, b, collide);
    public static bool Collide(int a, int b) => World.Current.Physics.Collisions.Collide(a, b);
    public static void ResetCollisions() => World.Current.Physics.Collisions.Reset();
}

/// <summary>Which layers' volumes a reporter on a layer can touch; all by default.</summary>
public sealed class LayerCollisionMatrix
{
    /// <summary>
    /// One row per layer; bit b of row a says whether a and b touch.
    /// </summary>
    private readonly uint[] _collides = new uint[32];

    public LayerCollisionMatrix() => Reset();

    /// <summary>
    /// Writes both rows to keep the table symmetric: Set(8, 9, false) clears bit 9 of row 8 and bit
    /// 8 of row 9. Both layers must be 0 to 31, as each indexes a row.
    /// </summary>
    public void Set(int a, int b, bool collide)
    {
        if (collide) { _collides[a] |= 1u << b; _collides[b] |= 1u << a; }
        else { _collides[a] &= ~(1u << b); _collides[b] &= ~(1u << a); }
    }

    public bool Collide(int a, int b) => (_collides[a] & (1u << b)) != 0;

    public void Reset()
    {
        for (int i = 0; i < 32; i++) _collides[i] = uint.MaxValue;
    }
}
