using Vop.Engine;
using Vop.Game.Classic;

namespace Vop.Game.Screens;

/// <summary>Starts play when a panel hides: the end of its closing animation calls <see cref="HideMe"/>.</summary>
public sealed class hideme : Behaviour
{
    public Manager? LevelManager;
    public IRushController? RushManager;

    /// <summary>Hides the element, then starts classic play or serves the rush word, whichever controller is set.</summary>
    public void HideMe()
    {
        Element.SetActive(false);
        if (LevelManager is not null) LevelManager.StartGame();
        else RushManager?.SetWord();
    }
}
