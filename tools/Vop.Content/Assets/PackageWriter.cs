using System.IO.Compression;

namespace Vop.Content.Assets;

/// <summary>
/// Writes the resource package as a zip with flat, sorted entry names and one fixed timestamp, so the
/// same assets always give the same file.
/// </summary>
internal static class PackageWriter
{
    public static readonly DateTimeOffset EntryTime = new(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);

    public static void Write(string zipPath, IReadOnlyDictionary<string, byte[]> entries)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(zipPath));
        if (!string.IsNullOrEmpty(dir))
            Directory.CreateDirectory(dir);

        var temp = zipPath + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.ReadWrite))
        using (var zip = new ZipArchive(file, ZipArchiveMode.Create))
        {
            foreach (var name in entries.Keys.Order(StringComparer.Ordinal))
            {
                if (name.Contains('/') || name.Contains('\\') || name.StartsWith('.'))
                    throw new ArgumentException($"package entry '{name}' must be a plain file name", nameof(entries));
                // PNG data is already compressed; deflating it again only costs time.
                var level = name.EndsWith(".png", StringComparison.Ordinal) ? CompressionLevel.NoCompression : CompressionLevel.SmallestSize;
                var entry = zip.CreateEntry(name, level);
                entry.LastWriteTime = EntryTime;
                using var s = entry.Open();
                s.Write(entries[name]);
            }
        }
        File.Move(temp, zipPath, overwrite: true);
    }
}
