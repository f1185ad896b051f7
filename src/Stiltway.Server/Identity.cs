using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Stiltway.Server;

/// <summary>Players' names and secrets: a name is cleaned before it is stored; a secret is kept only as a salted hash.</summary>
public static class Identity
{
    public const int MaxNameLength = 20;
    public const int SecretBytes = 32;
    public const string Scheme = "Stiltway";

    /// <summary>
    /// The name trimmed, with control, format (bidi overrides, zero-width joiners) and unassigned characters taken out
    /// and runs of spaces made one; null when nothing is left or it is longer than <see cref="MaxNameLength"/>.
    /// </summary>
    public static string? CleanName(string? raw)
    {
        if (raw == null) return null;
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.OtherNotAssigned
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) continue;
            if (Rune.IsWhiteSpace(rune))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            sb.Append(rune.ToString());
        }
        string name = sb.ToString().Trim();
        int length = 0;
        foreach (var _ in name.EnumerateRunes()) length++;
        return length is >= 1 and <= MaxNameLength ? name : null;
    }

    /// <summary>The 32 bytes of a secret in base64url, or null when it is not one.</summary>
    public static byte[]? DecodeSecret(string? text)
    {
        if (text is not { Length: 43 }) return null;
        foreach (char ch in text)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return null;
        try { return Convert.FromBase64String(text.Replace('-', '+').Replace('_', '/') + "="); }
        catch (FormatException) { return null; }
    }

    public static byte[] NewSalt() => RandomNumberGenerator.GetBytes(16);

    /// <summary>SHA-256 over the salt and the secret: the secret is 256 random bits, so no slow hash is needed against guessing.</summary>
    public static byte[] Hash(byte[] salt, byte[] secret)
    {
        var buffer = new byte[salt.Length + secret.Length];
        salt.CopyTo(buffer, 0);
        secret.CopyTo(buffer, salt.Length);
        return SHA256.HashData(buffer);
    }

    public static bool Matches(byte[] salt, byte[] hash, byte[] secret) => CryptographicOperations.FixedTimeEquals(Hash(salt, secret), hash);

    /// <summary>A random id of 16 bytes in base64url: players' and runs'.</summary>
    public static string NewId() => Base64Url(RandomNumberGenerator.GetBytes(16));

    public static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    /// <summary>Whether <paramref name="id"/> could be an id this server made (checked before it reaches a query).</summary>
    public static bool IsId(string? id)
    {
        if (id is not { Length: 22 }) return false;
        foreach (char ch in id)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch == '-' || ch == '_')) return false;
        return true;
    }

    /// <summary>The player id and secret of "Stiltway id:secret", or null.</summary>
    public static (string Id, byte[] Secret)? ParseAuthorization(string? header)
    {
        if (header == null || !header.StartsWith(Scheme + " ", StringComparison.Ordinal)) return null;
        var value = header.AsSpan(Scheme.Length + 1).Trim();
        int colon = value.IndexOf(':');
        if (colon < 0) return null;
        string id = value[..colon].ToString();
        if (!IsId(id) || DecodeSecret(value[(colon + 1)..].ToString()) is not { } secret) return null;
        return (id, secret);
    }
}
