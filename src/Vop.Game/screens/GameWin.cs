using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Screens;

/// <summary>The result box of a match: both scores, who won, and a word of encouragement.</summary>
public sealed class GameWin : Behaviour
{
    public Label? myScore;
    public Label? vrsScore;
    public Label? winner;
    public Label? Tag;

    public void LoadBox(int me, int vrs)
    {
        SetText(myScore, me.ToString(System.Globalization.CultureInfo.InvariantCulture));
        SetText(vrsScore, vrs.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (verdict, cheer) = me > vrs ? ("You Won!", "congratulations")
            : me < vrs ? ("You Lost!", "Don't give up")
            : ("Drawn Game!", "Rematch");
        SetText(winner, verdict);
        SetText(Tag, cheer);
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }

    private static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }
}
