using System.Globalization;
using Vop.Bench;

// dotnet run --project bench/Vop.Bench -c Release -- [frame|step|save|speech|dictionary|records|load|all] [--shots FOLDER] [--alloc]
//                                                  [--default-heap] [--clients N] [--seconds S]
//   process [--app build/app/Vop.dll] [--rounds N] [--seconds S] [--settle S] [--audio] [--only NAME,NAME] [--before DIR]
//   bare-window [--texture] [--size WxH]   (the yardstick the process figures start)
//   game [the game's options]              (the game with the benchmark screens beside its scenes)
//   enter                                  (Enter to the next word heard at the sound device)
//   intelligibility [--voices TEXT,TEXT] [--normal-only] [--jobs N] [--report FILE] | --draw SEED   (the voices heard by a listener)
//   records-cluster [--clients N] [--seconds S] [--rounds R] [--only WAY,WAY] [--before DIR] [--new-bests]  (the records server as processes, alone and behind nginx)
const string ProcessUsage = "       Vop.Bench process [--app FILE] [--rounds N] [--seconds S] [--settle S] [--audio] [--only NAME,NAME] [--before DIR]\n" +
    "       Vop.Bench bare-window [--texture] [--size WxH] | game [the game's options]";

if (args.Length > 0 && args[0] == "game") return GameHost.Run(args[1..]);
if (args.Length > 0 && args[0] == "intelligibility") return IntelligibilityBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "records-cluster")
{
    // The records server as an operator runs it, alone and behind nginx:
    //   [--clients N] [--seconds S] [--rounds R] [--only sqlite,postgres,sqlite-nginx,postgres-nginx,postgres-2-nginx] [--before DIR] [--new-bests]
    string? Value(string name) => args.SkipWhile(a => a != name).Skip(1).FirstOrDefault();
    int n = Value("--clients") is { } c ? int.Parse(c, CultureInfo.InvariantCulture) : 200;
    double s = Value("--seconds") is { } t ? double.Parse(t, CultureInfo.InvariantCulture) : 60;
    int r = Value("--rounds") is { } k ? int.Parse(k, CultureInfo.InvariantCulture) : 1;
    var only = Value("--only") is { } list ? list.Split(',').ToHashSet() : null;
    return await RecordsBench.RunClusterAsync(n, s, r, only, Value("--before"), args.Contains("--new-bests"));
}
if (args.Length > 0 && args[0] == "enter") return EnterBench.Run(rounds: 40);
if (args.Length > 0 && args[0] == "bare-window")
{
    bool texture = args.Contains("--texture");
    int w = 480, h = 800;
    int at = Array.IndexOf(args, "--size");
    if (at > 0 && at + 1 < args.Length && args[at + 1].Split('x') is [var ws, var hs]) (w, h) = (int.Parse(ws, CultureInfo.InvariantCulture), int.Parse(hs, CultureInfo.InvariantCulture));
    return BareWindow.Run(texture, w, h);
}
if (args.Length > 0 && args[0] == "process")
{
    var o = new ProcessBench.Options { App = Path.Combine("build", "app", "Vop.dll") };
    for (int i = 1; i < args.Length; i++)
    {
        string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value");
        switch (args[i])
        {
            case "--app": o.App = Next(); break;
            case "--rounds": o.Rounds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--seconds": o.Seconds = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--settle": o.Settle = double.Parse(Next(), CultureInfo.InvariantCulture); break;
            case "--audio": o.Audio = true; break;
            case "--only": o.Only = [.. Next().Split(',')]; break;
            case "--before": o.Before = Next(); break;
            default:
                Console.Error.WriteLine($"unknown argument \"{args[i]}\"\n{ProcessUsage}");
                return 2;
        }
    }
    return ProcessBench.Run(o);
}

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
        Console.Error.WriteLine($"unknown argument \"{args[i]}\"; {Usage}\n{ProcessUsage}");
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
