using Vop.Bench;

// dotnet run --project bench/Vop.Bench -c Release -- [frame|save|speech|dictionary|all] [--shots FOLDER] [--alloc] [--default-heap]
string mode = "all";
string? shots = null;
bool alloc = false, keepHeap = true;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
    else if (args[i] == "--alloc") alloc = true;
    else if (args[i] == "--default-heap") keepHeap = false;
    else if (args[i] is "frame" or "save" or "speech" or "dictionary" or "all") mode = args[i];
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; usage: Vop.Bench [frame|save|speech|dictionary|all] [--shots FOLDER] [--alloc] [--default-heap]");
        return 2;
    }
}

int result = 0;
if (mode is "frame" or "all") result = FrameBench.Run(shots, alloc, keepHeap);
if (mode is "save" or "all")
{
    if (mode == "all") Console.WriteLine();
    SaveBench.Run();
}
if (mode is "speech" or "all")
{
    if (mode == "all") Console.WriteLine();
    SpeechBench.Run(words: 50);
}
if (mode is "dictionary" or "all")
{
    if (mode == "all") Console.WriteLine();
    DictionaryBench.Run(words: 200);
}
return result;
