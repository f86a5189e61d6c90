using Vop.Engine;
using Vop.Game.Classic;

namespace Vop.Game.Screens;

/// <summary>The relay through which the classic word display's animations mask and reveal the word.</summary>
public sealed class animScript : Behaviour
{
    public Manager? manager;

    /// <summary>The "getword" animation, once the old word has faded out.</summary>
    public void HideWord() => manager?.HideWord();

    /// <summary>The "clue" animation.</summary>
    public void ShowWord() => manager?.ShowWord();
}
