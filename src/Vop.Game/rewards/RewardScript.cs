using Vop.Engine;

namespace Vop.Game.Rewards;

/// <summary>
/// The reward pop-up: its animation runs on real time (the clock is stopped under it), and when the animation
/// reaches its state "done", or the player taps it, it closes itself and the panel it sits on.
/// </summary>
public sealed class RewardScript : Behaviour
{
    /// <summary>The animator state whose start closes the pop-up.</summary>
    public const string DoneState = "done";

    private Animator? animator;

    protected override void Awake()
    {
        animator = Element.GetComponent<Animator>();
        animator?.UnscaledTime = true;
        Element.GetComponent<Button>()?.AddListener(Closeme);
    }

    protected override void LateUpdate()
    {
        if (animator?.CurrentState == DoneState) Closeme();
    }

    public void Closeme()
    {
        if (Element.IsDestroyed) return;
        Runtime.Clock.Speed = 1;
        Runtime.Destroy(Element);
        Element.Parent?.SetActive(false);
    }
}
