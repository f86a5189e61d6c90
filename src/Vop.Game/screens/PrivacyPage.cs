using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The game's own privacy page "pnlPrivacy", shown by the settings' Privacy when no privacy link is set: what the
/// game keeps, where it keeps it (the files of the data folder, and the records server or dictionary server when
/// one is set; what a class sends there, to whom, and how leaving removes it), and how to delete it. The text is written each time the page opens, from the settings in force.
/// </summary>
public sealed class PrivacyPage : Behaviour
{
    public const string RecordsUrlSetting = "Records:Url", DictionarySourceSetting = "Dictionary:Source";

    public Label? txtPrivacy;

    protected override void OnEnable() => txtPrivacy?.Text = Text(Services.DataDirectory, Services.Setting(RecordsUrlSetting), Services.Setting(DictionarySourceSetting));

    public void Open() => Element.SetActive(true);

    public void Close() => Element.SetActive(false);

    /// <summary>The page: the files kept on this computer, what leaves it and to whom, and how to delete it all.</summary>
    public static string Text(string dataFolder, string? recordsUrl, string? dictionarySource)
    {
        var lines = new List<string>
        {
            $"Everything Vop keeps is on this computer, in {dataFolder}:",
            $"• {GSManager.FileName}: your progress (stage, level, items, best rush score, where a rush run stopped).",
            "• prefs.json: your settings and the day's gift.",
            "• player.json: the number that stands for you on the board, and the secret that proves it is you.",
            "• records.db: how each word went for you, your own word list (and the class it comes from), and this computer's board.",
            "• analytics.jsonl: which modes you started and how they ended; it never leaves this computer.",
            "• vop.log: what the game did, to find faults.",
        };
        lines.Add("");
        if (Host(recordsUrl) is { } records)
        {
            lines.Add($"Your name, best rush score and the day you last played go to the records server {records}; only this computer's secret may change them. To have them removed there, ask whoever runs it.");
            lines.Add("");
            lines.Add($"In a class (My words, My class), the name you give your teacher and, for each word of the class's list, how often you practised it, got it right at the first try and missed it go to {records} too; only your teacher, with the class's key, can read them. Leaving the class removes them from the server.");
        }
        else
            lines.Add("Nothing is sent anywhere: the board is this computer's own, and a class needs a records server.");
        if (dictionarySource is { } source && source.StartsWith("dict://", StringComparison.OrdinalIgnoreCase) && Host(source) is { } dictionary)
            lines.Add($"The words you look up go to the dictionary server {dictionary}.");
        lines.Add("");
        // The folder is named once, at the top: the page must fit its card in every face and size.
        lines.Add("To delete it all, close Vop and delete that folder.");
        return string.Join("\n", lines);
    }

    /// <summary>The host a link names, as the page shows it; null for no link or one that cannot be read.</summary>
    private static string? Host(string? link) =>
        link is { Length: > 0 } && Uri.TryCreate(link.Trim(), UriKind.Absolute, out var uri) && uri.Host.Length > 0 ? uri.Host : null;
}
