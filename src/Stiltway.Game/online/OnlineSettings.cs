using System.Globalization;
using System.Text;

namespace Stiltway.Game.Online;

/// <summary>
/// The online rows of the settings: whether the game talks to a leaderboard server at all (off until the player
/// turns it on), the server's address and the player's name. The secret is not here: it has a file of its own.
/// </summary>
public static class OnlineSettings
{
    public const string OnlineKey = "online";
    public const string ServerKey = "online_server";
    public const string NameKey = "online_name";
    /// <summary>The id the server gave the name, with the server it is valid on ("address id").</summary>
    public const string PlayerKey = "online_player";

    public const string ServerEnvironmentVariable = "STILTWAY_SERVER";

    public static bool Enabled
    {
        get => Prefs.GetInt(OnlineKey, 0) == 1;
        set => Prefs.SetInt(OnlineKey, value ? 1 : 0);
    }

    /// <summary>The saved address; empty when none was entered (or what was saved is not a valid one).</summary>
    public static string SavedServer
    {
        get => ServerAddress.Normalise(Prefs.GetString(ServerKey, "")) ?? "";
        set => Prefs.SetString(ServerKey, ServerAddress.Normalise(value) ?? "");
    }

    /// <summary>The player's name as cleaned; empty until chosen.</summary>
    public static string Name
    {
        get => PlayerName.Clean(Prefs.GetString(NameKey, ""));
        set
        {
            string clean = PlayerName.Clean(value);
            if (clean == Name) return;
            Prefs.SetString(NameKey, clean);
            // A new name is a new registration.
            Prefs.SetString(PlayerKey, "");
        }
    }

    /// <summary>The id registered on <paramref name="server"/>, or null.</summary>
    public static string? PlayerIdOn(string server)
    {
        var saved = Prefs.GetString(PlayerKey, "");
        int space = saved.LastIndexOf(' ');
        if (space <= 0 || saved[..space] != server) return null;
        var id = saved[(space + 1)..];
        return PlayerId.IsValid(id) ? id : null;
    }

    public static void SetPlayerId(string server, string? id) => Prefs.SetString(PlayerKey, id == null ? "" : server + " " + id);
}

/// <summary>The player's name, cleaned as the server cleans it: trimmed, no control or direction characters, 1–20 characters.</summary>
public static class PlayerName
{
    public const int MaxLength = 20;

    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var sb = new StringBuilder(raw.Length);
        foreach (var rune in raw.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            // Controls, format characters (the direction marks and overrides among them), and unpaired halves.
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse
                or UnicodeCategory.OtherNotAssigned) continue;
            // Any run of spaces becomes one plain space.
            if (Rune.IsWhiteSpace(rune))
            {
                if (sb.Length > 0 && sb[^1] != ' ') sb.Append(' ');
                continue;
            }
            sb.Append(rune.ToString());
        }
        string s = sb.ToString().Trim();
        if (s.Length <= MaxLength) return s;
        // Cut between characters, never inside a pair of surrogates.
        int cut = MaxLength;
        if (char.IsHighSurrogate(s[cut - 1])) cut--;
        return s[..cut].TrimEnd();
    }
}

/// <summary>A server address: absolute http or https, with no user name or password in it; no trailing slash.</summary>
public static class ServerAddress
{
    public const int MaxLength = 200;

    /// <summary>The address in its one written form, or null when it is not one the game talks to.</summary>
    public static string? Normalise(string? text)
    {
        text = text?.Trim();
        if (string.IsNullOrEmpty(text) || text.Length > MaxLength) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.Host.Length == 0) return null;
        return uri.GetLeftPart(UriPartial.Path).TrimEnd('/');
    }
}

/// <summary>Ids the server hands out: short texts of letters, digits, '-' and '_' (they go into paths and headers).</summary>
public static class PlayerId
{
    public static bool IsValid(string? id)
    {
        if (string.IsNullOrEmpty(id) || id.Length > 64) return false;
        foreach (char c in id)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return false;
        return true;
    }
}
