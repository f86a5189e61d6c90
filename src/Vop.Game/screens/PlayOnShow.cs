using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>Plays a state of the element's animator each time the element comes on screen (a panel's entrance).</summary>
public sealed class PlayOnShow : Behaviour
{
    public Animator? anim;
    public string State = "open";

    protected override void OnEnable() => (anim ?? Element.GetComponent<Animator>())?.Play(State);
}
