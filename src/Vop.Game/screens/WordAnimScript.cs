using Vop.Engine;
using Vop.Game.Rush;

namespace Vop.Game.Screens;

/// <summary>The relay through which the rush callout's animations show and mask the word.</summary>
public sealed class WordAnimScript : Behaviour
{
    public VopRushManager? manager;

    /// <summary>The "speak" animation, once the word has been on show a moment.</summary>
    public void HideWord() => manager?.HideWord();

    /// <summary>The "speak" animation as the word appears, and the "clue" animation.</summary>
    public void ShowWord() => manager?.ShowWord();
}
