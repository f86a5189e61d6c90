using Vop.Engine;
using Vop.Game.Core;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The yes/no message box for any scene: "msg", a shade with a card holding the title "Caption", the question
/// "txtMsg" and the answers "btnNo" and "btnYes", wired to <see cref="MessageBox.MsgResult"/>. It starts hidden.
/// </summary>
public static class MessageBoxPanel
{
    public const string Name = "msg";

    public static MessageBox MessageBox(this Element canvas)
    {
        var (shade, card) = canvas.Modal(Name, "msgCard", 50, 290, 380, 236);
        var box = shade.AddComponent<MessageBox>();
        box.Caption = card.Text("Caption", 24, 20, 332, 26, "", 18, Muted, bold: true);
        box.msg = card.Text("txtMsg", 24, 46, 332, 84, "", 30, Ink, bold: true, wrap: true);
        // Return never answers yes by itself: quitting is a choice the player makes on purpose.
        box.btnNo = card.Button("btnNo", 24, 150, 158, 60, "No", Blue, fontSize: 22).Default().Cancel();
        box.btnYes = card.Button("btnYes", 198, 150, 158, 60, "Yes", Orange, fontSize: 22);
        box.btnNo.AddListener(() => box.MsgResult(false));
        box.btnYes.AddListener(() => box.MsgResult(true));
        SceneKit.Row(box.btnNo, box.btnYes);
        return box;
    }
}
