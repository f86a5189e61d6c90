using Vop.Engine;

namespace Vop.Game.Rewards;

/// <summary>
/// The hook a screen binds where no full-screen advertisement may come while something runs that the player is
/// following (rush mode's start countdown): while one is shown and <see cref="While"/> holds, the house service
/// shows no interstitial.
/// </summary>
public sealed class HouseAdQuiet : Behaviour
{
    private static readonly List<HouseAdQuiet> shown = [];

    /// <summary>When it asks for quiet; without it, all the while it is shown.</summary>
    public Func<bool>? While;

    /// <summary>Some screen in front asks for quiet now.</summary>
    public static bool Now
    {
        get
        {
            foreach (var quiet in shown)
                if (quiet.IsLive && (quiet.While?.Invoke() ?? true)) return true;
            return false;
        }
    }

    protected override void OnEnable()
    {
        if (!shown.Contains(this)) shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);

    /// <summary>None shown, as a new process starts.</summary>
    internal static void Reset() => shown.Clear();
}
