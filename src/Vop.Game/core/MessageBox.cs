using Vop.Engine;

namespace Vop.Game.Core;

/// <summary>
/// The yes/no box on its own panel. The controller that asks fills it and shows it; the answer hides it and goes
/// out on <see cref="EventDispatcher.MsgResult"/>.
/// </summary>
public sealed class MessageBox : Behaviour
{
    /// <summary>The title; a box may have none.</summary>
    public Label? Caption;
    public Label? msg;
    public Button? btnYes;
    public Button? btnNo;

    /// <summary>Fills the box; whether it is shown is the caller's business.</summary>
    public void ShowMsgBox(string message, string Caption)
    {
        this.Caption?.Text = Caption;
        msg?.Text = message;
    }

    /// <summary>The yes button answers true, the no button false.</summary>
    public void MsgResult(bool result)
    {
        Element.SetActive(false);
        EventDispatcher.OnMessageResult(result);
    }
}
