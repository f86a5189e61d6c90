using Vop.Game.Speech;

namespace Vop.Game.Platform;

/// <summary>
/// The game's links, each a setting, empty unless set (the game has no web site of its own: a control whose link is
/// empty is not shown), and the one rule for which links may leave the game: an absolute http or https link with a
/// host, or a mailto or tel link, with no spaces or control characters. A link that fails to open is logged and the
/// player sees a toast with the link, so it can be typed by hand.
/// </summary>
public static class Links
{
    public const string PrivacySetting = "Links:Privacy", SocialPageSetting = "Links:SocialPage", StoreSetting = "Links:Store",
        EmailSetting = "Links:Email", PhoneSetting = "Links:Phone", GameSetting = "Links:Game";

    public const int MaxLength = 2048;

    public static string Privacy => Services.SettingOr(PrivacySetting, "");
    public static string SocialPage => Services.SettingOr(SocialPageSetting, "");
    public static string Store => Services.SettingOr(StoreSetting, "");
    public static string Email => Services.SettingOr(EmailSetting, "");
    public static string Phone => Services.SettingOr(PhoneSetting, "");
    public static string Game => Services.SettingOr(GameSetting, "");

    /// <summary>Why the link may not be opened; null when it may.</summary>
    public static string? Check(string? link)
    {
        if (string.IsNullOrEmpty(link)) return "the link is empty";
        if (link.Length > MaxLength) return $"the link is longer than {MaxLength} characters";
        if (link.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) return "the link holds spaces or control characters";
        if (!Uri.TryCreate(link, UriKind.Absolute, out var uri)) return "it is not a link";
        switch (uri.Scheme)
        {
            case "http" or "https":
                return string.IsNullOrEmpty(uri.Host) ? "the link names no host" : null;
            case "mailto" or "tel":
                return link.Length > uri.Scheme.Length + 1 ? null : $"the {uri.Scheme} link names no one";
            default:
                return $"only http, https, mailto and tel links are opened, not {uri.Scheme}";
        }
    }

    /// <summary>
    /// Opens the link through the platform's opener. A failure is logged and shown as a toast with the link, on the
    /// main thread; the returned task ends then, and never fails.
    /// </summary>
    public static Task Open(string link)
    {
        Task opening;
        try { opening = Services.Links.Open(link); }
        catch (Exception e) when (e is not OutOfMemoryException) { opening = Task.FromException(e); }
        return opening.ContinueWithOnMainThread(t =>
        {
            if (t.Exception?.GetBaseException() is not { } e) return;
            Services.Log($"Links: {link} was not opened: {e.Message}");
            Toast.Show(CouldNotOpen(link));
        });
    }

    public static string CouldNotOpen(string link) => $"Could not open {link}";
}
