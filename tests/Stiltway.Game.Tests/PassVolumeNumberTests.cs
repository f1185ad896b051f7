/*
 * Fires one pass volume per row under a bare piece and checks its three effects: the score, the
 * sibling it lights and the sound. The number is what follows the seventh character of the name,
 * so rdpass_4 lights shines4.
 */
using System.Numerics;

namespace Stiltway.Game.Tests;

public class PassVolumeNumberTests
{
    [Theory]
    [InlineData("Road_Pass", "rdpass_4", "shines4", 10)]
    [InlineData("Road_Pass", "rdpass_9", null, 10)]     // numbered, sibling missing: scores, lights nothing
    [InlineData("Road_Pass", "rdpass_", null, 0)]       // nothing after the seventh character
    [InlineData("Road_Pass", "road", null, 0)]          // shorter than eight characters
    [InlineData("Pillar_Pass", "pillar_x", null, 0)]    // not a number
    [InlineData("Pillar_Pass", "pillar_4", "pillars4", 100)]
    public void A_pass_volume_whose_name_carries_no_number_has_no_effect_at_all(string tag, string name, string? lit, int score)
    {
        using var f = new GameFixture();
        f.UseLevels(Level.Straight(60).End());
        f.StartRun();
        var audio = (HeadlessAudioBackend)f.World.Audio.Backend;
        var piece = new GameObject("piece");
        piece.transform.position = new Vector3(0, -50, -50);
        // All start inactive, so one found active afterwards was lit by the trigger. The two
        // without a number would reveal a missing number being taken as an empty suffix.
        foreach (var s in new[] { "shines", "shines4", "pillars", "pillars4" }) new GameObject(s, piece.transform).SetActive(false);
        // Taken after the start of the run, so its own points and sounds do not count.
        int before = f.Data.score, events = audio.Events.Count;

        f.Trigger(f.Player, tag, piece.transform.position, name, piece.transform);

        Assert.Equal(before + score, f.Data.score);
        var litNow = piece.transform.Children.Where(c => c.gameObject.activeSelf && c.gameObject.name != name).Select(c => c.gameObject.name);
        Assert.Equal(lit == null ? [] : new[] { lit }, litNow);
        Assert.Equal(lit == null ? 0 : 1, audio.Events.Skip(events).Count(e => e.Kind == AudioEventKind.OneShot));
    }
}
