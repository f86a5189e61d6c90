using Vop.Game.Classic;

namespace Vop.Game.Tests.Classic;

/// <summary>
/// A classic level draws from its window of the stage's list, which runs from the most to the least familiar
/// word: 400 words here, so level 1 (20 words) draws from the first 100 and level 35 (40 words) from the last 120.
/// </summary>
public sealed class WordWindowTests() : ClassicTest(Ranked)
{
    private static readonly string[] Ranked = Enumerable.Range(0, 400).Select(Spelled).ToArray();

    /// <summary>The i-th word of the list: four letters that spell its place.</summary>
    private static string Spelled(int i) => new([(char)('A' + i / 26 / 26 % 26), (char)('A' + i / 26 % 26), (char)('A' + i % 26), 'Q']);

    private int[] Drawn => Manager.arr.Select(w => Array.IndexOf(Ranked, w.ToUpperInvariant())).ToArray();

    [Theory]
    [InlineData(1, 20, 0, 99)]
    [InlineData(18, 30, 150, 249)]
    [InlineData(35, 40, 280, 399)]
    [InlineData(40, 40, 280, 399)] // a cheat level above 35 draws as level 35
    public void A_level_draws_its_words_from_its_window_of_the_list(int level, int words, int first, int last)
    {
        Start(Math.Min(level, 35));
        // What a level button and the first level's dialogue do: enter the level (a cheat level keeps the numbers of the one before).
        Manager.loadLevel(Math.Min(level, 35));
        if (level > 35) Manager.loadLevel(level);

        Assert.Equal(words, Manager.arr.Count);
        Assert.All(Drawn, i => Assert.InRange(i, first, last));
        Assert.Equal(words, Drawn.Distinct().Count());
    }

    [Fact]
    public void With_grading_off_level_1_draws_from_the_whole_list()
    {
        Game.Fakes.Settings[WordWindow.GradedSetting] = "false";
        Start(1);
        Manager.loadLevel(1);

        Assert.Equal(20, Manager.arr.Count);
        Assert.Contains(Drawn, i => i >= 100);
    }

    [Theory]
    [InlineData(40, 20, 1, 0, 40)]   // a list no wider than the window is drawn whole
    [InlineData(100, 40, 35, 0, 100)]
    [InlineData(1000, 20, 1, 0, 250)]
    [InlineData(1000, 20, 35, 750, 250)]
    [InlineData(1000, 25, 0, 0, 250)] // below level 1 counts as level 1
    public void The_window_is_a_quarter_of_the_list_or_three_times_the_words_moving_evenly_down(int n, int words, int level, int start, int width) =>
        Assert.Equal((start, width), WordWindow.Of(n, words, level));
}
