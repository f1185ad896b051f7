using System.Numerics;

namespace Stiltway.Engine.Collision;

/// <summary>What a ray met: the closest solid collider along it.</summary>
public struct RaycastHit
{
    public Vector3 point;
    /// <summary>Outward normal of the face the ray entered, unit length, in world space.</summary>
    public Vector3 normal;
    public float distance;
    public Collider collider;

    public readonly Transform transform => collider.transform;
    public readonly GameObject gameObject => collider.gameObject;
}

/// <summary>Queries against the current world's colliders.</summary>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;

    /// <summary>
    /// Casts a ray and reports the closest solid (non-trigger) collider of an active object on a layer of
    /// <paramref name="layerMask"/> within <paramref name="maxDistance"/>. A box that contains the origin is not hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = AllLayers) =>
        World.Current.Physics.Raycast(origin, direction, out hit, maxDistance, layerMask);
}
