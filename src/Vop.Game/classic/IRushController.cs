namespace Vop.Game.Classic;

/// <summary>
/// The rush scene's controller as the behaviours shared with classic mode reach it: the dialogues start the run
/// when the introduction ends, and the panel that hides before a word asks for the first word.
/// </summary>
public interface IRushController
{
    /// <summary>Starts the run (the end of the dialogue "rushintro").</summary>
    void LoadGame();

    /// <summary>Serves the run's word (the start panel has hidden).</summary>
    void SetWord();
}
