namespace Stiltway.Engine.Storage;

/// <summary>The preference store cannot be opened at all: one of its files is not a file it can use.</summary>
public sealed class StoreUnavailableException : IOException
{
    public StoreUnavailableException(string path, string reason, Exception? inner = null)
        : base($"Cannot use the preference store: {path} {reason}.", inner)
    {
        Path = path;
        Reason = reason;
    }

    /// <summary>The file that cannot be used.</summary>
    public string Path { get; }

    /// <summary>Why, in a few words ("is a directory", "is a link to nothing", …).</summary>
    public string Reason { get; }
}
