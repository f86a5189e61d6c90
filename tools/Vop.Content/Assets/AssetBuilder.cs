using Vop.Content.Assets.Pictures;
using Vop.Content.Assets.Sounds;

namespace Vop.Content.Assets;

/// <summary>
/// Builds the game's sounds, music and pictures from code and writes them out: the resource package
/// the game downloads, and the item pictures that ship beside the word-list document. Every run
/// gives the same bytes.
/// </summary>
public static class AssetBuilder
{
    /// <summary>Writes the resource package: a zip of name.wav sounds and name.png pictures.</summary>
    public static void WritePackage(string zipPath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(zipPath);
        PackageWriter.Write(zipPath, BuildPackage());
    }

    /// <summary>
    /// Writes the pictures that ship with the app into appDir, each at its path there plus ".png":
    /// the daily reward asks for "image/pronouncer2" and "image/dictionary", the points panel for the
    /// bare names, the start-up screen for "image/splash".
    /// </summary>
    public static void WriteAppPictures(string appDir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(appDir);
        foreach (var (path, bytes) in Build(PictureBook.App, ".png"))
        {
            var file = Path.Combine(appDir, path.Replace('/', Path.DirectorySeparatorChar));
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            WriteFileAtomically(file, bytes);
        }
    }

    /// <summary>Writes every package entry as a loose file into dir, for looking at and listening to.</summary>
    public static void WriteLooseFiles(string dir)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dir);
        Directory.CreateDirectory(dir);
        foreach (var (name, bytes) in BuildPackage())
            File.WriteAllBytes(Path.Combine(dir, name), bytes);
    }

    /// <summary>Every entry of the package by its entry name, sorted.</summary>
    internal static SortedDictionary<string, byte[]> BuildPackage()
    {
        var entries = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (name, bytes) in Build(SoundBook.Package, ".wav").Concat(Build(PictureBook.Package, ".png")))
            entries.Add(name, bytes);
        return entries;
    }

    /// <summary>Runs the recipes side by side; each is self-contained, so the order does not matter.</summary>
    private static IEnumerable<(string Name, byte[] Bytes)> Build((string Name, Func<byte[]> Make)[] recipes, string extension)
    {
        var results = new byte[recipes.Length][];
        Parallel.For(0, recipes.Length, i => results[i] = recipes[i].Make());
        for (var i = 0; i < recipes.Length; i++)
            yield return (recipes[i].Name + extension, results[i]);
    }

    private static void WriteFileAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
