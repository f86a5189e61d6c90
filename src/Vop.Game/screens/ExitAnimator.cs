using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>Switches its element's animator off when the animation ends and tells whoever listens.</summary>
public sealed class ExitAnimator : Behaviour
{
    public Animator? me;
    public event Action? EndAnimation;

    protected override void Awake() => me = Element.GetComponent<Animator>();

    public void QuitAnimator()
    {
        if (me is not null) me.Enabled = false;
        EndAnimation?.Invoke();
    }
}
