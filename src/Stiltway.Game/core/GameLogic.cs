using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Stiltway.Game.Core;

/// <summary>
/// Starts the game, starts and revives runs and keeps the endless distance display. The track and the facts of the
/// stage on screen (block count, death height, turn runs) are its <see cref="TrackBuilder"/>'s, asked through here.
/// </summary>
[ExecutionOrder(FrameOrder.Default)]
public class GameLogic : SingletonComponent<GameLogic>
{
    private readonly TrackBuilder _track;

    public Text? txtscore;
    public Text? txtlucheng;
    public Text? txtlucheng2;
    public Text? txtspeed;
    public float speedKmh = 120f;
    public float distanceTraveled;
    private float startTime;
    public GameObject? retry;
    private float distanceAt120Kmh;
    private float distanceAt200Kmh;
    private float currentSpeedKmh;

    // Texts are formatted only when what they show changes.
    private int? _shownScore = -1; // what txtscore shows: a score, or null for the empty text
    private long _shownDistance = long.MinValue;
    private long _shownDistance2 = long.MinValue;

    public GameLogic() => _track = new TrackBuilder(this);

    protected override void Start()
    {
        Tweens.Init(recycle: true, safeMode: true);
        GameConfig.Instance.Init();
        _track.ClearTurnRuns();
        ApplyPendingNextStage();
        StartGame(false);
        MainUI.Instance.ShowStart();
        SoundMusicPlayer.Instance.muteMusic = GameData.Instance.muteMusic;
        SoundMusicPlayer.Instance.muteSound = GameData.Instance.muteSound;
        SoundMusicPlayer.Instance.PlayerMusic("bgm");
        Haptics.Initialize();
    }

    /// <summary>
    /// A stage cleared in the last session whose next-stage action never came (the player quit on the
    /// stage-cleared screen): the action's move to the next stage is made now, once. A cleared stage that is no
    /// longer the current one (the action had already moved on, or a stage was chosen since) is only dropped.
    /// </summary>
    private static void ApplyPendingNextStage()
    {
        var data = GameData.Instance;
        int cleared = data.ClearedStage;
        if (cleared == 0) return;
        if (cleared == data.CurStage) data.AdvanceStage(GameConfig.Instance.GetLevelCount());
        else data.ClearedStage = 0;
    }

    public void StartGame(bool bNext)
    {
        MyFollowCamera.Instance.ClearTween();
        CleanStage();
        PlayerControl.Instance.ResetPosition();
        StartCoroutine(StartGame2(false));
    }

    public void RebornGame()
    {
        MyFollowCamera.Instance.ClearTween();
        CleanStage();
        PlayerControl.Instance.RebornPosition();
        StartCoroutine(StartGame2(true));
    }

    private IEnumerator StartGame2(bool bReborn)
    {
        yield return null;
        ResetStage();
        yield return WaitForEndOfFrame.Instance;
        if (bReborn) PlayerControl.Instance.Reborn();
        else PlayerControl.Instance.StartRun();
    }

    private void ResetStage()
    {
        if (PlayableStage(GameData.Instance.CurStage) is int stage)
        {
            BuildStage(stage);
            return;
        }
        // Nothing to build: the facts of the stage cleared away must not outlive it.
        _track.ClearStageFacts();
    }

    /// <summary>
    /// The current stage, or the next one that can be played when it cannot (the configuration logs each skipped
    /// level once); the saved current stage moves on with it, so the next stage after it follows as usual. Null
    /// when no level can be played: nothing is built.
    /// </summary>
    private static int? PlayableStage(int stage)
    {
        var config = GameConfig.Instance;
        int count = config.GetLevelCount();
        if (count == 0 || stage < 1) return stage; // the builder says what is wrong
        int wrapped = stage > count ? GameConfig.WrapStage(stage, count) : stage;
        if (config.NextPlayableLevel(wrapped) is not int playable) return null;
        if (playable == wrapped) return stage;
        int skipped = (playable - wrapped + count) % count;
        int next = stage > int.MaxValue - skipped ? playable : stage + skipped;
        GameData.Instance.CurStage = next;
        return next;
    }

    public void CleanStage()
    {
        // A segment still being built is dropped with the rest.
        _track.DropPending();
        var root = GameObject.FindWithTag(Tags.RoadRoot);
        if (root == null) return;
        var t = root.transform;
        for (int i = t.childCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).gameObject;
            // Pieces the builder laid go back to its pool at the end of the frame, where they would be removed.
            if (!child.name.StartsWith("sRoad_0", StringComparison.Ordinal)) Destroy(child);
        }
    }

    protected override void OnDestroy()
    {
        _track.Dispose();
        base.OnDestroy();
    }

    public int GetBlockCount() => _track.BlockCount;
    public float GetDeadLine() => _track.DeadLine;
    public int GetTurnLength(int nInstanceID) => _track.TurnLength(nInstanceID);

    /// <summary>Turn runs of the stage last built: first piece's instance identifier → pieces in the run.</summary>
    public IReadOnlyDictionary<int, int> TurnRuns => _track.TurnRuns;

    // ------------------------------------------------------------------ building (the builder's work)

    public void BuildStage(int nLevel) => _track.Build(nLevel, Vector3.Zero);

    public void BuildStagewuxian(int nLevel, Vector3 initialPos) => _track.Build(nLevel, initialPos);

    public void wuxianlevel() => BuildStagewuxian(4, new Vector3(0f, 4.141105f, 95.45481f));

    /// <summary>The endless mode's next segment, built over the next few frames (<see cref="TrackBuilder.BuildOverFrames"/>).</summary>
    public void BuildSegmentOverFrames(int nLevel, Vector3 initialPos) => _track.BuildOverFrames(nLevel, initialPos);

    /// <summary>Fills the piece pool, once, for endless segments of these levels (<see cref="TrackBuilder.ReserveSegments"/>).</summary>
    public void ReserveSegments(IEnumerable<int> levels) => _track.ReserveSegments(levels);

    /// <summary>Whether a segment is still being built.</summary>
    internal bool BuildPending => _track.BuildPending;

    /// <summary>Builds the pending segment's share of this frame.</summary>
    internal void ContinueBuild() => _track.ContinueBuild();

    // ------------------------------------------------------------------ distance and score display

    protected override void Update()
    {
        _track.OnFrame();
        var data = GameData.Instance;
        float now = Time.timeSinceLevelLoad;

        if (data.wuxian == 1)
        {
            ShowScore(data.score);
            int s = data.shisu;
            if (s == 120 && currentSpeedKmh != 120f)
            {
                distanceAt200Kmh += D(currentSpeedKmh, now);
                startTime = now;
                currentSpeedKmh = 120f;
            }
            else if (s == 200 && currentSpeedKmh != 200f)
            {
                distanceAt120Kmh += D(currentSpeedKmh, now);
                startTime = now;
                currentSpeedKmh = 200f;
            }
            float v = s == 120 ? 120f : s == 200 ? 200f : currentSpeedKmh;
            distanceTraveled = D(v, now);
            ShowDistance(txtlucheng2, ref _shownDistance2, distanceAt120Kmh + distanceAt200Kmh);
        }
        if (data.wuxian == 0)
        {
            ShowScore(null);
            distanceAt120Kmh += D(currentSpeedKmh, Time.timeSinceLevelLoad);
            distanceAt200Kmh += D(currentSpeedKmh, Time.timeSinceLevelLoad);
            distanceTraveled = 0f;
            startTime = now;
        }
        // txtlucheng is written by every branch above and again below; only its last value of the frame shows.
        float shown;
        if (MainUI.Instance.startUI != null && MainUI.Instance.startUI.activeInHierarchy)
        {
            data.wuxian = 0;
            distanceTraveled = 0f;
            distanceAt120Kmh = 0f;
            distanceAt200Kmh = 0f;
            shown = 0f;
            startTime = now;
            currentSpeedKmh = 0f;
        }
        else
        {
            shown = distanceAt120Kmh + distanceAt200Kmh + distanceTraveled;
        }
        ShowDistance(txtlucheng, ref _shownDistance, shown);
    }

    /// <summary>What the distance display shows now (for tests and reports).</summary>
    public float ShownDistanceKm => distanceAt120Kmh + distanceAt200Kmh + distanceTraveled;

    private float D(float v, float now) => v * (now - startTime) / 3600f;

    /// <summary>The distance display: the pattern "0.00" then " km".</summary>
    public static string FormatDistance(float km)
    {
        Span<char> chars = stackalloc char[64];
        return new string(chars[..FormatDistance(km, chars)]);
    }

    /// <summary>Writes what <see cref="FormatDistance"/> gives into <paramref name="into"/>, without a string.</summary>
    public static int FormatDistance(float km, Span<char> into)
    {
        if (!km.TryFormat(into, out int n, "0.00", CultureInfo.InvariantCulture) || !" km".TryCopyTo(into[n..]))
            throw new ArgumentException("The buffer is too short for the distance.", nameof(into));
        return n + 3;
    }

    private static void ShowDistance(Text? label, ref long shown, float km)
    {
        if (label == null) return;
        long key = (long)MathF.Round(km * 100f);
        if (key == shown) return;
        shown = key;
        // The display changes a few times a second for as long as the run lasts: no string per change.
        Span<char> chars = stackalloc char[64];
        label.SetChars(chars[..FormatDistance(km, chars)]);
    }

    private void ShowScore(int? score)
    {
        if (txtscore == null || score == _shownScore) return;
        _shownScore = score;
        if (score is int s) txtscore.SetNumber(s);
        else txtscore.SetChars(default);
    }
}
