using System.Text;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The resources shipped with the program, read from its content folder: "strings" is strings.json (or .txt),
/// "image/dictionary" is image/dictionary.png. Paths that could leave the folder are refused.
/// </summary>
public sealed class AppResources(string folder, Action<string>? log = null) : IAppResources
{
    private const long MaxFileBytes = 64L * 1024 * 1024;

    private readonly Action<string> log = log ?? (_ => { });

    public string Folder { get; } = folder;

    public string? ReadText(string path)
    {
        var bytes = Read(path, ".json") ?? Read(path, ".txt");
        if (bytes is null) return null;
        ReadOnlySpan<byte> span = bytes;
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF])) span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public Picture? LoadPicture(string path)
    {
        var bytes = Read(path, ".png");
        if (bytes is null) return null;
        var picture = Picture.FromPng(path, bytes);
        if (picture is null) log($"Content: the app resource \"{path}\" is not a PNG picture");
        return picture;
    }

    private byte[]? Read(string path, string extension)
    {
        if (!ZipAssetPackage.IsSafeEntryName(path) || path.EndsWith('/'))
        {
            log($"Content: refused the app resource path \"{path}\"");
            return null;
        }
        string file = Path.Combine(Folder, path + extension);
        try
        {
            var info = new FileInfo(file);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                log($"Content: the app resource {file} is too large ({info.Length} bytes)");
                return null;
            }
            return File.ReadAllBytes(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log($"Content: could not read the app resource {file}: {e.Message}");
            return null;
        }
    }
}
