using System.Security.Cryptography;

namespace Stiltway.Game.Online;

/// <summary>
/// The secret that proves the player to the server: 32 random bytes (base64url), made by the game on first use and
/// kept in a file only the player can read (0600 on Unix) in the config folder. It never goes into the preference
/// store, a replay, a report or the log; only the Authorization header carries it.
/// </summary>
public sealed class PlayerSecret
{
    public const string FileName = "online-secret";
    private const int Bytes = 32;
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public string Value { get; }

    private PlayerSecret(string value) => Value = value;

    /// <summary>The secret is never printed, should the object reach a log line.</summary>
    public override string ToString() => "(secret)";

    public static bool IsWellFormed(string s)
    {
        if (s.Length != 43) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }

    /// <summary>
    /// Reads the secret from <paramref name="configDir"/>, or makes one there. <paramref name="made"/> is true when a
    /// new one was made (any registration with the old one is then of no use).
    /// </summary>
    public static PlayerSecret LoadOrCreate(string configDir, out bool made)
    {
        string path = Path.Combine(configDir, FileName);
        made = false;
        var info = new FileInfo(path);
        if (info.Exists && info.LinkTarget == null)
        {
            // Read as any outside file: a pipe or a device in its place is refused at once, never waited on.
            string? text = null;
            try { text = InputFile.ReadText(path, 256).Trim(); }
            catch (IOException) { }
            if (text != null && IsWellFormed(text))
            {
                if (!OperatingSystem.IsWindows() && (File.GetUnixFileMode(path) & ~OwnerOnly) != 0) File.SetUnixFileMode(path, OwnerOnly);
                return new PlayerSecret(text);
            }
        }
        made = true;
        var secret = new PlayerSecret(Base64Url(RandomNumberGenerator.GetBytes(Bytes)));
        Write(configDir, path, secret.Value);
        return secret;
    }

    // Written beside and moved into place, made owner-only before the secret is in it.
    private static void Write(string dir, string path, string value)
    {
        Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.Delete(tmp);
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        using (var stream = new FileStream(tmp, options))
        {
            stream.Write(System.Text.Encoding.ASCII.GetBytes(value + "\n"));
            stream.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
