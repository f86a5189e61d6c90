using Vop.Engine;

namespace Vop.Game.Classic;

/// <summary>
/// The relay that lets the bubble's own animation and a press on the bubble move the dialogue on (Return, Space and
/// Escape press the bubble: it is its panel's default button and way back while lines remain).
/// </summary>
public sealed class dialogscript : Behaviour
{
    public IntroScript? intro;

    public void ReadDialog() => intro?.DiagNext();
}
