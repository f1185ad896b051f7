namespace Stiltway.Game;

/// <summary>Track lengths, in world units.</summary>
public static class GameDefine
{
    public static float ROAD_BLOCK_LENGTH = 4f;
    public static float TURN_BLOCK_LENGTH = 1f;
    public static float ROAD_WIDTH = 4f;
}
