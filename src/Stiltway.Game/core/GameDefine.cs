namespace Stiltway.Game.Core;

/// <summary>Track lengths, in world units.</summary>
public static class GameDefine
{
    public const float ROAD_BLOCK_LENGTH = 4f;
    public const float TURN_BLOCK_LENGTH = 1f;
    public const float ROAD_WIDTH = 4f;
}
