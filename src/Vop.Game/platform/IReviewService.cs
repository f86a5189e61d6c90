namespace Vop.Game.Platform;

/// <summary>What a review-flow request hands to the launch.</summary>
public sealed record ReviewInfo(string Id);

/// <summary>Why a review operation failed, named as the store's review service names its errors.</summary>
public enum ReviewErrorCode { NoError, PlayStoreNotFound, InvalidRequest, InternalError }

/// <summary>A review operation that ended with an error code.</summary>
public sealed class ReviewException(ReviewErrorCode code) : Exception($"the review service answered {code}")
{
    public ReviewErrorCode Code { get; } = code;
}

/// <summary>
/// The store's in-app review service: a request for a review flow, then its launch, each completing with a result or
/// failing with a <see cref="ReviewException"/>. Whether a rating card is shown at all is the service's business.
/// </summary>
public interface IReviewService
{
    Task<ReviewInfo> RequestReviewFlow();

    /// <summary>Shows the service's rating card, when it decides to, and completes once it is gone.</summary>
    Task LaunchReviewFlow(ReviewInfo info);
}
