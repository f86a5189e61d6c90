namespace Vop.Game.Rush;

/// <summary>
/// The check points of a rush run: at which word count each falls, the praise spoken there, the word level from
/// there on, and how many seconds each word up to the next one is worth.
/// </summary>
public static class CheckPoints
{
    /// <summary>The check point a run begins with.</summary>
    public const int First = 30;

    /// <summary>What a check point does: the count of the next one, its praise and, at 100 and 200, a new word level.</summary>
    public readonly record struct Step(int Next, string Praise, int? Level);

    /// <summary>The check point reached at this count (any count past 200 is one of every 40 words).</summary>
    public static Step At(int count) => count switch
    {
        30 => new(60, "EXCELLENT", null),
        60 => new(100, "FANTASTIC", null),
        100 => new(130, "MATCHLESS", 2),
        130 => new(160, "BRILLIANT", null),
        160 => new(200, "AWESOME", null),
        200 => new(240, "INCREDIBLE!", 3),
        _ => new(count + 40, "PERFECTION", null),
    };

    /// <summary>The word level a run has reached by this check point: 2 from 100, 3 from 200.</summary>
    public static int LevelAt(int checkPoint) => checkPoint >= 200 ? 3 : checkPoint >= 100 ? 2 : 1;

    /// <summary>The seconds a check point adds for each word up to the next: longer words buy more time.</summary>
    public static int SecondsPerWord(int level) => 2 * level + 3;
}
