/*
 * Keeps two static tables indexed by layer number: names, searched in order to build bit masks,
 * and one 32-bit row per layer whose bit b says whether it collides with layer b.
 */
namespace Stiltway.Engine;

/// <summary>Named physics and drawing layers (32 at most), and which layers' volumes a reporter can touch.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int RoadRay = 8;
    public const int CameraRay = 9;
    public const int UI = 5;

    private static readonly string?[] s_names = new string?[32];
    private static readonly uint[] s_collides = new uint[32];

    static Layers()
    {
        s_names[Default] = "Default";
        s_names[UI] = "UI";
        s_names[RoadRay] = "RoadRay";
        s_names[CameraRay] = "CameraRay";
        for (int i = 0; i < 32; i++) s_collides[i] = uint.MaxValue;
    }

    public static void Define(int index, string name) => s_names[index] = name;

    public static int NameToLayer(string name)
    {
        // When two layers share a name, the lower index wins.
        for (int i = 0; i < 32; i++) if (s_names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? s_names[layer] ?? "" : "";

    public static int GetMask(params string[] names)
    {
        int mask = 0;
        foreach (var n in names)
        {
            int l = NameToLayer(n);
            // Unknown names add no bit. "Default" and "RoadRay" give 1 << 0 | 1 << 8 = 257.
            if (l >= 0) mask |= 1 << l;
        }
        return mask;
    }

    public static void SetCollision(int a, int b, bool collide)
    {
        // Both rows change together, so Collide gives the same answer whichever layer is passed
        // first.
        if (collide) { s_collides[a] |= 1u << b; s_collides[b] |= 1u << a; }
        else { s_collides[a] &= ~(1u << b); s_collides[b] &= ~(1u << a); }
    }

    public static bool Collide(int a, int b) => (s_collides[a] & (1u << b)) != 0;

    public static void ResetCollisions()
    {
        for (int i = 0; i < 32; i++) s_collides[i] = uint.MaxValue;
    }
}
