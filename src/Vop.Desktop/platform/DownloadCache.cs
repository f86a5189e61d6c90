using System.Collections.Concurrent;
using System.Globalization;
using System.IO.Hashing;
using System.Text;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Resource packages by link and version. Each link has a folder named by a hash of the link, holding one file per
/// stored version; a version found there opens with no network, any other is downloaded, checked, stored
/// (written to a temporary file, then renamed) and the older versions of that link are removed. A stored package
/// may be opened ahead of its request (opening checks every entry, which takes a while), while the start-up does
/// other things; a request for any other package closes it.
/// </summary>
public sealed class DownloadCache : IDownloadCache
{
    private readonly IHttpClient http;
    private readonly Action<string> log;

    public DownloadCache(IHttpClient http, string folder, Action<string>? log = null)
    {
        this.http = http;
        Folder = folder;
        this.log = log ?? (_ => { });
        RemoveOldFolders();
    }

    public string Folder { get; }

    private readonly Lock aheadGate = new();
    private (string Link, uint Version, Task<ZipAssetPackage> Opening)? ahead;

    public IPackageRequest RequestPackage(string link, uint version) => new PackageRequest(this, link, version);

    public void OpenAhead(string link, uint version) => StartOpeningAhead(link, version);

    public uint? OtherStoredVersion(string link, uint version)
    {
        string folder = FolderFor(link);
        if (!Directory.Exists(folder)) return null;
        uint? newest = null;
        foreach (var file in Directory.EnumerateFiles(folder, "*.zip"))
            if (uint.TryParse(Path.GetFileNameWithoutExtension(file), NumberStyles.None, CultureInfo.InvariantCulture, out uint stored)
                && stored != version && (newest is null || stored > newest))
                newest = stored;
        return newest;
    }

    /// <summary>The opening begun, or null when the package is not stored.</summary>
    internal Task<ZipAssetPackage>? StartOpeningAhead(string link, uint version)
    {
        string path = PathFor(link, version);
        if (!File.Exists(path)) return null;
        var opening = Task.Run(() => OpenCached(path));
        lock (aheadGate)
        {
            Close(ahead?.Opening);
            ahead = (link, version, opening);
        }
        return opening;
    }

    /// <summary>The opening begun ahead for this package, if any; one for another package is closed.</summary>
    private Task<ZipAssetPackage>? TakeAhead(string link, uint version)
    {
        lock (aheadGate)
        {
            var taken = ahead;
            ahead = null;
            if (taken is { } a && a.Link == link && a.Version == version) return a.Opening;
            Close(taken?.Opening);
            return null;
        }
    }

    /// <summary>A package that finishes opening for nobody is closed.</summary>
    private static void Close(Task<ZipAssetPackage>? opening) =>
        opening?.ContinueWith(t => { if (t.IsCompletedSuccessfully) t.Result.Dispose(); }, TaskScheduler.Default);

    /// <summary>Where the package of this link under this version is (or would be) stored.</summary>
    public string PathFor(string link, uint version) =>
        Path.Combine(FolderFor(link), version.ToString(CultureInfo.InvariantCulture) + ".zip");

    private string FolderFor(string link) =>
        Path.Combine(Folder, FolderPrefix + Convert.ToHexStringLower(XxHash128.Hash(Encoding.UTF8.GetBytes(link))));

    /// <summary>A link's folder is named by its XxHash128 after this (no secret is at stake, only a name).</summary>
    public const string FolderPrefix = "xxh128-";

    /// <summary>
    /// Earlier builds named a link's folder by 32 hex digits of its SHA-256: such a folder is never asked for
    /// again, so it and its packages go (once, at the first start of this build) instead of filling the disk.
    /// </summary>
    private void RemoveOldFolders()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var dir in Directory.EnumerateDirectories(Folder))
            {
                string name = Path.GetFileName(dir);
                if (name.Length != 32 || !name.All(char.IsAsciiHexDigitLower)) continue;
                Directory.Delete(dir, recursive: true);
                log($"Content: removed {dir}, a package folder of an earlier version of the game");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Content: could not remove the package folders of an earlier version from {Folder}: {e.Message}");
        }
    }

    /// <summary>
    /// Checks the downloaded bytes, stores them and opens the package. Runs on the thread pool, so what it has to
    /// say goes to <paramref name="note"/>, which the request passes on from the main thread.
    /// </summary>
    private ZipAssetPackage Store(string link, uint version, byte[] bytes, Action<string> note)
    {
        string target = PathFor(link, version);
        var package = ZipAssetPackage.Open(new MemoryStream(bytes, writable: false), Path.GetFileName(target), log);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            string temporary = target + "." + Guid.NewGuid().ToString("N") + ".part";
            try
            {
                using (var file = new FileStream(temporary, FileMode.CreateNew, FileAccess.Write, FileShare.None))
                {
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
                File.Move(temporary, target, overwrite: true);
            }
            finally
            {
                if (File.Exists(temporary)) File.Delete(temporary);
            }
            RemoveOtherVersions(target, note);
            // From now on the stored copy serves, as at the next start: the downloaded bytes (megabytes) need not
            // stay in memory for the rest of the run.
            var stored = ZipAssetPackage.OpenFile(target, log);
            package.Dispose();
            package = stored;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // The package in memory is good; it only has to be downloaded again next time.
            note($"Content: could not store the package in the cache: {e.Message}");
        }
        return package;
    }

    private static void RemoveOtherVersions(string kept, Action<string> note)
    {
        foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(kept)!))
        {
            if (string.Equals(file, kept, StringComparison.Ordinal)) continue;
            try { File.Delete(file); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                note($"Content: could not remove the old package {file}: {e.Message}");
            }
        }
    }

    private ZipAssetPackage OpenCached(string path) => ZipAssetPackage.OpenFile(path, log);

    /// <summary>One package request; its state moves on each time the main thread polls it.</summary>
    private sealed class PackageRequest : IPackageRequest
    {
        private enum Phase { OpeningCache, Downloading, Storing, Done }

        private readonly DownloadCache cache;
        private readonly string link;
        private readonly uint version;
        private readonly string cachedPath;
        private Phase phase;
        private Task<ZipAssetPackage>? work;
        private IHttpRequest? download;
        private long cachedBytes;
        private readonly ConcurrentQueue<string> notes = new();

        public PackageRequest(DownloadCache cache, string link, uint version)
        {
            this.cache = cache;
            this.link = link;
            this.version = version;
            cachedPath = cache.PathFor(link, version);
            var openedAhead = cache.TakeAhead(link, version);
            if (File.Exists(cachedPath))
            {
                cachedBytes = new FileInfo(cachedPath).Length;
                phase = Phase.OpeningCache;
                work = openedAhead ?? Task.Run(() => cache.OpenCached(cachedPath));
            }
            else
            {
                Close(openedAhead);
                StartDownload();
            }
        }

        public bool IsDone
        {
            get
            {
                Advance();
                return phase == Phase.Done;
            }
        }

        public string? Error { get; private set; }

        public IAssetPackage? Package { get; private set; }

        public bool Damaged { get; private set; }

        public int? HttpStatus { get; private set; }

        public float DownloadProgress
        {
            get
            {
                Advance();
                return phase switch
                {
                    Phase.Downloading => download!.DownloadProgress,
                    Phase.Done => Error is null ? 1f : download?.DownloadProgress ?? 0f,
                    _ => 1f,
                };
            }
        }

        public long DownloadedBytes => download?.DownloadedBytes ?? cachedBytes;

        public void Abort()
        {
            if (phase == Phase.Done) return;
            download?.Abort();
            DiscardWork();
            Finish(null, "Request aborted");
        }

        public void Dispose()
        {
            Abort();
            download?.Dispose();
        }

        private void StartDownload()
        {
            phase = Phase.Downloading;
            download = cache.http.Get(link, timeout: null);
        }

        private void Advance()
        {
            Step();
            // After the step: a task seen finished has queued everything it had to say.
            while (notes.TryDequeue(out var line)) cache.log(line);
        }

        private void Step()
        {
            switch (phase)
            {
                case Phase.OpeningCache when work!.IsCompleted:
                    if (work.IsCompletedSuccessfully)
                    {
                        Finish(work.Result, null);
                        return;
                    }
                    cache.log($"Content: the cached package {cachedPath} is unreadable, downloading it again: {Reason(work)}");
                    TryDelete(cachedPath);
                    work = null;
                    cachedBytes = 0;
                    StartDownload();
                    break;
                case Phase.Downloading when download!.IsDone:
                    if (download.Error is { } error)
                    {
                        // A body refused for its size is no package of ours, however often it is fetched.
                        Damaged = download.TooLarge;
                        HttpStatus = download.StatusCode;
                        Finish(null, Damaged ? $"The resource package is damaged: {error}" : error);
                        return;
                    }
                    var bytes = download.Body;
                    // An empty download is no package, which the loader reports as such.
                    if (bytes.Length == 0) { Finish(null, null); return; }
                    phase = Phase.Storing;
                    work = Task.Run(() => cache.Store(link, version, bytes, notes.Enqueue));
                    break;
                case Phase.Storing when work!.IsCompleted:
                    if (work.IsCompletedSuccessfully) Finish(work.Result, null);
                    else
                    {
                        Damaged = true;
                        Finish(null, $"The resource package is damaged: {Reason(work)}");
                    }
                    break;
            }
        }

        private void Finish(IAssetPackage? package, string? error)
        {
            Package = package;
            Error = error;
            phase = Phase.Done;
        }

        private void DiscardWork()
        {
            // A package that finishes opening after an abort is nobody's.
            Close(work);
            work = null;
        }

        private void TryDelete(string path)
        {
            try { File.Delete(path); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                cache.log($"Content: could not remove {path}: {e.Message}");
            }
        }

        private static string Reason(Task task) =>
            task.Exception?.InnerException?.Message ?? task.Exception?.Message ?? "unknown failure";
    }
}
