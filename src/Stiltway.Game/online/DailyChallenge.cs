using System.Globalization;

namespace Stiltway.Game.Online;

/// <summary>
/// The daily challenge: one endless run a day whose seeds the date alone fixes (UTC), so every player drives the same
/// track that day, online or not. The leaderboard server checks a daily run's seeds with these same functions.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The board of a day's challenge, "daily-YYYY-MM-DD".</summary>
    public const string BoardPrefix = "daily-";

    // Keeps the daily seeds apart from the seeds of ordinary runs of a session seeded with the same number.
    private const ulong Salt = 0x5D41_4C59_2D53_5457UL;

    /// <summary>
    /// The seed of <paramref name="date"/>'s challenge: a pure function of the calendar day (no clock, no culture, no
    /// platform maths), different for neighbouring days.
    /// </summary>
    public static int SeedOf(DateOnly date) => (int)Mix(Salt ^ (ulong)(uint)date.DayNumber);

    /// <summary>
    /// The seeds a daily run is driven with: the first run's seeds of a session seeded with <see cref="SeedOf"/>.
    /// A replay of the day's challenge carries exactly these.
    /// </summary>
    public static RunSeeds SeedsOf(DateOnly date) => RunSeeds.Derive(SeedOf(date), 0);

    public static string BoardOf(DateOnly date) => BoardPrefix + DateText(date);

    /// <summary>The date as boards and the command line write it, "YYYY-MM-DD".</summary>
    public static string DateText(DateOnly date) => date.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    public static bool TryParseDate(string text, out DateOnly date) =>
        DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out date);

    /// <summary>Today in UTC, or the date fixed for tests and by hand.</summary>
    public static DateOnly Today(DateOnly? fixedDate) => fixedDate ?? DateOnly.FromDateTime(DateTime.UtcNow);

    // splitmix64's finaliser.
    private static ulong Mix(ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // ------------------------------------------------------------------ the player's best attempt, per date

    /// <summary>The preference holding the best attempts, "YYYY-MM-DD=score" pairs separated by ';', newest first.</summary>
    public const string BestKey = "daily_best";
    /// <summary>Dates kept: older ones drop off, so the preference stays small.</summary>
    public const int KeptDays = 30;

    /// <summary>The best score of <paramref name="date"/>'s attempts, or null before the first one ends.</summary>
    public static int? BestOf(DateOnly date)
    {
        foreach (var (d, score) in ReadBests())
            if (d == date) return score;
        return null;
    }

    /// <summary>An attempt ended with <paramref name="score"/>: kept when it is the day's best so far.</summary>
    public static void NoteAttempt(DateOnly date, int score)
    {
        var bests = ReadBests();
        int i = bests.FindIndex(b => b.Date == date);
        if (i >= 0 && bests[i].Score >= score) return;
        if (i >= 0) bests.RemoveAt(i);
        bests.Add((date, Math.Max(0, score)));
        bests.Sort((a, b) => b.Date.CompareTo(a.Date));
        if (bests.Count > KeptDays) bests.RemoveRange(KeptDays, bests.Count - KeptDays);
        Prefs.SetString(BestKey, string.Join(';', bests.Select(b => DateText(b.Date) + "=" + b.Score.ToString(CultureInfo.InvariantCulture))));
    }

    private static List<(DateOnly Date, int Score)> ReadBests()
    {
        var list = new List<(DateOnly, int)>();
        // A damaged pair is skipped: the others stay readable.
        foreach (var pair in Prefs.GetString(BestKey, "").Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = pair.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0 || !TryParseDate(pair[..eq], out var d)) continue;
            if (!int.TryParse(pair.AsSpan(eq + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int s)) continue;
            if (list.Exists(b => b.Item1 == d)) continue;
            list.Add((d, s));
        }
        return list;
    }
}
