using Vop.Engine;

namespace Vop.Game.Rewards;

/// <summary>What a house advertisement promotes.</summary>
public enum Promotion { Rush, Leaderboard, Dictionary, Voices }

/// <summary>
/// A house advertisement's content: its picture in the resource package, its headline, its line, its play control,
/// and where the player finds the feature on a screen that cannot open it from the advertisement.
/// </summary>
public sealed record HousePromotion(Promotion Kind, string Picture, string Title, string Line, string Play, string Where)
{
    public static readonly IReadOnlyList<HousePromotion> All =
    [
        new(Promotion.Rush, "icon_rush", "Rush mode", "30 flowers, 150 seconds. How far can you spell?", "Play rush",
            "Find it in the main menu: Rush."),
        new(Promotion.Leaderboard, "trophy", "The leaderboard", "Beat the best rush scores and see your name in the top ten.", "See the board",
            "Find it in the main menu: Leaderboard."),
        new(Promotion.Dictionary, "icon_dictionary", "The dictionary", "Stuck on a word? Look up what it means, right in the game.", "Try it",
            "While a word is asked, press Meaning."),
        new(Promotion.Voices, "icon_sound", "Two voices", "Hear every word in an American or a British voice.", "Choose a voice",
            "Find it under Settings: Voices."),
    ];
}

/// <summary>
/// The hook a screen binds so house advertisements can open what they promote: the menu and the level map each put
/// one on their screen with <see cref="open"/> set. While one is shown, a tap on the banner or the interstitial's
/// play control calls it with the promotion; where none is shown, a house advertisement only closes.
/// </summary>
public sealed class HouseAdTarget : Behaviour
{
    private static readonly List<HouseAdTarget> shown = [];

    /// <summary>Opens what the promotion names (a scene, a panel).</summary>
    public Action<Promotion>? open;

    /// <summary>The target of the screen in front: the last one shown that is still shown.</summary>
    public static HouseAdTarget? Current
    {
        get
        {
            for (int i = shown.Count - 1; i >= 0; i--)
                if (shown[i] is { IsLive: true, open: not null } target) return target;
            return null;
        }
    }

    public void Open(Promotion promotion) => open?.Invoke(promotion);

    protected override void OnEnable()
    {
        shown.Remove(this);
        shown.Add(this);
    }

    protected override void OnDisable() => shown.Remove(this);

    /// <summary>None shown, as a new process starts.</summary>
    internal static void Reset() => shown.Clear();
}
