using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// The speech plug-in's double: records every call the game makes on it, static or not, with its arguments as
/// the plug-in received them; what is spoken goes to <see cref="Spoken"/> and toasts to the test's toasts.
/// </summary>
public sealed class FakeSpeechPlugin : PluginClass
{
    public const string Voices = "voice-a;voice-b";
    public const string Locales = "en_US;en_GB";

    private readonly Action<string> toast;

    public FakeSpeechPlugin(List<string> spoken, Action<string> toast) : base("com.qel.androidtts.TTS")
    {
        Spoken = spoken;
        this.toast = toast;
        Instance = new Plugin(this);
    }

    public List<(string Method, object?[] Args)> Calls { get; } = [];
    public List<string> Spoken { get; }
    public Plugin Instance { get; }

    /// <summary>Makes "TTSME" fail, as a plug-in that cannot start would.</summary>
    public bool FailToStart { get; set; }

    /// <summary>The calls as "Method(arg, arg)": strings quoted, floats with an f, the activity by name.</summary>
    public IEnumerable<string> Said => Calls.Select(c => $"{c.Method}({string.Join(", ", c.Args.Select(Show))})");

    /// <summary>The texts made ahead so far ("Prepare"), at the normal rate and at a slower one.</summary>
    public (List<string> Normal, List<string> Slow) Prepared()
    {
        var normal = new List<string>();
        var slow = new List<string>();
        bool slowRate = false;
        foreach (var (method, args) in Calls)
        {
            if (method == "SetSpeechRate" && args is [float rate]) slowRate = rate is > 0 and < 1;
            if (method == "Prepare" && args is [string text]) (slowRate ? slow : normal).Add(text);
        }
        return (normal, slow);
    }

    private static string Show(object? a) => a switch
    {
        null => "null",
        string s => $"\"{s}\"",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture) + "f",
        PluginObject => "activity",
        _ => a.ToString() ?? "",
    };

    public override object? CallStatic(string method, object?[] args)
    {
        Calls.Add(("static " + method, args));
        return method == "instance" && args.Length == 0 ? Instance : base.CallStatic(method, args);
    }

    public sealed class Plugin(FakeSpeechPlugin owner) : PluginObject
    {
        public override object? Call(string method, object?[] args)
        {
            owner.Calls.Add((method, args));
            if (method == "TTSME" && owner.FailToStart) throw new JavaException("java.lang.IllegalStateException: no speech service");
            if (method == "Speak" && args is [string text]) owner.Spoken.Add(text);
            if (method == "showMessage" && args is [string message]) owner.toast(message);
            return method switch
            {
                "GetVoices" => Voices,
                "GetLocales" => Locales,
                _ => null,
            };
        }
    }
}

/// <summary>
/// The dictionary plug-in's double: definitions by word (as the game asks, in any case), "error: no match" for any
/// other word; it counts the objects made and released and the words asked.
/// </summary>
public sealed class FakeDictionaryPlugin() : PluginClass("com.qel.jsouplib.jsoupClass")
{
    public Dictionary<string, string> Definitions { get; } = new(StringComparer.OrdinalIgnoreCase);
    public List<string> Asked { get; } = [];
    public int Made { get; private set; }
    public int Released { get; private set; }

    /// <summary>Makes "Result" fail as a broken bridge would (an exception, no text).</summary>
    public bool BreakResult { get; set; }

    /// <summary>How many times "Result" answers "not yet" (an empty text) before the answer, as a slow server does; -1 for ever.</summary>
    public int NotYet { get; set; }

    /// <summary>How many times "Result" was called.</summary>
    public int Results { get; private set; }

    public override PluginObject New(object?[] args)
    {
        if (args.Length != 0) return base.New(args);
        Made++;
        return new Lookup(this);
    }

    private sealed class Lookup(FakeDictionaryPlugin owner) : PluginObject
    {
        private string? word;

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "Dictionary" when args is [string w]:
                    word = w;
                    owner.Asked.Add(w);
                    return w;
                case "Result" when args.Length == 0:
                    owner.Results++;
                    if (owner.BreakResult) throw new JavaException("java.lang.NullPointerException");
                    if (owner.NotYet != 0 && owner.Results <= (owner.NotYet < 0 ? int.MaxValue : owner.NotYet)) return "";
                    if (word is null) return "error: no word";
                    return owner.Definitions.TryGetValue(word, out var d) ? d : $"error: no match for \"{word}\"";
                default:
                    throw NoMethod(Name, method, args);
            }
        }

        private string Name => owner.Name;

        protected override void Release() => owner.Released++;
    }
}

/// <summary>"android.os.Build$VERSION" with the API level the test sets.</summary>
public sealed class FakeBuildVersion() : PluginClass("android.os.Build$VERSION")
{
    public int SdkLevel { get; set; } = 34;

    public override object? GetStatic(string field) => field == "SDK_INT" ? SdkLevel : base.GetStatic(field);
}
