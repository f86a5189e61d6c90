using System.Globalization;
using Vop.Desktop.Dictionary;
using Vop.Desktop.Speech;
using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// The desktop's plug-ins behind the platform bridge: speech through flite and espeak-ng (each its library in
/// process, else its program), the dictionary from WordNet's files or a DICT server, and the platform's API level,
/// a setting. Settings: Speech:Library, Speech:Program (espeak-ng's), Speech:FliteLibrary, Speech:FliteProgram,
/// Dictionary:Source, Dictionary:WordNetFolder, Platform:SdkLevel.
/// </summary>
internal sealed class Plugins : IDisposable
{
    public const string SdkLevelKey = "Platform:SdkLevel";
    public const int DefaultSdkLevel = 34;

    private readonly DictionaryPluginClass dictionary;

    private Plugins(SpeechPlugin speech, DictionaryPluginClass dictionary)
    {
        Speech = speech;
        this.dictionary = dictionary;
    }

    public SpeechPlugin Speech { get; }

    /// <param name="senses">The senses the dictionary leaves out.</param>
    /// <param name="track">Told of each dictionary look-up that goes to a server, outside work until it ends.</param>
    public static Plugins Register(JavaBridge bridge, Runtime runtime, Func<string, string?> setting, Action<string> log,
        SenseFilter? senses = null, Action<Task>? track = null)
    {
        string Or(string key, string otherwise) => setting(key) is { Length: > 0 } value ? value : otherwise;
        string library = Or("Speech:Library", EspeakLibrary.DefaultLibrary), program = Or("Speech:Program", EspeakProgram.DefaultProgram);
        string flite = Or("Speech:FliteLibrary", FliteLibrary.DefaultLibrary), fliteProgram = Or("Speech:FliteProgram", FliteProgram.DefaultProgram);
        var speech = new SpeechPlugin(runtime, () => SpeechEngines.Both(library, program, flite, fliteProgram), log);
        bridge.Register(SpeechPlugin.ClassName, new SpeechPluginClass(speech));
        var dictionary = new DictionaryPluginClass(setting, senses ?? SenseFilter.None, track);
        bridge.Register(DictionaryPluginClass.ClassName, dictionary);
        _ = dictionary.WarmUp();
        bridge.Register(BuildVersion.ClassName, new BuildVersion(SdkLevel(setting, log)));
        return new Plugins(speech, dictionary);
    }

    private static int SdkLevel(Func<string, string?> setting, Action<string> log)
    {
        if (setting(SdkLevelKey) is not { Length: > 0 } text) return DefaultSdkLevel;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level is >= 1 and <= 1000) return level;
        log($"Settings: {SdkLevelKey} must be a whole number from 1 to 1000, not \"{text}\"; {DefaultSdkLevel} is used");
        return DefaultSdkLevel;
    }

    public void Dispose()
    {
        Speech.Dispose();
        dictionary.Dispose();
    }

    /// <summary>"android.os.Build$VERSION": its static field SDK_INT, the platform's API level.</summary>
    private sealed class BuildVersion(int level) : PluginClass(ClassName)
    {
        public const string ClassName = "android.os.Build$VERSION";

        public override object? GetStatic(string field) => field == "SDK_INT" ? level : base.GetStatic(field);
    }
}
