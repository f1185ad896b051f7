/*
 * Checks a table of GameData properties against the raw numbers in Prefs and against
 * GameData.Schema. The theory finds each property by reflection, so one body covers reading,
 * writing and the lower bound for each row of the table. The fact then holds GameData.Keys to the
 * schema's order and to the table's row count, so a key added without a row here fails.
 */
namespace Stiltway.Game.Tests;

/// <summary>Each property over its stored key: the key the save file holds, its value while absent, its least value.</summary>
public class GameDataTests
{
    public static TheoryData<string, string, int, int> Properties => new()
    {
        // property, stored key, value while absent, what a write of int.MinValue stores
        { nameof(GameData.Gold), "gold", 0, 0 },
        { nameof(GameData.StartGame), "StartGame", 0, int.MinValue },
        { nameof(GameData.wuxian), "wuxian", 0, int.MinValue },
        { nameof(GameData.shisu), "shisu", 0, int.MinValue },
        { nameof(GameData.score), "score", 0, 0 },
        { nameof(GameData.Highscore), "Highscore", 0, 0 },
        { nameof(GameData.CurStage), "cur_stage", 1, 1 },
        { nameof(GameData.muteMusic), "muteMusic", 0, int.MinValue },
        { nameof(GameData.muteSound), "muteSound", 0, int.MinValue },
        { nameof(GameData.muteShake), "muteShake", 0, int.MinValue },
        { nameof(GameData.ClearedStage), "cleared_stage", 0, 0 },
        { nameof(GameData.musicVolume), "musicVolume", 100, 0 },
        { nameof(GameData.soundVolume), "soundVolume", 100, 0 },
        { nameof(GameData.EndlessBest), "endless_best", 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Properties))]
    public void A_property_reads_and_writes_its_own_key_held_at_its_least_value(string property, string key, int absent, int lowest)
    {
        using var f = new GameFixture();
        f.Step();
        var p = typeof(GameData).GetProperty(property)!;
        // The key is removed first, so the read below shows the declared default even if starting
        // the game stored a value.
        Prefs.DeleteKey(key);
        Assert.Equal(absent, (int)p.GetValue(f.Data)!);

        p.SetValue(f.Data, 7);
        // The fallback -99 is no row's expected value, so a property that wrote to some other key
        // would show up here as -99.
        Assert.Equal(7, Prefs.GetInt(key, -99));
        p.SetValue(f.Data, int.MinValue);
        Assert.Equal(lowest, Prefs.GetInt(key, -99));

        // A direct write below the least value reads as the least value.
        Prefs.SetInt(key, int.MinValue);
        Assert.Equal(lowest, (int)p.GetValue(f.Data)!);

        // Single fails both for a key the schema lacks and for one it declares twice.
        var declared = Assert.Single(GameData.Schema, s => s.Key == key);
        Assert.Equal((absent, lowest), (declared.Default, declared.AtLeastMin(int.MinValue)));
    }

    [Fact]
    public void The_key_list_is_the_schema_in_order_and_every_key_once()
    {
        Assert.Equal(GameData.Schema.Select(s => s.Key), GameData.Keys);
        // Distinct count and plain length must both equal the row count, which rules out a
        // duplicate that hides a missing key.
        Assert.Equal(Properties.Count, GameData.Keys.Distinct().Count());
        Assert.Equal(Properties.Count, GameData.Keys.Length);
    }
}
