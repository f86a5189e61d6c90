using Vop.Engine;

namespace Vop.Game.Classic;

/// <summary>
/// The relay that lets the bubble's own animation, a tap on the bubble, Return or Space move the dialogue on.
/// </summary>
public sealed class dialogscript : Behaviour
{
    public IntroScript? intro;

    public void ReadDialog() => intro?.DiagNext();

    /// <summary>While the bubble shows: Return or Space reads on, as a tap does.</summary>
    protected override void Update()
    {
        var input = Runtime.Input;
        if (input.ReturnDown || input.Typed.Contains(' ')) ReadDialog();
    }
}
