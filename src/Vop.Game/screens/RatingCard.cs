using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The rating card "pnlReview": asks the player, once, to rate the game. "Rate" opens the store page and "Not now"
/// dismisses it; either way the review flow that showed it is over.
/// </summary>
public sealed class RatingCard : Behaviour
{
    private TaskCompletionSource? showing;

    /// <summary>Shows the card; the task ends when the player has answered (or the card's scene has gone).</summary>
    public Task Show()
    {
        showing?.TrySetResult();
        showing = new TaskCompletionSource();
        Element.SetActive(true);
        return showing.Task;
    }

    /// <summary>"Rate": the store page, then the card closes once the link is on its way.</summary>
    public void Rate()
    {
        var answered = showing;
        showing = null;
        Links.Open(Links.Store).ContinueWith(_ => answered?.TrySetResult(), TaskContinuationOptions.ExecuteSynchronously);
        Element.SetActive(false);
    }

    public void NotNow()
    {
        Element.SetActive(false);
        showing?.TrySetResult();
        showing = null;
    }

    protected override void OnDestroy() => showing?.TrySetResult();
}

/// <summary>
/// The in-app review service of the desktop: its rating card is the game's own <see cref="RatingCard"/> in the scene
/// in front, shown at most once per install (the preference "review"). A request always succeeds; a launch after the
/// card was shown once, where no scene has a card, or where the game has no store page to rate it on, completes at
/// once without showing anything, as the store's service does once its quota is spent.
/// </summary>
public sealed class RatingCardReview : IReviewService
{
    public Task<ReviewInfo> RequestReviewFlow() => Task.FromResult(new ReviewInfo("rating-card"));

    public Task LaunchReviewFlow(ReviewInfo info)
    {
        var prefs = Services.Preferences;
        if (prefs.GetInt(Prefs.ReviewShown, 0) != 0 || Links.Store.Length == 0) return Task.CompletedTask;
        if (Card() is not { } card) return Task.CompletedTask;
        prefs.SetInt(Prefs.ReviewShown, 1);
        prefs.Save();
        return card.Show();
    }

    private static RatingCard? Card() =>
        Runtime.Current?.Roots.SelectMany(r => r.GetComponentsInChildren<RatingCard>(includeHidden: true))
            .FirstOrDefault(c => !c.Element.IsDestroyed);
}
