namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IReviewService Review { get; set; } = new Services.NoReview();
}

public static partial class Services
{
    /// <summary>The in-app review service; until set, one that never shows a card.</summary>
    public static IReviewService Review { get => Current.Review; set => Current.Review = value; }

    internal sealed class NoReview : IReviewService
    {
        public Task<ReviewInfo> RequestReviewFlow() => Task.FromResult(new ReviewInfo("none"));
        public Task LaunchReviewFlow(ReviewInfo info) => Task.CompletedTask;
    }
}
