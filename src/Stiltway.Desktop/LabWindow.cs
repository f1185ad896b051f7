/*
 * Reads a stage, or begins with none, and hands the window from the game to a lab and back. Run
 * prepares the lab and empties the host's overlays, RunLab then loops over keys and frames, and a
 * pending PlayRequest makes TestPlay run a second frame loop nested inside the first. The lab's
 * session stays entered throughout, with the test-play's entered and left inside it. Whoever draws
 * next has to be given to host.Play first, so each handover, there and back, calls it again.
 */
using Raylib_cs;
using Stiltway.Game.Lab;

namespace Stiltway.Desktop;

/// <summary>
/// The level lab in the game's window: its keys and pad buttons, its frames, and its test-plays, each a game of its
/// own in the window until the run ends or the maker leaves it, then back to the lab as it was.
/// </summary>
internal static class LabWindow
{
    /// <summary>Seconds a test-play stays on screen after it ends, so the maker sees how.</summary>
    private const float AfterEnd = 1.2f;

    /// <summary>Runs the lab until the maker leaves it or the window closes.</summary>
    public static void Run(DesktopHost host, GameRunner game, string? file, int? frames = null)
    {
        List<LabBlock>? blocks = null;
        StagePack? opened = null;
        string? problem = null;
        if (file != null)
        {
            // A read that fails in one of the listed ways leaves blocks null, and the lab still
            // opens. Any other exception leaves Run before the overlays are touched.
            try { blocks = LabPack.Read(file, out opened); }
            catch (Exception e) when (e is InvalidDataException or PackFormatException or InputFileException or IOException or UnauthorizedAccessException)
            {
                string why = e is PackFormatException p ? p.Reason : e.Message;
                problem = $"{Path.GetFileName(file)} {why}; a fresh stage instead";
                Log.Warn($"Lab: {file} {why}; a fresh stage is opened instead.");
            }
        }
        // The process id keeps two labs running at once out of each other's work folder: process
        // 4312 gets "lab-4312" in the cache.
        string work = Path.Combine(game.Folders.Cache, "lab-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var store = new PackStore(game.DataDir);
        // The pack's own name wins. A file that was read but gave no pack lends its name without
        // the extension, so "ridge.txt" becomes "ridge"; no file, or an unreadable one, gives "My
        // stage".
        using var lab = new LabGame(blocks, work)
        {
            Pack = new LabPack(store)
            {
                Name = opened?.Name ?? (file != null && problem == null ? Path.GetFileNameWithoutExtension(file) : "My stage"),
                Author = opened?.Author ?? "",
                // A pack of the store is saved over; any other file is saved into the store as a pack of its own.
                FileName = opened != null && Path.GetDirectoryName(Path.GetFullPath(file!)) == store.Folder ? Path.GetFileName(file) : null,
            },
        };
        // The note waits until here because the lab did not exist yet when the read failed.
        if (problem != null) lab.ShowNote(problem);
        // The game's ads stay with the game: the lab and its test-plays show none.
        var overlays = host.Overlays.ToArray();
        // ToArray above made a copy, so emptying the host's list does not lose the overlays that
        // the finally block puts back, also after an exception.
        host.Overlays.Clear();
        try
        {
            RunLab(host, game, lab, frames);
        }
        finally
        {
            host.Overlays.AddRange(overlays);
        }
        host.Play(new WindowedRunner(game));
    }

    private static void RunLab(DesktopHost host, GameRunner game, LabGame lab, int? frames)
    {
        using (lab.Session.Enter())
        {
            host.Play(lab);
            // --frames ends a lab opened from the command line too (pictures of it): the window then closes.
            int shown = 0;
            // Only calls with a frame limit count: with 3 it answers false, false, true. TestPlay
            // passes no stop, so its frames are not counted.
            Func<bool> stop = () => frames is int f && ++shown >= f;
            while (!host.Closing && !lab.LeaveRequested)
            {
                ReadKeys(lab);
                if (!host.Frame(lab.World, stop))
                {
                    host.RequestClose();
                    break;
                }
                if (lab.PlayRequest is int from)
                {
                    // Cleared before the play starts, so one request gives one test-play; left
                    // set, it would start another after the next frame.
                    lab.PlayRequest = null;
                    TestPlay(host, game, lab, from);
                    host.Play(lab);
                }
            }
        }
    }

    // What a test-play takes over from the player's own settings: the press key, the mutes and the volumes.
    private static readonly string[] s_settingInts =
    {
        PlayerSettings.PressKeyKey, GameData.Saved.MuteMusic.Key, GameData.Saved.MuteSound.Key, GameData.Saved.MuteShake.Key,
        GameData.Saved.MusicVolume.Key, GameData.Saved.SoundVolume.Key,
    };

    private static void TestPlay(DesktopHost host, GameRunner game, LabGame lab, int from)
    {
        string dir = Path.Combine(lab.WorkDir, "play");
        LabPlay play;
        try
        {
            play = new LabPlay(lab.Stage.Blocks, from, dir, driver: null, window: true);
            // Only values the player has stored are copied, so a missing one keeps the test-play's
            // own default. Nothing is copied back to the game's store here.
            foreach (var key in s_settingInts)
                if (game.Store.HasKey(key)) play.Runner.Store.SetInt(key, game.Store.GetInt(key));
            if (game.Store.HasString(PlayerSettings.PressKeyNameKey))
                play.Runner.Store.SetString(PlayerSettings.PressKeyNameKey, game.Store.GetString(PlayerSettings.PressKeyNameKey));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Reached before host.Play, so the lab still has the window and can show the note.
            lab.ShowNote("the test-play could not start: " + e.Message);
            return;
        }
        string? replay;
        LabOutcome? outcome;
        using (play)
        using (play.Runner.Session.Enter())
        {
            var window = new LabPlayWindow(play);
            host.Play(window);
            int after = 0;
            while (!host.Closing && !window.Left)
            {
                if (!host.Frame(play.Runner.World)) break;
                // Counts frames, not time: 1.2 * 60 is 72, so the loop ends on the 73rd frame
                // after the run is over, about 1.2 seconds at 60 frames a second.
                if (play.Over && ++after > AfterEnd * 60) break;
            }
            // Also runs when the maker left midway. The outcome and path are taken while the play
            // is still open, for use after it is disposed.
            play.Runner.FinishRecording();
            outcome = play.Outcome;
            replay = play.Runner.LastReplayPath;
        }
        // The replay is written as its game closes; the maker's clear outlives the test-play's folder.
        if (replay != null && outcome is { Cleared: true } && File.Exists(replay)) replay = CopyReplay(replay, lab.WorkDir);
        else replay = null;
        lab.TestPlayed(from, outcome, replay);
        // Must follow the copy above, since the whole folder goes. A folder that cannot be deleted
        // is left behind without stopping the lab.
        try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Writes beside the "play" folder, not in it. The fixed name means a later clear with the same
    /// extension replaces the earlier one.
    /// </summary>
    private static string CopyReplay(string path, string workDir)
    {
        string to = Path.Combine(workDir, "maker-clear" + Path.GetExtension(path));
        File.Copy(path, to, overwrite: true);
        return to;
    }

    private const int Pad = 0;

    /// <summary>
    /// True again on key repeat, so holding an arrow, a bracket or undo keeps going; commands that
    /// should happen once per press use IsKeyPressed directly.
    /// </summary>
    private static bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Raylib.IsKeyPressedRepeat(key);
    private static bool PadPressed(GamepadButton b) => Raylib.IsGamepadAvailable(Pad) && Raylib.IsGamepadButtonPressed(Pad, b);

    /// <summary>
    /// The position is the kind's index, so Zero stands last and picks the tenth kind.
    /// </summary>
    private static readonly KeyboardKey[] s_numbers =
    {
        KeyboardKey.One, KeyboardKey.Two, KeyboardKey.Three, KeyboardKey.Four, KeyboardKey.Five,
        KeyboardKey.Six, KeyboardKey.Seven, KeyboardKey.Eight, KeyboardKey.Nine, KeyboardKey.Zero,
    };

    private static void ReadKeys(LabGame lab)
    {
        bool shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        bool ctrl = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        for (int i = 0; i < s_numbers.Length; i++)
        {
            if (!Raylib.IsKeyPressed(s_numbers[i])) continue;
            // Shift reaches the second ten: Shift+3 has i = 2 and gives index 12. An index past
            // the last kind is skipped.
            int kind = shift ? 10 + i : i;
            if (kind >= LabKinds.All.Length) continue;
            lab.Choose(LabKinds.All[kind]);
            lab.Do(LabCommand.Place);
        }
        if (Pressed(KeyboardKey.Left)) lab.Do(shift ? LabCommand.MoveBack : LabCommand.Left);
        if (Pressed(KeyboardKey.Right)) lab.Do(shift ? LabCommand.MoveOn : LabCommand.Right);
        if (Pressed(KeyboardKey.Up)) lab.Do(LabCommand.Up);
        if (Pressed(KeyboardKey.Down)) lab.Do(LabCommand.Down);
        if (Raylib.IsKeyPressed(KeyboardKey.Home)) lab.Do(LabCommand.First);
        if (Raylib.IsKeyPressed(KeyboardKey.End)) lab.Do(LabCommand.Last);
        if (Pressed(KeyboardKey.LeftBracket)) lab.Do(LabCommand.ValueDown);
        if (Pressed(KeyboardKey.RightBracket)) lab.Do(LabCommand.ValueUp);
        if (Raylib.IsKeyPressed(KeyboardKey.Delete) || Raylib.IsKeyPressed(KeyboardKey.Backspace)) lab.Do(LabCommand.Delete);
        // Ctrl+Z and Ctrl+Y are tested first, and the plain letters only with Ctrl up, so Ctrl+C
        // or Ctrl+V sends nothing.
        if (ctrl && Pressed(KeyboardKey.Z)) lab.Do(shift ? LabCommand.Redo : LabCommand.Undo);
        else if (ctrl && Pressed(KeyboardKey.Y)) lab.Do(LabCommand.Redo);
        else if (!ctrl)
        {
            if (Raylib.IsKeyPressed(KeyboardKey.R)) lab.Do(LabCommand.Replace);
            if (Raylib.IsKeyPressed(KeyboardKey.M)) lab.Do(LabCommand.Mark);
            if (Raylib.IsKeyPressed(KeyboardKey.C)) lab.Do(LabCommand.Copy);
            if (Raylib.IsKeyPressed(KeyboardKey.V)) lab.Do(LabCommand.Paste);
            if (Raylib.IsKeyPressed(KeyboardKey.T)) lab.Do(LabCommand.TestPlay);
        }
        // Outside the Ctrl test, so S and Ctrl+S both save.
        if (Raylib.IsKeyPressed(KeyboardKey.S)) lab.Do(LabCommand.Save);
        if (Raylib.IsKeyPressed(KeyboardKey.E)) lab.Do(LabCommand.Export);
        if (PadPressed(GamepadButton.LeftFaceLeft)) lab.Do(LabCommand.Left);
        if (PadPressed(GamepadButton.LeftFaceRight)) lab.Do(LabCommand.Right);
        if (PadPressed(GamepadButton.LeftFaceUp)) lab.Do(LabCommand.Up);
        if (PadPressed(GamepadButton.LeftFaceDown)) lab.Do(LabCommand.Down);
        if (PadPressed(GamepadButton.RightFaceDown)) lab.Do(LabCommand.Place);
        if (PadPressed(GamepadButton.RightFaceLeft)) lab.Do(LabCommand.Delete);
        if (PadPressed(GamepadButton.RightFaceUp)) lab.Do(LabCommand.TestPlay);
        if (PadPressed(GamepadButton.LeftTrigger1)) lab.Do(LabCommand.PreviousKind);
        if (PadPressed(GamepadButton.RightTrigger1)) lab.Do(LabCommand.NextKind);
    }
}
