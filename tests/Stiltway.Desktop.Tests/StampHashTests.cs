namespace Stiltway.Desktop.Tests;

/// <summary>The cache's own hash names files as earlier starts named them: every cache already on disk still hits.</summary>
public sealed class StampHashTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]   // the last length whose padding fits its one block
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(300)]
    public void Hashes_as_the_platform_sha1_does_across_block_edges(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 11)).ToArray();
        Assert.Equal(System.Security.Cryptography.SHA1.HashData(data), StampHash.Sha1(data));
    }
}
