namespace Stiltway.Engine;

/// <summary>
/// Log lines made of a fixed prefix and up to three pieces drawn from a few known strings (clip names, tags): each
/// line is composed the first time it is asked for and the same string handed back after, so a line written again
/// allocates nothing. Pieces that vary without bound (numbers) belong in a <see cref="LogLine"/> instead.
/// </summary>
public sealed class LogLineCache
{
    private readonly string _prefix;
    private readonly Dictionary<(string, string, string), string> _lines = new();

    public LogLineCache(string prefix) => _prefix = prefix;

    /// <summary>The prefix followed by the pieces, as their concatenation reads.</summary>
    public string Line(string a, string b = "", string c = "")
    {
        if (!_lines.TryGetValue((a, b, c), out var line)) _lines[(a, b, c)] = line = _prefix + a + b + c;
        return line;
    }
}
