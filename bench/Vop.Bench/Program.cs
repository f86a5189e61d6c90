using Vop.Bench;

// dotnet run --project bench/Vop.Bench -c Release -- [frame|save|all] [--shots FOLDER]
string mode = "all";
string? shots = null;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
    else if (args[i] is "frame" or "save" or "all") mode = args[i];
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: Vop.Bench [frame|save|all] [--shots FOLDER]");
        return 2;
    }
}

int result = 0;
if (mode is "frame" or "all") result = FrameBench.Run(shots);
if (mode is "save" or "all")
{
    if (mode == "all") Console.WriteLine();
    SaveBench.Run();
}
return result;
