using System.Text.Json.Nodes;

namespace Stiltway.Game.Core;

/// <summary>
/// A level's block list read as a build lays it. The build and the walks that count ahead of it (the block count, the
/// pool's reservation) read through here, so they stop at the same block: one that is not an object or has no integer
/// "type" is rejected (the build stops there with its error), one whose road template does not exist lays no piece,
/// and the end block is the last one laid. Road templates come from the builder's cache.
/// </summary>
internal readonly struct LevelBlocks(TrackBuilder templates, JsonArray blocks, int level)
{
    public int Count => blocks.Count;

    /// <summary>Block <paramref name="i"/> as the build lays it; throws where the build stops with an error.</summary>
    public Block Read(int i)
    {
        var entry = blocks[i] as JsonObject ?? throw new InvalidDataException($"Level {level}, block {i} is not an object.");
        int code = GameConfig.ParseInt(entry["type"]);
        return new Block(i, entry, code, templates.RoadTemplate(code));
    }

    /// <summary>Block <paramref name="i"/> as a walk ahead of the build reads it: false where <see cref="Read"/> throws.</summary>
    public bool TryRead(int i, out Block block)
    {
        if (blocks[i] is not JsonObject entry || !TryIntOf(entry["type"], out int code))
        {
            block = default;
            return false;
        }
        block = new Block(i, entry, code, templates.RoadTemplate(code));
        return true;
    }

    /// <summary>The blocks that lay a piece, in order, up to the first one the build rejects and through the end block.</summary>
    public Enumerator GetEnumerator() => new(this);

    public struct Enumerator(LevelBlocks level)
    {
        private int _i = -1;
        private bool _over;

        public Block Current { get; private set; }

        public bool MoveNext()
        {
            while (!_over && ++_i < level.Count)
            {
                if (!level.TryRead(_i, out var block)) break;
                if (block.Road == null) continue;
                Current = block;
                _over = block.Ends;
                return true;
            }
            _over = true;
            return false;
        }
    }

    /// <summary>The number, or false where the build would stop with an error reading it.</summary>
    public static bool TryIntOf(JsonNode? node, out int value)
    {
        try
        {
            value = GameConfig.ParseInt(node);
            return true;
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidDataException or InvalidOperationException)
        {
            value = 0;
            return false;
        }
    }

    /// <summary>One block of a level: its index in the list, its entry, its code and its road template (null: no piece).</summary>
    public readonly struct Block(int index, JsonObject entry, int code, Template? road)
    {
        public int Index => index;
        public JsonObject Entry => entry;
        public int Code => code;
        public Template? Road => road;

        /// <summary>The end block, once its piece is laid: its hung objects and the blocks after it are never used.</summary>
        public bool Ends => road != null && code == BlockCodes.End;
    }
}
