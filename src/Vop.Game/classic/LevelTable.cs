namespace Vop.Game.Classic;

/// <summary>What one classic level asks: its words, the score that passes it and the highest score it can give.</summary>
public readonly record struct LevelRow(int totalWords, int passScore, int totalScore);

/// <summary>
/// The level table, the same for every stage and indexed by the level number alone (1 to 35), and the names of
/// the stages (the stage doubles as the difficulty).
/// </summary>
public static class LevelTable
{
    public const int LevelsPerStage = 35;
    /// <summary>The word lists are "1" to "3"; later stages keep the last one.</summary>
    public const int LastList = 3;

    /// <summary>The row of a level from 1 to 35; none for any other number.</summary>
    public static LevelRow? Row(int level) => level switch
    {
        >= 1 and <= 5 => new LevelRow(20, 200, 400),
        >= 6 and <= 15 => new LevelRow(25, 250, 500),
        >= 16 and <= 25 => new LevelRow(30, 300, 600),
        >= 26 and <= 35 => new LevelRow(40, 480, 800),
        _ => null,
    };

    /// <summary>"Beginner", "Average", "Genius", then "Genius 2", "Genius 3" … for the stages after the last list.</summary>
    public static string StageName(int stage) => stage switch
    {
        <= 1 => "Beginner",
        2 => "Average",
        3 => "Genius",
        _ => "Genius " + (stage - 2).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    /// <summary>"Level 7 · Beginner".</summary>
    public static string LevelTitle(int level, int stage) =>
        "Level " + level.ToString(System.Globalization.CultureInfo.InvariantCulture) + " · " + StageName(stage);
}
