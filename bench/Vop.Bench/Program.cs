using Vop.Bench;

// dotnet run --project bench/Vop.Bench -c Release -- [frame|step|save|speech|dictionary|records|load|all] [--shots FOLDER] [--alloc]
//                                                  [--default-heap] [--clients N] [--seconds S]
string mode = "all";
int clients = 200;
double seconds = 30;
string? shots = null;
bool alloc = false, keepHeap = true;
const string Usage = "usage: Vop.Bench [frame|step|save|speech|dictionary|records|load|all] [--shots FOLDER] [--alloc] [--default-heap] [--clients N] [--seconds S]";
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--shots" && i + 1 < args.Length) shots = args[++i];
    else if (args[i] == "--alloc") alloc = true;
    else if (args[i] == "--default-heap") keepHeap = false;
    else if (args[i] == "--clients" && i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n is > 0 and <= 1000) { clients = n; i++; }
    else if (args[i] == "--seconds" && i + 1 < args.Length && double.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out double s) && s is > 0 and <= 600) { seconds = s; i++; }
    else if (args[i] is "frame" or "step" or "save" or "speech" or "dictionary" or "records" or "load" or "all") mode = args[i];
    else
    {
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; {Usage}");
        return 2;
    }
}

int result = 0;
if (mode is "frame" or "all") result = FrameBench.Run(shots, alloc, keepHeap);
if (mode == "step") result = FrameBench.RunStepOnly();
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
if (mode is "records" or "load" or "all")
{
    if (mode == "all") Console.WriteLine();
    // "records": the board query and the load; "load": the load alone.
    int code = await RecordsBench.RunAsync(query: mode != "load", load: true, clients, seconds);
    if (code != 0) result = code;
}
return result;
