namespace Vop.Game.Core;

/// <summary>
/// Everything the player owns and has reached. The members are in the order of the save file; they are
/// auto-properties, so the file names each one by its backing field ("&lt;playerName&gt;k__BackingField").
/// </summary>
public sealed class SavedGame
{
    public string? playerName { get; set; }
    public int BestScore { get; set; }
    public int DIC { get; set; }
    public int CLUE { get; set; }
    public int Level { get; set; } = 1;
    public int Stage { get; set; } = 1;
    public int CheckPoint { get; set; }
    public int RemainingTime { get; set; }
}
