using Vop.Engine;

namespace Vop.Game.Platform;

/// <summary>
/// Fetches resource packages by link and version number. A package already stored for this link under this
/// version opens from the cache without the network; any other version is downloaded again and stored.
/// </summary>
public interface IDownloadCache
{
    IPackageRequest RequestPackage(string link, uint version);

    /// <summary>
    /// A hint that this package is asked for soon: where it is stored, it may start opening now, so the request
    /// finds it open. Changes nothing else; nothing is downloaded.
    /// </summary>
    void OpenAhead(string link, uint version) { }

    /// <summary>The newest version of the link's package stored other than this one, or null: what a start can
    /// fall back on when this version cannot be had.</summary>
    uint? OtherStoredVersion(string link, uint version) => null;
}

/// <summary>A package download (or cache open) in flight, polled from the main thread.</summary>
public interface IPackageRequest : IPending, IDisposable
{
    /// <summary>Null while running and on success; a short reason after a failure, an abort or a damaged package.</summary>
    string? Error { get; }

    /// <summary>0..1 as for a web request; 1 once done.</summary>
    float DownloadProgress { get; }

    long DownloadedBytes { get; }

    /// <summary>The open package once done without error; null when the download gave nothing usable.</summary>
    IAssetPackage? Package { get; }

    /// <summary>
    /// True when the request failed because what arrived is not a usable package (not a zip, unsafe entry names,
    /// too large, truncated); false for a failure of the network or the server, which another try may mend.
    /// </summary>
    bool Damaged => false;

    /// <summary>The status of a package server that answered with an error (404, 500); null otherwise.</summary>
    int? HttpStatus => null;

    /// <summary>Stops the request; it is done at once, with an error.</summary>
    void Abort();
}
