using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Vop.Game.Platform;

namespace Vop.Desktop.Platform;

/// <summary>
/// Which records database the game plays against: a records server when Records:Url names one, else the file on
/// this machine. The player's secret travels with every write of its record, so it is never sent in clear across a
/// network: a plain http link to a host other than this machine is refused (the file is used, with a log line and a
/// notice to the player) unless Records:AllowPlainHttp is true, for a network the school trusts. Over https the
/// server's certificate must be one the system trusts, or come from the authority in Records:TrustedCa (a PEM
/// file: a school's own).
/// </summary>
public static class RecordsSource
{
    public const string UrlKey = "Records:Url";
    public const string TrustedCaKey = "Records:TrustedCa";
    public const string AllowPlainHttpKey = "Records:AllowPlainHttp";

    /// <summary>What the player is told when the settings' server is not used.</summary>
    public const string NotUsedNotice = "The records server in the settings is not used: this machine's board is.";

    public static IRecordsDatabase Open(Func<string, string?> setting, EmbeddedRecords local, PlayerIdentity identity, Action<string> log, Action<string> tell)
    {
        string? url = setting(UrlKey);
        // Apart, so that without a server the certificates' code and library are never loaded.
        return string.IsNullOrWhiteSpace(url) ? local : OpenServer(url, setting, local, identity, log, tell);
    }

    private static IRecordsDatabase OpenServer(string url, Func<string, string?> setting, EmbeddedRecords local, PlayerIdentity identity, Action<string> log, Action<string> tell)
    {
        IRecordsDatabase Refuse(string why)
        {
            log($"Records: {why}; the records of this machine are used");
            tell(NotUsedNotice);
            return local;
        }
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            return Refuse($"{UrlKey} must be an http or https link, not \"{url}\"");
        if (uri.Scheme == "http" && !uri.IsLoopback)
        {
            if (!IsOn(setting(AllowPlainHttpKey)))
                return Refuse($"{UrlKey} reaches {uri.Host} over plain http, where anyone on the network could read the player's secret: use https, or set {AllowPlainHttpKey}=true for a network you trust");
            log($"Records: {uri.Host} is reached over plain http, as {AllowPlainHttpKey} allows; anyone on the network can read the player's secret");
        }
        X509Certificate2Collection? trusted = null;
        if (setting(TrustedCaKey) is { Length: > 0 } caFile)
        {
            trusted = new X509Certificate2Collection();
            try
            {
                trusted.ImportFromPemFile(caFile);
            }
            catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException or ArgumentException)
            {
                return Refuse($"{TrustedCaKey} {caFile} cannot be read as PEM certificates ({e.Message})");
            }
            if (trusted.Count == 0) return Refuse($"{TrustedCaKey} {caFile} holds no certificate");
        }
        return new ServerRecords(uri, identity, trusted: trusted);
    }

    private static bool IsOn(string? value) => value?.Trim().ToLowerInvariant() is "true" or "1" or "yes" or "on";
}
