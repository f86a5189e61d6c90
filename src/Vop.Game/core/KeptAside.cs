using System.Globalization;

namespace Vop.Game.Core;

/// <summary>
/// Files of the data folder the game cannot use, moved (or copied) out of the way under a dated name such as
/// "vop.dat.unreadable-20250601-093000", so nothing the player had is lost at once. They would pile up over the
/// years, so of each kind (a file and what befell it) the first copy, the most likely to hold real progress, and the
/// newest two are kept, and the others go each time one more is put aside.
/// </summary>
public static class KeptAside
{
    public const string Unreadable = "unreadable";
    /// <summary>Besides the first, this many of the newest copies of a kind are kept.</summary>
    public const int NewestKept = 2;

    private const string StampFormat = "yyyyMMdd-HHmmss";

    /// <summary>
    /// Moves the file (or folder, or link) aside as "path.what-time"; files that belong with it, named by a suffix
    /// (a database's "-wal" journal), move with it under the new name with the same suffix. The new path, or null
    /// with the reason when the file could not be moved.
    /// </summary>
    public static string? Move(string path, Func<DateTime> now, out string? problem, string what = Unreadable, IReadOnlyList<string>? companions = null)
    {
        string aside = FreeName(path, what, now());
        try
        {
            if (Directory.Exists(path) && !IsLink(path)) Directory.Move(path, aside);
            else File.Move(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        problem = null;
        foreach (var suffix in companions ?? [])
        {
            try
            {
                if (File.Exists(path + suffix)) File.Move(path + suffix, aside + suffix);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                problem = $"{path + suffix} stayed where it was: {e.Message}";
            }
        }
        Prune(path, what);
        return aside;
    }

    /// <summary>Copies the file aside as "path.what-time"; the copy's path, or null with the reason.</summary>
    public static string? Copy(string path, string what, Func<DateTime> now, out string? problem)
    {
        string aside = FreeName(path, what, now());
        try
        {
            File.Copy(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e.Message;
            return null;
        }
        problem = null;
        Prune(path, what);
        return aside;
    }

    /// <summary>"path.what-time", with a number added when another copy was put aside in the same second.</summary>
    private static string FreeName(string path, string what, DateTime time)
    {
        string name = $"{path}.{what}-{time.ToString(StampFormat, CultureInfo.InvariantCulture)}";
        string free = name;
        for (int n = 2; File.Exists(free) || Directory.Exists(free) || IsLink(free); n++) free = $"{name}-{n}";
        return free;
    }

    /// <summary>
    /// Removes the copies of the kind beyond the first and the newest <see cref="NewestKept"/>, each with its
    /// companions; names not of the form this class makes are never touched. A copy that cannot go stays.
    /// </summary>
    internal static void Prune(string path, string what)
    {
        string folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        string prefix = $"{Path.GetFileName(path)}.{what}-";
        string[] entries;
        try
        {
            entries = Directory.GetFileSystemEntries(folder, prefix + "*");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }
        var copies = entries
            .Select(entry => (Entry: entry, Copy: CopyOf(Path.GetFileName(entry)[prefix.Length..])))
            .Where(e => e.Copy is not null)
            .GroupBy(e => e.Copy!.Value)
            .OrderBy(g => g.Key.Stamp, StringComparer.Ordinal).ThenBy(g => g.Key.Number)
            .ToList();
        for (int i = 1; i < copies.Count - NewestKept; i++)
            foreach (var (entry, _) in copies[i])
                Remove(entry);
    }

    /// <summary>Which copy a name's ending belongs to: its time and number, whatever companion suffix follows.</summary>
    private static (string Stamp, int Number)? CopyOf(string ending)
    {
        if (ending.Length < StampFormat.Length
            || !DateTime.TryParseExact(ending[..StampFormat.Length], StampFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return null;
        string stamp = ending[..StampFormat.Length], rest = ending[StampFormat.Length..];
        int number = 1;
        if (rest.Length > 1 && rest[0] == '-' && char.IsAsciiDigit(rest[1]))
        {
            int digits = 1;
            while (digits + 1 < rest.Length && char.IsAsciiDigit(rest[digits + 1])) digits++;
            if (!int.TryParse(rest.AsSpan(1, digits), NumberStyles.None, CultureInfo.InvariantCulture, out number)) return null;
            rest = rest[(1 + digits)..];
        }
        // What may follow is a companion's suffix ("-wal"), never more digits or another stamp.
        return rest.Length == 0 || (rest[0] == '-' && rest.Skip(1).All(char.IsAsciiLetter)) ? (stamp, number) : null;
    }

    private static void Remove(string entry)
    {
        try
        {
            if (Directory.Exists(entry) && !IsLink(entry)) Directory.Delete(entry, recursive: true);
            else File.Delete(entry);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool IsLink(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget is not null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
