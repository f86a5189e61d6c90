namespace Vop.Game.Platform;

/// <summary>
/// Starts web GET requests. The work runs inside the platform; the game polls the returned handle once a frame
/// on the main thread, so no game code ever runs on another thread.
/// </summary>
public interface IHttpClient
{
    /// <summary>
    /// Starts a GET for the link (http:, https:, or file: for content shipped with the app). A time-out of null
    /// waits as long as it takes. A link that cannot be fetched gives a request that is already done, with an error.
    /// A body longer than <paramref name="maxBodyBytes"/> (when given; the client has a bound of its own) fails the
    /// request as too large, before it fills the memory.
    /// </summary>
    IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null);
}
