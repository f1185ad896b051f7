/*
 * Keeps a position, two angles and a block count in one mutable object, cleared in place.
 */
using System.Numerics;

namespace Stiltway.Game.Player;

/// <summary>Where and how a revived run resumes.</summary>
public class RebornRecord
{
    public Vector3 vPos;
    public float fBaseAngle;
    public float fFollowPitch;
    public int nPassBlock;

    /// <summary>
    /// Allocates nothing, so every holder of this instance sees the zeros.
    /// </summary>
    public void Zero()
    {
        vPos = Vector3.Zero;
        fBaseAngle = 0f;
        fFollowPitch = 0f;
        nPassBlock = 0;
    }
}
