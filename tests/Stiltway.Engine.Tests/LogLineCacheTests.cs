namespace Stiltway.Engine.Tests;

public class LogLineCacheTests
{
    [Fact]
    public void A_line_reads_as_its_pieces_joined_and_is_composed_only_once()
    {
        var lines = new LogLineCache(">>  ");
        Assert.Equal(">>  goup   start", lines.Line("goup", "   start"));
        Assert.Equal(">>  goup   stop, switch to run", lines.Line("goup", "   stop, switch to ", "run"));
        // Different pieces that join to the same text: each is its own line, and both read right.
        Assert.Equal(">>  ab", lines.Line("a", "b"));
        Assert.Equal(">>  ab", lines.Line("ab"));

        // A piece equal to a known one but made at run time (a tag read from an object) finds the same line.
        string warm = lines.Line("goup", "   start");
        Assert.Same(warm, lines.Line(string.Concat("go", "up"), "   start"));
        Assert.Equal(0, Allocations.Least(() => () =>
        {
            for (int i = 0; i < 100; i++)
            {
                lines.Line("goup", "   start");
                lines.Line("goup", "   stop, switch to ", "run");
            }
        }));
    }
}
