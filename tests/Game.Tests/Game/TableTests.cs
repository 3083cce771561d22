/*
 * Pins down the level and actor tables and the lookups on them. A level number has no upper limit,
 * so it is first mapped to one of 74 rows and then looked up by that row's id as a string. The
 * tests cover the mapping, the row contents and the answers for unknown or refused input.
 */
using External;

namespace Squish.Game.Tests.Game;

public class TableTests
{
    /// <summary>
    /// Levels 1 to 34 use their own rows. Levels 35 to 242 go round rows 9 to 34, 26 at a time: for
    /// 242, 9 + (242 - 35) % 26 = 34. From 243 on, rows 35 to 74 repeat every 40 levels, so 10,000
    /// lands on row 72. The cases sit at the ends of these ranges, where an error of one would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(8, 8)]
    [InlineData(9, 9)]
    [InlineData(34, 34)]
    [InlineData(35, 9)]
    [InlineData(60, 34)]
    [InlineData(61, 9)]
    [InlineData(242, 34)]
    [InlineData(243, 35)]
    [InlineData(282, 74)]
    [InlineData(283, 35)]
    [InlineData(322, 74)]
    [InlineData(323, 35)]
    [InlineData(10_000, 35 + (10_000 - 243) % 40)]
    public void Level_numbers_map_to_their_table_rows(int level, int row)
    {
        Assert.Equal(row, Data.LevelRowKey(level));
        Assert.Equal(row, Data.LevelRow(level).Id);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Level_numbers_below_one_are_refused(int level)
        => Assert.Throws<ArgumentOutOfRangeException>(() => Data.LevelRowKey(level));

    [Fact]
    public void Every_level_number_maps_to_a_row_the_table_holds()
    {
        // A thousand levels pass through both repeating ranges several times, so a mapping that
        // stepped outside the table would be caught.
        for (var n = 1; n <= 1000; n++) Assert.True(Data.Level.ContainsKey(Data.Key(Data.LevelRowKey(n))), $"level {n}");
    }

    [Fact]
    public void The_level_table_has_74_rows_keyed_by_id_with_their_template_names_and_reward_rules()
    {
        Assert.Equal(74, Data.Level.Count);
        for (var id = 1; id <= 74; id++)
        {
            var row = Data.Level[id.ToString()];
            Assert.Equal(id, row.Id);
            Assert.Equal("level" + id, row.Res);
            // Each fourth row is special, with type 2 and no fixed reward; the rest are type 1 and
            // pay 35. The clear popup's amounts build on this reward.
            if (id % 4 == 0)
            {
                Assert.Equal((2, 0), (row.Type, row.Reward));
                Assert.True(row.IsSpecial);
            }
            else
            {
                Assert.Equal((1, 35), (row.Type, row.Reward));
            }
        }
    }

    [Theory]
    [InlineData(1, 6)]
    [InlineData(2, 4)]
    [InlineData(4, 3)]
    [InlineData(10, 8)]
    [InlineData(12, 2)]
    [InlineData(17, 9)]
    [InlineData(28, 3)]
    [InlineData(36, 2)]
    [InlineData(41, 17)]
    [InlineData(46, 10)]
    [InlineData(47, 13)]
    [InlineData(52, 2)]
    [InlineData(70, 9)]
    [InlineData(74, 6)]
    public void Level_rows_carry_their_combo(int id, int combo) => Assert.Equal(combo, Data.Level[id.ToString()].Combo);

    // The whole combo column, ten rows a line, as the level designers keep it.
    [Theory]
    [InlineData(1, "6 4 6 3 7 7 5 4 4 8")]
    [InlineData(11, "5 2 5 8 8 4 9 9 8 4")]
    [InlineData(21, "8 8 6 6 7 8 6 3 8 9")]
    [InlineData(31, "8 4 6 6 7 2 8 8 8 3")]
    [InlineData(41, "17 7 8 3 8 10 13 4 4 8")]
    [InlineData(51, "5 2 5 8 8 4 9 9 8 4")]
    [InlineData(61, "8 8 6 6 7 8 6 3 8 9")]
    [InlineData(71, "8 4 6 6")]
    public void Every_level_row_carries_its_combo(int firstId, string combos)
    {
        // The position in the line gives the id: in the line starting at 41, the seventh number,
        // 13, belongs to row 47. The last line holds just four numbers, for rows 71 to 74.
        var expected = combos.Split(' ').Select(int.Parse).ToArray();
        var actual = Enumerable.Range(firstId, expected.Length).Select(id => Data.Level[id.ToString()].Combo).ToArray();
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void Rows_51_to_74_repeat_the_combos_of_rows_11_to_34()
    {
        // The offset is 40, so row 51 is compared with row 11 and row 74 with row 34.
        for (var id = 51; id <= 74; id++) Assert.Equal(Data.Level[(id - 40).ToString()].Combo, Data.Level[id.ToString()].Combo);
    }

    /// <summary>
    /// The key is the id as text while the row holds it as a number, hence the int.Parse below. The
    /// six ids from 1001 are type 1 and don't turn; the six from 2001 are type 2 and do.
    /// </summary>
    [Theory]
    [InlineData("1001", "JellyCube", false, 1)]
    [InlineData("1002", "JellyPenta", false, 1)]
    [InlineData("1003", "JellyPyramid", false, 1)]
    [InlineData("1004", "JellyQuad", false, 1)]
    [InlineData("1005", "JellyQuadSmooth", false, 1)]
    [InlineData("1006", "JellyTriangle", false, 1)]
    [InlineData("2001", "Cat", true, 2)]
    [InlineData("2002", "Dog", true, 2)]
    [InlineData("2003", "Duck", true, 2)]
    [InlineData("2004", "Fox", true, 2)]
    [InlineData("2005", "Frog", true, 2)]
    [InlineData("2006", "Owl", true, 2)]
    public void The_actor_table_holds_the_twelve_actors(string id, string res, bool turn, int type)
    {
        var row = Data.Actor[id];
        Assert.Equal((int.Parse(id), res, turn, type), (row.Id, row.Res, row.Turn, row.Type));
    }

    [Fact]
    public void The_actor_table_has_exactly_twelve_rows_and_unknown_ids_find_nothing()
    {
        Assert.Equal(12, Data.Actor.Count);
        // FindActor reports a missing id, or a null one, by returning null instead of throwing, so
        // callers have to check its result.
        Assert.Null(Data.FindActor("3001"));
        Assert.Null(Data.FindActor(null));
    }

    /// <summary>
    /// The name uses the level number itself, not its table row: 243 gives level243 although it
    /// plays row 35.
    /// </summary>
    [Theory]
    [InlineData(12, "level12")]
    [InlineData(1, "level1")]
    [InlineData(243, "level243")]
    public void Per_level_event_names_carry_the_level_number(int level, string name)
        => Assert.Equal(name, LogEventNames.ForLevel(level));
}
