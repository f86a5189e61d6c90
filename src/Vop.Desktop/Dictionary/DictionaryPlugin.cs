using Vop.Game.Platform;
using Vop.Game.Speech;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// The dictionary plug-in class, "com.qel.jsouplib.jsoupClass": one object per look-up. "Dictionary" with a word
/// starts the look-up (in lower case, whatever case the game asks in) and returns at once; "Result" never waits:
/// it gives the definition as display text with markup, a text beginning "error:" that says why there is none, or
/// an empty text while the answer is still on its way (the game asks again the next frame). The senses the game
/// never shows are left out, and a word with none left answers <see cref="dictionaryScript.HiddenResult"/>.
/// Releasing the object gives up on a look-up still under way. The source follows the setting Dictionary:Source,
/// read at each new object; <paramref name="track"/> is told of each look-up that goes to a server.
/// </summary>
internal sealed class DictionaryPluginClass(Func<string, string?> setting, SenseFilter senses, Action<Task>? track = null) : PluginClass(ClassName), IDisposable
{
    public const string ClassName = "com.qel.jsouplib.jsoupClass";

    private IDictionarySource? source;
    private string? sourceSetting;

    public override PluginObject New(object?[] args) =>
        args.Length == 0 ? new Lookup(Source(), senses, track) : throw PluginObject.NoMethod(Name, "<init>", args);

    /// <summary>The source the settings name now; the one already open while they have not changed.</summary>
    private IDictionarySource Source()
    {
        string key = setting(DictionarySources.SettingKey) + "\n" + setting(DictionarySources.WordNetFolderKey);
        if (source is null || key != sourceSetting)
        {
            source?.Dispose();
            source = DictionarySources.FromSetting(setting(DictionarySources.SettingKey), setting(DictionarySources.WordNetFolderKey));
            sourceSetting = key;
        }
        return source;
    }

    /// <summary>
    /// With the local WordNet, one look-up on a thread of its own, on files of its own, so that the code and the
    /// files are ready before the player's first look-up, which would otherwise take a frame of 50 to 100 ms.
    /// </summary>
    public Task WarmUp()
    {
        string? configured = setting(DictionarySources.SettingKey);
        if (!string.IsNullOrWhiteSpace(configured) && !configured.Trim().Equals(DictionarySources.WordNet, StringComparison.OrdinalIgnoreCase))
            return Task.CompletedTask;
        string? folder = setting(DictionarySources.WordNetFolderKey);
        return Task.Run(() =>
        {
            using var files = DictionarySources.FromSetting(DictionarySources.WordNet, folder);
            using var query = files.Start("cavity");
            var answer = query.Answer();
            if (answer.Error is null) Definitions.Format(answer.Definitions);
        });
    }

    public void Dispose() => source?.Dispose();

    private sealed class Lookup(IDictionarySource source, SenseFilter senses, Action<Task>? track) : PluginObject
    {
        private IDictionaryQuery? query;
        private string word = "";

        public override object? Call(string method, object?[] args)
        {
            switch (method)
            {
                case "Dictionary" when Takes(args, typeof(string)):
                    query?.Dispose();
                    word = ((string?)args[0] ?? "").Trim().ToLowerInvariant();
                    query = source.Start(word);
                    if (!query.Done.IsCompleted) track?.Invoke(query.Done);
                    return word;
                case "Result" when args.Length == 0:
                    if (query is null) return "error: no word was given to look up";
                    if (query.Poll() is not { } answer) return "";
                    if (answer.Error is { } error) return "error: " + error;
                    var shown = senses.Visible(answer.Definitions, fromServer: source is DictServer);
                    if (shown.Count == 0) return $"{dictionaryScript.HiddenResult} every sense of \"{word}\" is one the game does not show";
                    return Definitions.Format(shown);
                default:
                    throw NoMethod(ClassName, method, args);
            }
        }

        protected override void Release()
        {
            query?.Dispose();
            query = null;
        }
    }
}
