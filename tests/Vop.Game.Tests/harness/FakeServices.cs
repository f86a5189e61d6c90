using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Tests.Screens;

/// <summary>A request the test completes by hand.</summary>
internal sealed class FakeRequest : IHttpRequest, IPackageRequest
{
    public bool IsDone { get; private set; }
    public string? Error { get; private set; }
    public float DownloadProgress { get; set; }
    public long DownloadedBytes { get; set; }
    public byte[] Body { get; private set; } = [];
    public string Text => System.Text.Encoding.UTF8.GetString(Body);
    public IReadOnlyDictionary<string, string> Headers { get; } = new Dictionary<string, string>();
    public IAssetPackage? Package { get; private set; }
    public bool Damaged { get; private set; }
    public bool Aborted { get; private set; }
    public bool Disposed { get; private set; }

    public FakeRequest Succeed(string body = "")
    {
        Body = System.Text.Encoding.UTF8.GetBytes(body);
        DownloadProgress = 1;
        IsDone = true;
        return this;
    }

    public FakeRequest Deliver(IAssetPackage? package)
    {
        Package = package;
        DownloadProgress = 1;
        IsDone = true;
        return this;
    }

    public FakeRequest Fail(string error = "offline")
    {
        Error = error;
        IsDone = true;
        return this;
    }

    /// <summary>Done with a package that arrived but cannot be used.</summary>
    public FakeRequest FailDamaged(string error = "not a zip")
    {
        Damaged = true;
        return Fail(error);
    }

    public void Abort()
    {
        if (IsDone) return;
        Aborted = true;
        Fail("aborted");
    }

    public void Dispose() => Disposed = true;
}

/// <summary>Answers each link with what the test set up; a link it does not know fails.</summary>
internal sealed class FakeHttp : IHttpClient
{
    public Dictionary<string, Func<FakeRequest>> Routes { get; } = [];
    public List<(string Link, TimeSpan? Timeout)> Requested { get; } = [];

    public IHttpRequest Get(string link, TimeSpan? timeout)
    {
        Requested.Add((link, timeout));
        return Routes.TryGetValue(link, out var make) ? make() : new FakeRequest().Fail("unknown link");
    }
}

internal sealed class FakeCache : IDownloadCache
{
    public Func<FakeRequest> Next { get; set; } = () => new FakeRequest().Deliver(new FakePackage());
    public List<(string Link, uint Version)> Requested { get; } = [];
    public List<FakeRequest> Made { get; } = [];

    public IPackageRequest RequestPackage(string link, uint version)
    {
        Requested.Add((link, version));
        var request = Next();
        Made.Add(request);
        return request;
    }
}

internal sealed class FakePackage : IAssetPackage
{
    public T? Load<T>(string name) where T : class => null;
}

internal sealed class FakeResources : IAppResources
{
    public Dictionary<string, string> Texts { get; } = [];
    public string? ReadText(string path) => Texts.GetValueOrDefault(path);
    public Picture? LoadPicture(string path) => null;
}
