namespace Stiltway.Game.Packs;

/// <summary>What a stage pack may hold at most: packs come from other players, so every size is bounded before it is read.</summary>
public static class PackLimits
{
    /// <summary>A pack file, stages and their replays together.</summary>
    public const int MaxFileBytes = 8 << 20;
    public const int MaxStages = 64;
    /// <summary>Blocks of one stage: well under what the game can build, far over any stage a person draws.</summary>
    public const int MaxBlocksPerStage = 2_000;
    /// <summary>A maker's clear as stored (the replay file, before base64).</summary>
    public const int MaxClearBytes = 256 * 1024;
    /// <summary>Characters of the name, author and version as the file gives them, before cleaning.</summary>
    public const int MaxTextLength = 200;
    /// <summary>Characters of a name or author once cleaned for display.</summary>
    public const int MaxDisplayLength = 40;
    public const int MaxVersionLength = 16;
    /// <summary>Characters of a pack's file name before its extension.</summary>
    public const int MaxFileNameLength = 40;
    /// <summary>Packs listed from the folder; the rest are left out with one line.</summary>
    public const int MaxPacks = 200;
    /// <summary>JSON nesting: a pack is seven levels deep at most (a block's barrier list).</summary>
    public const int MaxDepth = 16;
}
