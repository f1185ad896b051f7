using Stiltway.Game.Lab;

namespace Stiltway.Game.Tests;

/// <summary>The lab's editing: each edit as a table of (start, edits, blocks after, cursor after), and undo/redo over them.</summary>
public sealed class LabStageTests
{
    // Stages written one letter a block: S straight, L and R a curve block, G gap, P spikes, B low bar, E end.
    private static LabKind KindOf(char c) => c switch
    {
        'S' => LabKind.Straight,
        'L' => LabKind.CurveLeft,
        'R' => LabKind.CurveRight,
        'G' => LabKind.Gap,
        'P' => LabKind.Spikes,
        'B' => LabKind.LowBar,
        'E' => LabKind.End,
        _ => throw new ArgumentException(c.ToString()),
    };

    private static char LetterOf(LabBlock b) => LabKinds.Of(b) switch
    {
        LabKind.Straight => 'S',
        LabKind.CurveLeft => 'L',
        LabKind.CurveRight => 'R',
        LabKind.Gap => 'G',
        LabKind.Spikes => 'P',
        LabKind.LowBar => 'B',
        LabKind.End => 'E',
        var k => throw new ArgumentException(k.ToString()),
    };

    private static LabStage Make(string blocks, int cursor)
    {
        var s = new LabStage(blocks.Select(c => LabKinds.Blocks(KindOf(c), 90)[0]));
        s.MoveCursorTo(cursor);
        return s;
    }

    private static string Text(LabStage s) => new(s.Blocks.Select(LetterOf).ToArray());

    // Edits: "+X" insert X after the cursor, "=X" replace, "-" delete, "<" ">" move, "m" mark, "c" copy, "v" paste,
    // "h" "l" cursor back and on, "^" "_" the cursor's block's value up and down, "u" undo, "r" redo.
    private static void Run(LabStage s, string edits)
    {
        for (int i = 0; i < edits.Length; i++)
        {
            switch (edits[i])
            {
                case '+': s.Insert(KindOf(edits[++i]), 90); break;
                case '=': s.Replace(KindOf(edits[++i]), 90); break;
                case '-': s.Delete(); break;
                case '<': s.Move(-1); break;
                case '>': s.Move(1); break;
                case 'm': s.ToggleMark(); break;
                case 'c': s.Copy(); break;
                case 'v': s.Paste(); break;
                case 'h': s.MoveCursor(-1); break;
                case 'l': s.MoveCursor(1); break;
                case '^': s.Adjust(1); break;
                case '_': s.Adjust(-1); break;
                case 'u': s.Undo(); break;
                case 'r': s.Redo(); break;
                default: throw new ArgumentException(edits[i].ToString());
            }
        }
    }

    [Theory]
    [InlineData("SSE", 0, "+P", "SPSE", 1)]          // laid after the cursor, the cursor on it
    [InlineData("", 0, "+S+E", "SE", 1)]             // an empty stage
    [InlineData("SSE", 1, "=B", "SBE", 1)]
    [InlineData("SPBE", 1, "m l =S", "SSE", 1)]      // a marked run replaced by one block
    [InlineData("SPBE", 2, "-", "SPE", 1)]           // the cursor to the block before
    [InlineData("SPBE", 0, "-", "PBE", 0)]
    [InlineData("SPBE", 1, "m l -", "SE", 0)]
    [InlineData("SPBE", 1, ">", "SBPE", 2)]
    [InlineData("SPBE", 1, "<", "PSBE", 0)]
    [InlineData("SPBE", 0, "<", "SPBE", 0)]          // nothing before the first block
    [InlineData("SPBE", 1, "m l >", "SEPB", 3)]      // a marked run moves as one
    [InlineData("SPBE", 1, "m l c h h v", "SPBPBE", 2)] // copy a run, paste it after the cursor
    [InlineData("SPBE", 1, "c l l v v", "SPBEPP", 5)]
    [InlineData("SSE", 0, "+P +B u", "SPSE", 1)]     // undo one edit
    [InlineData("SSE", 0, "+P +B u u", "SSE", 0)]
    [InlineData("SSE", 0, "+P +B u u r r", "SPBSE", 2)]
    [InlineData("SSE", 0, "+P u +B r", "SBSE", 1)]   // a new edit drops what could be redone
    [InlineData("SSE", 1, "- l - u u", "SSE", 1)]
    [InlineData("SLE", 1, "^ ^", "SLLLE", 3)]        // a curve grows by a block at a time
    [InlineData("SLLLE", 3, "_ _ _", "SLE", 1)]      // and shrinks, keeping one
    [InlineData("SGE", 1, "^ _", "SGE", 1)]         // a gap has nothing to change
    public void Edits(string start, int cursor, string edits, string after, int cursorAfter)
    {
        var s = Make(start, cursor);
        Run(s, edits.Replace(" ", ""));
        Assert.Equal(after, Text(s));
        Assert.Equal(cursorAfter, s.Cursor);
    }

    [Fact]
    public void Every_edit_moves_the_version_and_undo_past_the_first_edit_does_nothing()
    {
        var s = Make("SE", 0);
        int v = s.Version;
        s.Insert(LabKind.Spikes, 0);
        Assert.True(s.Version > v);
        Assert.True(s.Undo());
        Assert.False(s.Undo());
        Assert.Equal("SE", Text(s));
    }

    [Fact]
    public void Parameters_lay_turns_curves_slopes_and_steps_within_the_game_limits()
    {
        // A turn is a run of the game's 2.5° curve blocks; a sharp-turn code of an old file is still adjusted.
        var s = new LabStage([new LabBlock(BlockCodes.TurnLeft(45))]);
        s.Adjust(+1);
        Assert.Equal(BlockCodes.TurnLeft(60), s.Blocks[0].Code);
        s.Insert(LabKind.TurnRight, 30);
        Assert.Equal(13, s.Count);
        Assert.All(s.Blocks.Skip(1), b => Assert.Equal(BlockCodes.CurveRight, b.Code));
        s.Insert(LabKind.Slope, 500);
        Assert.Equal(GameConfig.MaxPitch, s.Blocks[^1].Pitch);
        s.Adjust(-1);
        Assert.Equal(GameConfig.MaxPitch - 5, s.Blocks[^1].Pitch);
    }

    [Fact]
    public void The_level_of_a_test_play_from_a_block_starts_there_and_its_deadline_follows_the_track_down()
    {
        var blocks = new[] { new LabBlock(BlockCodes.Straight, Altitude: 10), new LabBlock(BlockCodes.Straight, Pitch: 30), new LabBlock(BlockCodes.End) };
        var level = LabStage.Level(blocks, from: 1);
        var list = LabStage.FromLevel(level);
        Assert.Equal([BlockCodes.Straight, BlockCodes.End], list.Select(b => b.Code));
        Assert.Equal(30, list[0].Pitch);
        // The 30° block drops 2 below where the play starts; the deadline lies 8 under that.
        Assert.Equal(-10f, (float)level["deadline"]!);
        // And back: the file's blocks read as they were written.
        Assert.True(LabStage.FromLevel(LabStage.Level(blocks)).Zip(blocks).All(p => p.First.Equivalent(p.Second)));
    }
}
