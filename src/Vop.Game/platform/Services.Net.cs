using Vop.Engine;

namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IHttpClient Http { get; set; } = new Services.OfflineHttp();
    public IDownloadCache DownloadCache { get; set; } = new Services.OfflineDownloadCache();
    public IAppResources AppResources { get; set; } = new Services.NoAppResources();
    public string? ContentRoot { get; set; }
    public Action Quit { get; set; } = () => { };
}

public static partial class Services
{
    /// <summary>Web requests. Until the program sets a real client, every request fails at once.</summary>
    public static IHttpClient Http { get => Current.Http; set => Current.Http = value; }

    /// <summary>The versioned download cache for the resource package. Until set, every request fails at once.</summary>
    public static IDownloadCache DownloadCache { get => Current.DownloadCache; set => Current.DownloadCache = value; }

    /// <summary>Resources shipped with the app. Until set, nothing is found.</summary>
    public static IAppResources AppResources { get => Current.AppResources; set => Current.AppResources = value; }

    /// <summary>
    /// The folder of the content shipped with the program ("app" for its own resources, "remote" for the copies of
    /// the remote configuration and resource package); null when the program has none.
    /// </summary>
    public static string? ContentRoot { get => Current.ContentRoot; set => Current.ContentRoot = value; }

    /// <summary>Closes the app. The desktop program closes its window; elsewhere nothing happens.</summary>
    public static Action Quit { get => Current.Quit; set => Current.Quit = value; }

    /// <summary>A file: link to a path under the content folder; empty when there is no content folder.</summary>
    public static string ContentLink(string relativePath)
    {
        if (string.IsNullOrEmpty(ContentRoot)) return "";
        return new Uri(Path.GetFullPath(Path.Combine(ContentRoot, relativePath))).AbsoluteUri;
    }

    private sealed class FailedRequest(string error) : IHttpRequest, IPackageRequest
    {
        private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);

        public bool IsDone => true;
        public string? Error { get; } = error;
        public float DownloadProgress => 1f;
        public long DownloadedBytes => 0;
        public byte[] Body => [];
        public string Text => "";
        public IReadOnlyDictionary<string, string> Headers => NoHeaders;
        public IAssetPackage? Package => null;
        public void Abort() { }
        public void Dispose() { }
    }

    internal sealed class OfflineHttp : IHttpClient
    {
        public IHttpRequest Get(string link, TimeSpan? timeout, long? maxBodyBytes = null) => new FailedRequest("No network service in this program");
    }

    internal sealed class OfflineDownloadCache : IDownloadCache
    {
        public IPackageRequest RequestPackage(string link, uint version) => new FailedRequest("No download cache in this program");
    }

    internal sealed class NoAppResources : IAppResources
    {
        public string? ReadText(string path) => null;
        public Picture? LoadPicture(string path) => null;
    }
}
