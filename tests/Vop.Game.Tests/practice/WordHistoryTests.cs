using Vop.Game.Practice;
using static Vop.Game.Practice.WordOutcome;

namespace Vop.Game.Tests.Practice;

/// <summary>The rule of a missed word, over the histories a player can make.</summary>
public class WordHistoryTests
{
    public static TheoryData<string, WordOutcome[], bool> Histories => new()
    {
        { "never served", [], false },
        { "right at the first try", [FirstTry], false },
        { "right after a wrong try or a clue", [Helped], true },
        { "passed", [Passed], true },
        { "never right", [NeverRight], true },
        { "one first try after the miss", [Passed, FirstTry], true },
        { "two first tries after the miss", [NeverRight, FirstTry, FirstTry], false },
        { "two first tries, but not in a row", [Helped, FirstTry, Helped, FirstTry], true },
        { "learnt, then missed again", [Helped, FirstTry, FirstTry, Passed], true },
        { "learnt again after the new miss", [Helped, FirstTry, FirstTry, Passed, FirstTry, FirstTry], false },
        { "right before its first miss counts for nothing", [FirstTry, FirstTry, Helped, FirstTry], true },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_word_is_missed_until_it_is_right_at_the_first_try_twice_in_a_row_after_its_last_miss(string _, WordOutcome[] outcomes, bool missed)
    {
        var history = WordHistory.Of(outcomes);
        Assert.Equal(missed, history.IsMissed);
        Assert.Equal(outcomes.Length, history.Served);
        Assert.Equal(outcomes.Count(o => o != FirstTry), history.Misses);
    }

    [Fact]
    public async Task The_store_lists_missed_words_newest_miss_first_and_leaves_learnt_ones_out()
    {
        var store = new MemoryWordStore();
        async Task Play(string word, WordOutcome outcome) => await store.RecordAsync("p", [new WordResult(word, GameMode.Classic, outcome)]);
        await Play("apple", Helped);
        await Play("berry", Passed);
        await Play("cherry", NeverRight);
        await Play("apple", FirstTry);       // still missed: one in a row
        await Play("berry", FirstTry);
        await Play("berry", FirstTry);       // learnt
        await Play("date", FirstTry);        // never missed
        await Play("apple", Passed);         // its newest miss now

        Assert.Equal(["apple", "cherry"], (await store.MissedAsync("p", 20)).Select(s => s.Word));
        Assert.Equal(["apple"], (await store.MissedAsync("p", 1)).Select(s => s.Word));
        Assert.Empty(await store.MissedAsync("someone else", 20));
    }
}
