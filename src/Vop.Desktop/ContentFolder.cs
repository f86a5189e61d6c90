namespace Vop.Desktop;

/// <summary>
/// Where the content shipped with the program is: the setting Content:Root, else a "content" folder beside the
/// program, else the first "build/content" found from the program's folder upwards (where ./run and ./test
/// generate it in a checkout). A folder counts when it holds app/strings.json.
/// </summary>
public static class ContentFolder
{
    public const string Generate = "dotnet run --project tools/Vop.Content -c Release -- --out build/content";

    public readonly record struct Result(string? Root, IReadOnlyList<string> Tried, string? Problem);

    public static Result Find(string? setting, string programFolder)
    {
        var tried = new List<string>();
        if (!string.IsNullOrWhiteSpace(setting))
        {
            string root = Path.GetFullPath(setting);
            tried.Add(root);
            return Holds(root)
                ? new Result(root, tried, null)
                : new Result(null, tried, $"Content:Root is {root}, which holds no app/strings.json");
        }

        string beside = Path.Combine(programFolder, "content");
        tried.Add(beside);
        if (Holds(beside)) return new Result(Path.GetFullPath(beside), tried, null);

        for (var dir = new DirectoryInfo(programFolder); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "build", "content");
            tried.Add(candidate);
            if (Holds(candidate)) return new Result(candidate, tried, null);
        }
        return new Result(null, tried, $"no content folder was found (looked in {beside} and in build/content above {programFolder}); generate it with: {Generate}");
    }

    private static bool Holds(string root) => File.Exists(Path.Combine(root, "app", "strings.json"));
}
