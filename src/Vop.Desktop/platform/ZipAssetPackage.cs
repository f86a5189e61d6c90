using System.IO.Compression;
using System.Text;
using Vop.Engine;

namespace Vop.Desktop.Platform;

/// <summary>
/// The resource package: a zip of named assets, opened read-only. Opening checks every entry (safe names, bounded
/// count and size, data that unpacks to what the directory says), so a damaged package is refused whole rather than
/// failing later in play. Assets load by name without extension and are decoded once.
/// </summary>
public sealed class ZipAssetPackage : IAssetPackage, IDisposable
{
    public const long DefaultMaxUnpackedBytes = 256L * 1024 * 1024;
    public const int DefaultMaxEntries = 4096;

    private readonly ZipArchive archive;
    private readonly Dictionary<string, ZipArchiveEntry> byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, ZipArchiveEntry?> byFileName = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<(Type, string), object?> loaded = [];
    private readonly Action<string> log;

    private ZipAssetPackage(string name, ZipArchive archive, Action<string> log)
    {
        Name = name;
        this.archive = archive;
        this.log = log;
    }

    public string Name { get; }

    /// <summary>The entry paths of the package's files.</summary>
    public IEnumerable<string> EntryNames => byPath.Values.Select(e => e.FullName);

    public static ZipAssetPackage OpenFile(string path, Action<string>? log = null,
        long maxUnpackedBytes = DefaultMaxUnpackedBytes, int maxEntries = DefaultMaxEntries)
    {
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        return Open(stream, Path.GetFileName(path), log, maxUnpackedBytes, maxEntries);
    }

    /// <summary>
    /// Opens a package over a seekable stream, which it then owns. Anything wrong with the package throws
    /// <see cref="InvalidDataException"/> with a reason, and the stream is closed.
    /// </summary>
    public static ZipAssetPackage Open(Stream stream, string name, Action<string>? log = null,
        long maxUnpackedBytes = DefaultMaxUnpackedBytes, int maxEntries = DefaultMaxEntries)
    {
        ZipArchive archive;
        try
        {
            archive = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: false);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException or NotSupportedException)
        {
            stream.Dispose();
            throw new InvalidDataException($"{name} is not a readable zip: {e.Message}", e);
        }
        try
        {
            var package = new ZipAssetPackage(name, archive, log ?? (_ => { }));
            package.Check(maxUnpackedBytes, maxEntries);
            return package;
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private void Check(long maxUnpackedBytes, int maxEntries)
    {
        var entries = ReadEntries();
        if (entries.Count > maxEntries)
            throw new InvalidDataException($"{Name} holds {entries.Count} entries, more than {maxEntries}");
        long declared = 0;
        foreach (var entry in entries)
        {
            if (!IsSafeEntryName(entry.FullName))
                throw new InvalidDataException($"{Name} holds an entry with an unsafe name: \"{entry.FullName}\"");
            declared += entry.Length;
            if (entry.Length < 0 || declared > maxUnpackedBytes)
                throw new InvalidDataException($"{Name} unpacks to more than {maxUnpackedBytes} bytes");
        }
        foreach (var entry in entries)
        {
            if (IsFolder(entry)) continue;
            // Unpack once to prove the data is whole; the directory's sizes alone can lie.
            ReadEntry(entry);
            byPath.TryAdd(entry.FullName, entry);
            string fileName = entry.Name;
            // A bare file name finds its entry only while no other folder holds the same name.
            if (!byFileName.TryAdd(fileName, entry) && byFileName[fileName] != entry) byFileName[fileName] = null;
        }
    }

    private IReadOnlyList<ZipArchiveEntry> ReadEntries()
    {
        try
        {
            return archive.Entries;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or ArgumentException)
        {
            throw new InvalidDataException($"{Name} has a damaged directory: {e.Message}", e);
        }
    }

    private static bool IsFolder(ZipArchiveEntry entry) => entry.FullName.EndsWith('/');

    /// <summary>
    /// Entry names are relative paths with forward slashes: nothing absolute, no drive letters, no backslashes,
    /// no "." or ".." parts and no control characters, so no name can reach outside the package.
    /// </summary>
    public static bool IsSafeEntryName(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > 260) return false;
        if (name[0] == '/') return false;
        foreach (char c in name)
            if (c == '\\' || c == ':' || char.IsControl(c)) return false;
        string trimmed = name.EndsWith('/') ? name[..^1] : name;
        foreach (var part in trimmed.Split('/'))
            if (part.Length == 0 || part == "." || part == "..") return false;
        return true;
    }

    private byte[] ReadEntry(ZipArchiveEntry entry)
    {
        try
        {
            using var data = entry.Open();
            var bytes = new byte[entry.Length];
            int total = 0;
            while (total < bytes.Length)
            {
                int read = data.Read(bytes, total, bytes.Length - total);
                if (read == 0) break;
                total += read;
            }
            if (total != bytes.Length || data.ReadByte() != -1)
                throw new InvalidDataException("its data does not match the size in the directory");
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or IOException or NotSupportedException)
        {
            throw new InvalidDataException($"{Name}: the entry \"{entry.FullName}\" is damaged: {e.Message}", e);
        }
    }

    public T? Load<T>(string name) where T : class
    {
        if (string.IsNullOrEmpty(name)) return null;
        var entry = typeof(T) == typeof(AudioClip) ? Find(name, ".wav")
            : typeof(T) == typeof(Picture) ? Find(name, ".png")
            : typeof(T) == typeof(TextAsset) ? Find(name, ".txt") ?? Find(name, ".json")
            : null;
        if (entry is null) return null;
        // Keyed by entry, so a folder entry asked for by its bare name is still the same asset.
        var key = (typeof(T), entry.FullName);
        if (loaded.TryGetValue(key, out var known)) return known as T;
        object? asset = null;
        try
        {
            asset = Decode(typeof(T), entry);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            log($"Content: {e.Message}");
        }
        loaded[key] = asset;
        return asset as T;
    }

    private object? Decode(Type type, ZipArchiveEntry entry)
    {
        string name = entry.FullName[..entry.FullName.LastIndexOf('.')];
        var bytes = ReadEntry(entry);
        if (type == typeof(AudioClip))
        {
            if (IsWave(bytes)) return new AudioClip(name, bytes, ".wav");
            log($"Content: \"{entry.FullName}\" in {Name} is not a WAV sound");
            return null;
        }
        if (type == typeof(Picture))
        {
            var picture = Picture.FromPng(name, bytes);
            if (picture is null) log($"Content: \"{entry.FullName}\" in {Name} is not a PNG picture");
            return picture;
        }
        return new TextAsset(name, DecodeText(bytes));
    }

    private ZipArchiveEntry? Find(string name, string extension)
    {
        string file = name + extension;
        if (byPath.TryGetValue(file, out var entry)) return entry;
        return name.Contains('/') ? null : byFileName.GetValueOrDefault(file);
    }

    private static bool IsWave(byte[] bytes) =>
        bytes.Length >= 12 && bytes.AsSpan(0, 4).SequenceEqual("RIFF"u8) && bytes.AsSpan(8, 4).SequenceEqual("WAVE"u8);

    private static string DecodeText(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void Dispose() => archive.Dispose();
}
