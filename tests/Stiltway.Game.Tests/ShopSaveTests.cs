namespace Stiltway.Game.Tests;

/// <summary>A stored shop state read against the shipped shop (six items in tab 0, four in tab 1).</summary>
public class ShopSaveTests
{
    private static readonly int[] s_shop = [6, 4];

    private const string Fresh = "{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1}";

    public static TheoryData<string, string, string[]> Saves => new()
    {
        // stored text, the state it gives, a fragment of each note in order
        { Fresh, Fresh, [] },
        {
            "{\"tab_0\":2,\"am_0-0\":1,\"am_0-2\":1,\"ad_0-3\":1,\"tab_1\":3,\"am_1-0\":1,\"am_1-3\":2,\"skin_tab\":1,\"extra\":[1,\"x\"],\"tab_7\":\"z\"}",
            "{\"tab_0\":2,\"am_0-0\":1,\"am_0-2\":1,\"ad_0-3\":1,\"tab_1\":3,\"am_1-0\":1,\"am_1-3\":2,\"skin_tab\":1,\"extra\":[1,\"x\"],\"tab_7\":\"z\"}",
            []
        },

        // no object at all: the first-run state
        { "", Fresh, ["it does not parse ("] },
        { "[1,2]", Fresh, ["it is an array, not an object"] },
        { "\"x\"", Fresh, ["it is a string, not an object"] },

        // broken part-way: the members before the break are kept, the rest repaired
        {
            "{\"tab_0\":1,\"am_0-1\":1,\"am_0-3\":-2,\"ad_0-3\":true",
            "{\"tab_0\":1,\"am_0-1\":1,\"am_0-3\":0,\"ad_0-3\":0,\"tab_1\":0,\"am_1-0\":1}",
            ["it does not parse after byte", "\"am_0-3\" was -2, below 0; now 0", "\"ad_0-3\" was true, not an integer; now 0", "\"tab_1\" was missing; now 0"]
        },
        { "{not json", Fresh, ["the 0 members before that are kept", "\"tab_0\" was missing", "\"tab_1\" was missing"] },
        { Fresh + " x", Fresh, ["text after the object at byte 43 is dropped"] },
        // a key given twice keeps its last value, in its first place
        { "{\"tab_0\":0,\"am_0-0\":0,\"tab_1\":0,\"am_0-0\":1,\"am_1-0\":1}", Fresh, ["\"am_0-0\" is given more than once; the last value is kept"] },
        { "{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1,\"extra\":{\"a\":1,\"a\":2}}", "{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1,\"extra\":{\"a\":2}}", ["\"extra\" gives the key \"a\" more than once"] },

        // one repair rule each
        {
            "{\"am_0-3\":1,\"tab_0\":3,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1}",
            "{\"tab_0\":3,\"am_0-3\":1,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1}",
            ["\"tab_0\" moved to the front"]
        },
        { "{\"tab_0\":0,\"am_0-0\":1.5,\"am_0-1\":1,\"tab_1\":0,\"am_1-0\":1}", "{\"tab_0\":1,\"am_0-0\":0,\"am_0-1\":1,\"tab_1\":0,\"am_1-0\":1}", ["\"am_0-0\" was 1.5, not an integer", "\"tab_0\" was 0, an item not owned; now 1"] },
        { "{\"tab_0\":99,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "{\"tab_0\":0,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", ["\"tab_0\" was 99, not an item of tab 0, which has 6; now 0"] },
        { "{\"tab_0\":-1,\"am_0-0\":0,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "{\"tab_0\":2,\"am_0-0\":0,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", ["\"tab_0\" was -1, not an item of tab 0, which has 6; now 2"] },
        { "{\"tab_0\":\"2\",\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", "{\"tab_0\":0,\"am_0-0\":1,\"am_0-2\":1,\"tab_1\":0,\"am_1-0\":1}", ["\"tab_0\" was \"2\", not an integer; now 0"] },
        {
            "{\"tab_0\":0,\"am_0-0\":0,\"tab_1\":0,\"am_1-0\":1}",
            Fresh,
            ["no item of tab 0 was owned; its first item is owned again", "\"tab_0\" was 0, an item not owned; now 0"]
        },
        // A tab the state does not know yet is appended with its default, or, where its first item's count is
        // already there, keeps that member's place.
        { "{\"tab_0\":0,\"am_0-0\":1}", Fresh, ["\"tab_1\" was missing; now 0"] },
        {
            "{\"tab_0\":0,\"am_0-0\":1,\"am_1-2\":1,\"am_1-0\":0}",
            "{\"tab_0\":0,\"am_0-0\":1,\"am_1-2\":1,\"am_1-0\":0,\"tab_1\":2}",
            ["\"tab_1\" was missing; now 0"]
        },
        {
            "{\"tab_0\":0,\"am_0-0\":1,\"am_1-0\":0}",
            "{\"tab_0\":0,\"am_0-0\":1,\"am_1-0\":1,\"tab_1\":0}",
            ["\"tab_1\" was missing; now 0", "no item of tab 1 was owned"]
        },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void A_stored_state_reads_as_a_usable_one_with_a_note_for_each_repair(string stored, string state, string[] notes)
    {
        var found = new List<string>();
        Assert.Equal(state, ShopSave.Read(stored, s_shop, found).ToJsonString());
        Assert.True(notes.Length == found.Count, "notes: " + string.Join(" | ", found));
        for (int i = 0; i < notes.Length; i++) Assert.Contains(notes[i], found[i]);
    }

    [Fact]
    public void The_first_run_state_has_each_tab_then_its_first_item_owned()
    {
        Assert.Equal(Fresh, ShopSave.Default(s_shop).ToJsonString());
        Assert.Equal("{\"tab_0\":0,\"am_0-0\":1,\"tab_1\":0,\"am_1-0\":1,\"tab_2\":0,\"am_2-0\":1}", ShopSave.Default([1, 1, 3]).ToJsonString());
        Assert.Equal("{}", ShopSave.Default([]).ToJsonString());
    }
}
