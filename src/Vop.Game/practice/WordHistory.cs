namespace Vop.Game.Practice;

/// <summary>The three ways to play: each word served in any of them counts in the player's word statistics.</summary>
public enum GameMode { Classic = 1, Rush = 2, Practice = 3 }

/// <summary>How one served word went.</summary>
public enum WordOutcome
{
    /// <summary>Right at the first try without a clue: the only outcome that is not a miss.</summary>
    FirstTry = 1,
    /// <summary>Right after a wrong try or after a clue.</summary>
    Helped = 2,
    /// <summary>Passed or skipped without an answer.</summary>
    Passed = 3,
    /// <summary>Never right: the tries ran out (or, in rush mode, the run ended on it).</summary>
    NeverRight = 4,
}

/// <summary>One word served and how it went, as play reports it.</summary>
public readonly record struct WordResult(string Word, GameMode Mode, WordOutcome Outcome)
{
    public bool IsMiss => Outcome != WordOutcome.FirstTry;
}

/// <summary>
/// What the game remembers of one word for one player, and the rule that says whether it is a missed word: a word
/// counts as missed from its first miss until it has been spelled right at the first try without a clue twice in a
/// row after its last miss. Every result after the last miss is a first try, so "in a row" is the count of them.
/// </summary>
/// <param name="Served">Times the word was served, in any mode.</param>
/// <param name="FirstTries">Times it was right at the first try without a clue.</param>
/// <param name="Misses">Times it was anything else.</param>
/// <param name="Streak">First tries since the last miss.</param>
/// <param name="LastSeen">The order number of the word's last serve among all the player's serves (0: never).</param>
/// <param name="LastMiss">The order number of its last miss (0: never missed); the missed words go newest miss first.</param>
public readonly record struct WordHistory(int Served, int FirstTries, int Misses, int Streak, long LastSeen, long LastMiss)
{
    /// <summary>First tries in a row after the last miss that take a word off the missed list.</summary>
    public const int RightInARowToLearn = 2;

    public bool IsMissed => Misses > 0 && Streak < RightInARowToLearn;

    /// <summary>The history once one more serve, the player's serve number <paramref name="order"/>, went as given.</summary>
    public WordHistory After(WordOutcome outcome, long order) =>
        outcome == WordOutcome.FirstTry
            ? this with { Served = Served + 1, FirstTries = FirstTries + 1, Streak = Streak + 1, LastSeen = order }
            : this with { Served = Served + 1, Misses = Misses + 1, Streak = 0, LastSeen = order, LastMiss = order };

    /// <summary>The history of a word whose results, oldest first, were these.</summary>
    public static WordHistory Of(IEnumerable<WordOutcome> outcomes)
    {
        var history = new WordHistory();
        long order = 0;
        foreach (var outcome in outcomes) history = history.After(outcome, ++order);
        return history;
    }
}

/// <summary>A word with its history, as the store lists the missed ones.</summary>
public readonly record struct WordStat(string Word, WordHistory History);
