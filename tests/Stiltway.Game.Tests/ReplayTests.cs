namespace Stiltway.Game.Tests;

/// <summary>Runs recorded by scripted presses play back headless to the same run entries and log lines.</summary>
public class ReplayTests
{
    /// <summary>What a recorded or played run gave: its run entries, its log lines, and (recorded) its replay file.</summary>
    private sealed record Outcome(string Runs, List<string> Lines, string? File);

    // A press schedule: hold for `on` frames out of every `period`, from `offset` frames into the run.
    private static Func<int, bool> Pattern(int period, int on, int offset) => f => f >= offset && (f - offset) % period < on;

    private static Outcome Record(int stage, bool endless, Func<int, bool> held, int seed = 42, int maxSegments = int.MaxValue, float wait = 1f)
    {
        using var f = new GameFixture(o => { o.Stage = stage; o.Seed = seed; });
        int from = -1;
        f.Runner.Session.RunStarting += _ => from = f.Log.Lines.Count;
        Assert.True(f.Until(() => MainUI.Instance.startUI!.activeInHierarchy && !AdViewer.TryGetShowing(out _), 30));
        f.Seconds(wait);
        f.Tap(endless ? f.Refs.EndlessButton : f.Refs.StartButton);
        Assert.True(f.Until(() => f.Player.IsRunning, 10));
        int frame = 0;
        var pointer = f.World.Pointer;
        Assert.True(f.Until(() =>
        {
            pointer.SetHeld(held(frame++));
            return f.Runner.Tracker.Ended > 0 || f.Player.SegmentsPassed >= maxSegments;
        }, 900));
        pointer.Release();
        f.Seconds(0.5f);
        f.Runner.FinishRecording();
        int to = f.Log.Lines.Count;
        f.Runner.Replays!.Flush();
        var file = Path.Combine(Path.GetTempPath(), $"stiltway-replay-test-{Guid.NewGuid():N}.stwr");
        File.Copy(f.Runner.LastReplayPath!, file);
        return new Outcome(f.Runner.Tracker.ToJson().ToJsonString(), Lines(f.Log, from, to), file);
    }

    private static Outcome Play(string file) => Play(RunReplay.ReadFile(file));

    private static Outcome Play(RunReplay replay)
    {
        using var f = new GameFixture(o => o.Playback = replay);
        int from = -1;
        f.Runner.Session.RunStarting += _ => from = f.Log.Lines.Count;
        Assert.True(f.Until(() => f.Runner.Done, 900));
        Assert.Null(f.Runner.Replays);
        return new Outcome(f.Runner.Tracker.ToJson().ToJsonString(), Lines(f.Log, from, f.Log.Lines.Count), null);
    }

    // Whole lines, clock stamps and the banner's refreshes included: the playback starts on the original's clock.
    private static List<string> Lines(CaptureLogSink log, int from, int to) =>
        log.Lines.Skip(from).Take(to - from).Select(l => $"{l.Level} {l.Message}").ToList();

    // The last case waits on the start screen past a banner refresh and longer than a playback waits: its clock jumps.
    public static TheoryData<int, int, int, int, float> Stages => new()
    {
        { 1, 90, 40, 20, 1f },
        { 3, 70, 30, 10, 4f },
        { 7, 120, 70, 45, 1f },
        { 2, 80, 35, 15, 47f },
    };

    [Theory]
    [MemberData(nameof(Stages))]
    public void A_scripted_run_plays_back_to_the_same_entry_and_log(int stage, int period, int on, int offset, float wait)
    {
        var recorded = Record(stage, endless: false, Pattern(period, on, offset), wait: wait);
        try
        {
            var played = Play(recorded.File!);
            Assert.Equal(recorded.Runs, played.Runs);
            Assert.Contains("\"mode\":\"normal\"", played.Runs);
            Assert.Equal(recorded.Lines, played.Lines);
        }
        finally { File.Delete(recorded.File!); }
    }

    [Fact]
    public void An_endless_run_of_ten_segments_plays_back_to_the_same_entry_and_log()
    {
        // Scripted from a driver's own endless run: its presses, by frame, replayed without the driver.
        var driven = DriverPresses(endlessSegments: 10);
        var recorded = Record(1, endless: true, f => driven.Contains(f), seed: 5, maxSegments: 10);
        try
        {
            Assert.Contains("\"segments\":10", recorded.Runs);
            var played = Play(recorded.File!);
            Assert.Equal(recorded.Runs, played.Runs);
            Assert.Equal(recorded.Lines, played.Lines);
        }
        finally { File.Delete(recorded.File!); }
    }

    /// <summary>The frames of a run in which the built-in driver held the press, counted from the run's start.</summary>
    private static HashSet<int> DriverPresses(int endlessSegments)
    {
        using var f = new GameFixture(o => { o.AutoPlay = true; o.Endless = true; o.Seed = 5; });
        var held = new HashSet<int>();
        Assert.True(f.Until(() => f.Player.IsRunning, 30));
        int frame = 0;
        Assert.True(f.Until(() =>
        {
            if (f.World.Pointer.Held) held.Add(frame);
            frame++;
            return f.Player.SegmentsPassed >= endlessSegments || f.Runner.Tracker.Ended > 0;
        }, 900));
        Assert.Equal(endlessSegments, f.Player.SegmentsPassed);
        return held;
    }

    [Fact]
    public void A_runner_taken_down_mid_run_has_written_the_run_s_replay_before_it_returns()
    {
        var f = new GameFixture();
        try
        {
            f.UseLevels(Level.Straight(60).End());
            f.StartRun();
            f.Seconds(1f);
            // The disk is slow: the replay's write is still queued when the take-down begins.
            f.Runner.Replays!.Hold(Task.Delay(500));
            f.Runner.FinishRecording();
            string path = f.Runner.LastReplayPath!;
            f.Runner.Dispose();
            // Nothing waits after this: the file is whole, or the take-down dropped it.
            Assert.True(File.Exists(path), "the queued replay was not written");
            Assert.True(RunReplay.ReadFile(path).EndTick >= 60, "the replay does not hold the second played");
        }
        finally { f.Dispose(); }
    }

    [Fact]
    public void Moving_one_press_by_a_few_frames_changes_the_run()
    {
        var recorded = Record(4, endless: false, Pattern(70, 30, 10));
        try
        {
            var replay = RunReplay.ReadFile(recorded.File!);
            // The last press of the run, the one that met what ended it, comes 20 frames sooner.
            int i = Array.FindLastIndex(replay.Events, e => (e.Flags & ReplayEvent.Down) != 0);
            var e = replay.Events[i];
            replay.Events[i] = e with { Tick = e.Tick - 20 };
            Assert.True(replay.Events[i].Tick > replay.Events[i - 1].Tick);
            var played = Play(RunReplay.Parse(replay.ToBytes()));
            Assert.NotEqual(recorded.Runs, played.Runs);
        }
        finally { File.Delete(recorded.File!); }
    }

    [Fact]
    public void A_playback_takes_the_replays_values_into_the_runners_options_and_leaves_the_callers_alone()
    {
        var replay = new RunReplay { SessionSeed = 99, Ads = "fill=1" };
        GameOptions? given = null;
        (string?, int, string?, bool, int?) before = default;
        string playbackDir;
        using (var f = new GameFixture(o =>
        {
            (o.Seed, o.AutoPlay, o.Stage, o.Playback) = (5, true, 4, replay);
            given = o;
            before = (o.DataDir, o.Seed, o.Ads, o.AutoPlay, o.Stage);
        }))
        {
            var own = f.Runner.Options;
            Assert.NotSame(given, own);
            Assert.Equal((f.Runner.DataDir, 99, "fill=1", false, (int?)null), (own.DataDir, own.Seed, own.Ads, own.AutoPlay, own.Stage));
            Assert.NotEqual(f.DataDir, f.Runner.DataDir);
            Assert.Null(f.Runner.Driver);
            Assert.Equal(before, (given!.DataDir, given.Seed, given.Ads, given.AutoPlay, given.Stage));
            playbackDir = f.Runner.DataDir;
        }
        Assert.Equal(before, (given.DataDir, given.Seed, given.Ads, given.AutoPlay, given.Stage));
        Assert.False(Directory.Exists(playbackDir), "the playback's own folder is dropped with the game");
    }

    /// <summary>A control activated as the window's focus ring does it, between frames: noted for the recording, then clicked.</summary>
    private static void ActivateByKey(GameFixture f, Button button)
    {
        var focus = new UiFocus(f.World);
        focus.Set(button);
        Assert.Same(button, focus.Focused);
        f.Runner.NoteActivation(button);
        Assert.True(focus.Activate());
    }

    [Fact]
    public void A_keyboard_revive_after_a_video_a_person_closed_and_a_keyboard_retry_play_back_the_same()
    {
        Outcome recorded;
        RunReplay replay;
        using (var f = new GameFixture(o => { o.Stage = 3; o.Seed = 11; }))
        {
            // A person watches the ads, as in the window: the video waits for their close.
            f.Runner.Session.Ads.ViewerMode = ViewerMode.Person;
            int from = -1;
            f.Runner.Session.RunStarting += _ => from = f.Log.Lines.Count;
            Assert.True(f.Until(() => MainUI.Instance.startUI!.activeInHierarchy && !AdViewer.TryGetShowing(out _), 30));
            f.Seconds(1.5f);
            ActivateByKey(f, f.Refs.StartButton);
            Assert.True(f.Until(() => f.Player.IsRunning, 10));
            // No press: the first obstacle ends the run, and the revive is offered.
            Assert.True(f.Until(() => f.Refs.RebornButton.gameObject.activeInHierarchy, 60));
            f.Seconds(0.7f);
            ActivateByKey(f, f.Refs.RebornButton);
            Assert.True(f.Until(() => AdViewer.TryGetShowing(out var s) && s.HasEnded, 10));
            f.Seconds(0.6f);
            Assert.True(AdViewer.Close());
            Assert.True(f.Until(() => f.Player.IsRunning, 10));
            Assert.True(f.Until(() => f.Refs.RetryButton.gameObject.activeInHierarchy, 60));
            f.Seconds(0.3f);
            ActivateByKey(f, f.Refs.RetryButton);
            Assert.True(f.Until(() => MainUI.Instance.startUI!.activeInHierarchy, 5));
            f.Step(2);
            f.Runner.FinishRecording();
            f.Runner.Replays!.Flush();
            recorded = new Outcome(f.Runner.Tracker.ToJson().ToJsonString(), Lines(f.Log, from, f.Log.Lines.Count), null);
            replay = RunReplay.ReadFile(f.Runner.Replays.LastRun()!);
        }
        Assert.Equal(2, System.Text.Json.Nodes.JsonNode.Parse(recorded.Runs)!.AsArray().Count);
        Assert.Equal(ViewerMode.Person, replay.Viewer);
        Assert.Contains(replay.Events, e => e.Flags == ReplayEvent.Viewer && e.Action == ViewerAction.Close);
        Assert.Equal(2, replay.Events.Count(e => e.Flags == ReplayEvent.Activate));

        var played = Play(replay);
        Assert.Equal(recorded.Runs, played.Runs);
        Assert.Equal(recorded.Lines, played.Lines.Take(recorded.Lines.Count));
    }
}
