using System.Text.Json.Nodes;

namespace Vop.Game.Core;

/// <summary>
/// The process-wide game state: the saved game in force, the player's stage and level as views on it,
/// the word-list document and the flags that carry a decision from one scene to the next.
/// </summary>
public static class GameState
{
    /// <summary>The saved game in force; the start-up loader replaces this empty record with the saved one.</summary>
    public static SavedGame LocalData = new();

    /// <summary>The player chose to go on after a milestone dialogue: the classic scene enters the level at once.</summary>
    public static bool isContinue { get; set; }

    /// <summary>The word-list document as JSON, set once at start-up with <see cref="Publish"/>.</summary>
    public static JsonNode? Json { get; private set; }

    /// <summary>The same document's word lists and dialogues, checked once; null until start-up has read it.</summary>
    public static WordListDocument? Words { get; private set; }

    /// <summary>Makes the checked document the one every part of the game reads.</summary>
    public static void Publish(WordListDocument? document)
    {
        Words = document;
        Json = document?.Json;
    }

    /// <summary>The player's stage. Every change of stage restarts at level 1.</summary>
    public static int Stage
    {
        get => LocalData.Stage;
        set
        {
            LocalData.Stage = value;
            LocalData.Level = 1;
        }
    }

    /// <summary>The player's current level within the stage.</summary>
    public static int Level
    {
        get => LocalData.Level;
        set => LocalData.Level = value;
    }

    /// <summary>The classic level entered last, the player's current one or a replay.</summary>
    public static int ActiveLevel { get; set; }

    /// <summary>The newest app version the remote configuration announced; 0 until it is read.</summary>
    public static int AppVersion { get; set; }

    /// <summary>Back to the state the type starts in (for tests).</summary>
    internal static void Reset()
    {
        LocalData = new SavedGame();
        isContinue = false;
        Publish(null);
        ActiveLevel = 0;
        AppVersion = 0;
    }
}
