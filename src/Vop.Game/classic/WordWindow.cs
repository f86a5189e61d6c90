using Vop.Game.Platform;

namespace Vop.Game.Classic;

/// <summary>
/// The part of a stage's word list a classic level draws from. The lists run from the most to the least familiar
/// word, so a window that moves down the list with the level makes level 1 ask everyday words and level 35 the
/// rarest: wide enough for three times the level's words and for a quarter of the list, its start moving evenly
/// from the top (level 1) to the bottom (level 35). Cheat levels above 35 draw as level 35.
/// </summary>
public static class WordWindow
{
    public const string GradedSetting = "Words:Graded";

    /// <summary>False only when the setting Words:Graded says so: the level then draws from the whole list.</summary>
    public static bool Graded =>
        Services.Setting(GradedSetting)?.Trim() is not { } value
        || !(value.Equals("false", StringComparison.OrdinalIgnoreCase) || value == "0" || value.Equals("off", StringComparison.OrdinalIgnoreCase));

    /// <summary>The window's first index and width in a list of <paramref name="n"/> words; the whole list when it is no wider.</summary>
    public static (int Start, int Width) Of(int n, int words, int level)
    {
        int width = Math.Max(3 * words, (n + 3) / 4);
        if (n <= width) return (0, n);
        int step = Math.Clamp(level, 1, LevelTable.LevelsPerStage) - 1;
        int start = (int)Math.Round((double)(n - width) * step / (LevelTable.LevelsPerStage - 1), MidpointRounding.AwayFromZero);
        return (start, width);
    }
}
