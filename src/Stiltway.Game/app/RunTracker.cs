/*
 * Turns per-frame polling and two vehicle events into a list of run records. Update opens a record
 * when the vehicle starts running and refreshes it each frame while it is open; the Died and
 * Finished handlers, attached on the first Update that finds a PlayerControl, close it through
 * End. The open record is already in the list, so ToJson also reports an unfinished run, with
 * outcome "running".
 */
using System.Text.Json.Nodes;

namespace Stiltway.Game.App;

/// <summary>Follows the vehicle's runs for the report: each run from its start to its end (cleared or died).</summary>
public sealed class RunTracker
{
    public sealed class RunRecord
    {
        public int Stage;
        public string Mode = "normal";
        public string Outcome = "running";
        public int BlocksPassed, BlockCount, Gold, Score, Segments;
        public double StartedAt, EndedAt;
        /// <summary>
        /// Elapsed so far while the run is open, since Fill moves EndedAt each frame: 12.5 to 47.75
        /// gives 35.25.
        /// </summary>
        public double Seconds => EndedAt - StartedAt;
    }

    private readonly List<RunRecord> _runs = new();
    private bool _wasRunning;
    private bool _hooked;
    private RunRecord? _current;

    public IReadOnlyList<RunRecord> Runs => _runs;
    public int Ended { get; private set; }
    public int Cleared { get; private set; }
    public int Died { get; private set; }

    /// <summary>Call after every frame.</summary>
    public void Update(World world)
    {
        if (!PlayerControl.Exists) return;
        var pc = PlayerControl.Instance;
        if (!_hooked) Hook(pc, world);
        bool running = pc.IsRunning;
        // Needs a rising edge and no open record: a vehicle that stops and runs again before an
        // end event continues its record, and one still running just after End opens no second.
        if (running && !_wasRunning && _current == null)
        {
            var data = GameData.Instance;
            _current = new RunRecord
            {
                Stage = data.wuxian == 1 ? 1 : data.CurStage,
                Mode = data.wuxian == 1 ? "endless" : "normal",
                StartedAt = world.Time.Time,
            };
            _runs.Add(_current);
        }
        _wasRunning = running;
        if (_current != null) Fill(_current, world);
    }

    // Kept apart from Update: a lambda there would allocate its captures on every call.
    private void Hook(PlayerControl pc, World world)
    {
        _hooked = true;
        pc.Died += () => End("died", world);
        pc.Finished += () => End("cleared", world);
    }

    private static void Fill(RunRecord r, World world)
    {
        var pc = PlayerControl.Instance;
        r.BlocksPassed = pc.PassedBlocks;
        r.BlockCount = GameLogic.Instance.GetBlockCount();
        r.Gold = pc.GetEatGold();
        r.Score = GameData.Instance.score;
        r.Segments = pc.SegmentsPassed;
        r.EndedAt = world.Time.Time;
    }

    private void End(string outcome, World world)
    {
        // An end event with no open record counts nothing, so a run is counted once.
        if (_current == null) return;
        // Takes the values at the moment of the event, which may be later than the last Update.
        Fill(_current, world);
        _current.Outcome = outcome;
        _current = null;
        Ended++;
        if (outcome == "cleared") Cleared++; else Died++;
    }

    public JsonArray ToJson()
    {
        var arr = new JsonArray();
        foreach (var r in _runs)
        {
            var o = new JsonObject
            {
                ["stage"] = r.Stage,
                ["mode"] = r.Mode,
                ["outcome"] = r.Outcome,
                ["blocksPassed"] = r.BlocksPassed,
                ["blockCount"] = r.BlockCount,
                ["gold"] = r.Gold,
                ["score"] = r.Score,
                ["seconds"] = Math.Round(r.Seconds, 3),
            };
            if (r.Mode == "endless") o["segments"] = r.Segments;
            // The cast selects the non-generic Add rather than Add<T>.
            arr.Add((JsonNode)o);
        }
        return arr;
    }
}
