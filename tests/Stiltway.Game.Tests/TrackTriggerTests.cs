/*
 * Checks what happens when the player's body or feet meet a tagged trigger volume. The first two
 * tests start a run, send hand-made triggers to one part through the fixture's Trigger, and
 * compare lit objects, sounds, score and running state with what was there before. The last test
 * needs no game: it walks the TrackTriggers.Rules table and checks that each entry carries the
 * data its effect uses and is assigned to the right part.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

public class TrackTriggerTests
{
    [Fact]
    public void Each_body_tag_lights_its_sibling_plays_its_sound_and_jumps_at_its_speed()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pc = f.Player;
        var audio = (HeadlessAudioBackend)f.World.Audio.Backend;
        (float speed, int score)? launch = null;
        // The score is captured inside the event, at the moment of take-off, so the cases can tell
        // points given before the jump from points given after it.
        pc.Jumped += s => launch = (s, f.Data.score);
        // Each piece gets all four children, switched off, so lighting a wrong one is noticed as
        // well. The number at the end of the trigger's name picks the child: road_p_3 lights
        // shines3, pillar_12 lights pillars12.
        string[] siblings = { "shines", "shines3", "pillars12", "fireworks" };
        (string tag, string name, string? lit, string? sound, float? jump, int scoreAtLaunch)[] cases =
        {
            ("Barrier_Pass", "volume", "shines", "pass1", null, 0),
            ("Road_Pass", "road_p_3", "shines3", "pass2", null, 0),
            ("Pillar_Pass", "pillar_12", "pillars12", "pass3", null, 0),
            ("EndLine", "volume", "fireworks", null, null, 0),
            ("Trigger_Gold", "volume", null, "gold", null, 0),
            ("Trigger_Jump", "volume", null, "jump", 10f, 0),    // scores after the take-off
            ("Trigger_Jump2", "volume", null, "jump", 20f, 300), // scores before it
            ("Trigger_Reborn", "volume", null, null, null, 0),
            // The feet's tags: the body does not react to them.
            ("Trigger_Dead", "volume", null, null, null, 0),
            ("Trigger_Speedup", "volume", null, null, null, 0),
        };
        foreach (var (tag, name, lit, sound, jump, scoreAtLaunch) in cases)
        {
            var piece = new GameObject("piece");
            piece.transform.position = new Vector3(0, -50, -50);
            foreach (var s in siblings) new GameObject(s, piece.transform).SetActive(false);
            // All cases run in one game, so score and sounds pile up. Each case is measured from
            // its own starting point, and launch is cleared so an earlier jump cannot count.
            int events = audio.Events.Count, before = f.Data.score;
            launch = null;

            f.Trigger(pc, tag, piece.transform.position, name, piece.transform);

            var litNow = siblings.Where(s => piece.transform.Find(s)!.gameObject.activeSelf);
            Assert.True(litNow.SequenceEqual(lit == null ? [] : new[] { lit }), $"{tag}: lit {string.Join(",", litNow)}");
            // Other kinds of audio event are left out; only one-shots started by this trigger are
            // compared.
            var played = audio.Events.Skip(events).Where(e => e.Kind == AudioEventKind.OneShot).Select(e => e.ClipPath);
            Assert.True(played.SequenceEqual(sound == null ? [] : new[] { "Audios/Sounds/" + sound }), $"{tag}: played {string.Join(",", played)}");
            // With 500 points before Trigger_Jump2, the expected launch is (20, 800). A null on
            // both sides means no jump was raised.
            Assert.Equal(jump == null ? null : (jump.Value, before + scoreAtLaunch), launch);
        }
        // Holds after every case, including Trigger_Dead and Trigger_Speedup sent to the body.
        Assert.True(pc.IsRunning);
        Assert.False(pc.IsSpeedUp);
    }

    [Fact]
    public void The_feet_die_on_death_volumes_speed_up_on_pads_and_pass_the_body_s_volumes_by()
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var pc = f.Player;
        var feet = pc.GetComponentInChildren<FootControl>()!;
        var away = new Vector3(0, -50, -50);
        int score = f.Data.score, gold = f.Data.Gold, blocks = pc.PassedBlocks;
        // These tags belong to the body; on the feet they must change neither score, gold, passed
        // blocks nor pose of running.
        foreach (var tag in new[] { "Trigger_Gold", "Trigger_Jump", "Block_Pass", "EndPlant" }) f.Trigger(feet, tag, away);
        Assert.Equal((score, gold, blocks), (f.Data.score, f.Data.Gold, pc.PassedBlocks));
        Assert.False(pc.IsJumping);
        Assert.True(pc.IsRunning);

        // The pad comes before the death volume, because death ends the run.
        f.Trigger(feet, "Trigger_Speedup", away);
        Assert.True(pc.IsSpeedUp);
        f.Trigger(feet, "Trigger_Dead", away);
        Assert.False(pc.IsRunning);
    }

    [Fact]
    public void Every_rule_names_what_its_effect_needs_and_the_part_that_meets_it()
    {
        foreach (var (tag, r) in TrackTriggers.Rules)
        {
            // Effects that reach the default arm have no data requirement checked here, but their
            // part is still checked below.
            bool ok = r.Effect switch
            {
                TrackTriggers.Effect.LightChild or TrackTriggers.Effect.LightNumberedChild => r.Child != null && r.Sound != null,
                TrackTriggers.Effect.PassEndLine => r.Child != null,
                TrackTriggers.Effect.Jump or TrackTriggers.Effect.EndPlant => r.JumpSpeed > 0f,
                _ => true,
            };
            // The pose decides only what the feet meet: a death or a pad on the body would be met in either pose.
            bool feet = r.Effect is TrackTriggers.Effect.Die or TrackTriggers.Effect.SpeedUp;
            Assert.True(ok && r.By == (feet ? TrackTriggers.Part.Feet : TrackTriggers.Part.Body), $"{tag}: {r}");
        }
    }
}
