using System.Globalization;
using Vop.CrashRun;

// dotnet Vop.CrashRun.dll run [--kills N] [--dir DIR] [--seed N]   the whole run, with its figures
// dotnet Vop.CrashRun.dll child DIR                                 one copy of the game saving in a loop
if (args.Length == 2 && args[0] == "child") return SaveLoop.Run(args[1]);

var options = new CrashRunOptions();
for (int i = 0; i < args.Length; i++)
{
    string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
    switch (args[i])
    {
        case "run": break;
        case "--kills": options.Kills = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        case "--dir": options.Folder = Next(); break;
        case "--seed": options.Seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: Vop.CrashRun run [--kills N] [--dir DIR] [--seed N]");
            return 2;
    }
}
options.Folder ??= Path.Combine(Path.GetTempPath(), "vop-crash-run", Guid.NewGuid().ToString("N"));
var figures = CrashRunner.Run(options, Console.WriteLine);
Console.WriteLine();
Console.WriteLine(figures);
return figures.Sound ? 0 : 1;
