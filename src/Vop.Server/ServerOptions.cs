using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.Extensions.Configuration.CommandLine;
using Microsoft.Extensions.Configuration.Json;

namespace Vop.Server;

/// <summary>A setting the server cannot start with; the message names it.</summary>
public sealed class ServerOptionsException(string message) : Exception(message);

/// <summary>
/// The server's settings, from the command line (--Records:Key=value), the environment (Records__Key) or
/// appsettings.json: where the records live, how it is reached, and the limits every request meets. Every key
/// given is checked against the known ones, so a typo stops the start instead of being quietly ignored.
/// </summary>
public sealed record ServerOptions
{
    /// <summary>The default most connections to PostgreSQL a server process holds, unless the connection string says.</summary>
    public const int DefaultPoolSize = 20;

    /// <summary>A PostgreSQL connection string; when set, the records live there and several servers may share them.</summary>
    public string? Postgres { get; init; }

    /// <summary>The SQLite file when no PostgreSQL is set: by default in the user's data folder, $XDG_DATA_HOME/vop-server.</summary>
    public string Sqlite { get; init; } = DefaultSqlite();

    /// <summary>Requests one address may make in a minute (reads and writes); 0 for no limit. A classroom shares one address.</summary>
    public int RatePerAddress { get; init; } = 3000;

    /// <summary>Writes one player may make in a minute; 0 for no limit.</summary>
    public int RatePerPlayer { get; init; } = 120;

    /// <summary>The largest request body taken, in bytes.</summary>
    public int MaxBodyBytes { get; init; } = 4096;

    /// <summary>The most stored values one read may answer with (the keys of a shallow read, limitToFirst of a query).</summary>
    public int MaxAnswerRecords { get; init; } = 1000;

    /// <summary>The HTTPS certificate: a PEM file (its key in it or in <see cref="CertificateKey"/>) or a PFX file.</summary>
    public string? Certificate { get; init; }

    /// <summary>The PEM file of the certificate's private key, when it is not in the certificate's own file.</summary>
    public string? CertificateKey { get; init; }

    /// <summary>The proxies (addresses or CIDR ranges) whose X-Forwarded-For and X-Forwarded-Proto are believed.</summary>
    public IReadOnlyList<string> TrustedProxies { get; init; } = [];

    /// <summary>"text" (one line an entry) or "json" (one JSON object a line, for journald or a log shipper).</summary>
    public string LogFormat { get; init; } = "text";

    /// <summary>What X-Class-Creation-Key must say to make a class; empty: no class can be made.</summary>
    public string ClassCreationKey { get; init; } = "";

    /// <summary>The most pupils a class takes.</summary>
    public int MaxPupils { get; init; } = 60;

    /// <summary>The largest body of a class request, in bytes.</summary>
    public int MaxClassBodyBytes { get; init; } = 64 * 1024;

    /// <summary>Well-formed class codes that name no class that one address may try in a minute; past it every class request of that address waits out the minute.</summary>
    public int WrongCodesPerMinute { get; init; } = 60;

    /// <summary>The settings a server takes, with what --help says of each: the Records: keys and those of ASP.NET Core it reads.</summary>
    public static readonly IReadOnlyList<(string Key, string Value, string Help)> Known =
    [
        ("urls", "LINKS", "where it listens, e.g. https://0.0.0.0:5443 or http://127.0.0.1:5080 behind a proxy (several parted by ;)"),
        ("contentRoot", "FOLDER", "the folder of appsettings.json (default: the program's own folder)"),
        ("environment", "NAME", "the host's environment name (Production), which picks appsettings.NAME.json"),
        ("Records:Sqlite", "FILE", "the records in an SQLite file (default: $XDG_DATA_HOME/vop-server/records.db)"),
        ("Records:Postgres", "CONNECTION", $"the records in PostgreSQL instead, e.g. \"Host=db;Database=vop;Username=vop\"; several servers may share one database (each holds at most {DefaultPoolSize} connections unless Maximum Pool Size says)"),
        ("Records:Certificate", "FILE", "the HTTPS certificate: a PEM file (with its key, or the key in Records:CertificateKey) or a PFX file"),
        ("Records:CertificateKey", "FILE", "the PEM file of the certificate's private key"),
        ("Records:TrustedProxies", "LIST", "addresses or CIDR ranges of proxies whose X-Forwarded-For is believed, e.g. 127.0.0.1,10.0.0.0/8"),
        ("Records:RatePerAddress", "N", "requests one address may make in a minute (default 3000; 0: no limit)"),
        ("Records:RatePerPlayer", "N", "writes one player may make in a minute (default 120; 0: no limit)"),
        ("Records:MaxBodyBytes", "N", "the largest request body taken (default 4096)"),
        ("Records:MaxAnswerRecords", "N", "the most values one read answers with (default 1000)"),
        ("Records:LogFormat", "text|json", "one line a log entry (text, the default) or one JSON object a line"),
        ("Records:ClassCreationKey", "KEY", "what a teacher gives to make a class on /teach (empty, the default: no class can be made); best in the environment"),
        ("Records:MaxPupils", "N", "the most pupils a class takes (default 60)"),
        ("Records:MaxClassBodyBytes", "N", "the largest body of a class request (default 65536)"),
        ("Records:WrongCodesPerMinute", "N", "class codes naming no class one address may try in a minute (default 60)"),
        ("Logging:...", "", "ASP.NET Core's log settings, e.g. --Logging:LogLevel:Default=Warning"),
        ("Kestrel:...", "", "Kestrel's own settings: endpoints, certificates, limits"),
    ];

    /// <summary>What --help prints.</summary>
    public static string Help()
    {
        var text = new StringBuilder("""
            Vop's records server: the board of player records for every game that sets Records:Url to it.
              dotnet Vop.Server.dll --urls LINKS [--Key=value | --Key value] ...
            Each setting may also come from the environment (Records__Postgres=...) or appsettings.json.

            """);
        foreach (var (key, value, help) in Known)
        {
            string left = value.Length > 0 ? $"--{key}={value}" : $"--{key}";
            text.Append("  ").Append(left.PadRight(34)).Append(' ').AppendLine(help);
        }
        text.AppendLine("  --help                             this text");
        return text.ToString();
    }

    public static bool AsksForHelp(IEnumerable<string> args) => args.Any(a => a is "--help" or "-h" or "-?" or "/?" or "/help");

    /// <summary>
    /// Refuses what the server would otherwise ignore: a word on the command line that is no setting, a setting
    /// without its value, and any key (on the command line, in appsettings.json, or a Records__ variable of the
    /// environment) that is not one of <see cref="Known"/>.
    /// </summary>
    public static void CheckKeys(string[] args, IConfigurationRoot configuration)
    {
        var problems = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            bool flag = a.StartsWith('-') || a.StartsWith('/');
            if (a.Contains('=')) continue;
            if (!flag) problems.Add($"\"{a}\" is not a setting (settings are given as --Key=value or --Key value)");
            else if (i + 1 >= args.Length) problems.Add($"{a} needs a value");
            else i++;
        }
        var unknown = new SortedSet<string>(StringComparer.OrdinalIgnoreCase);
        foreach (var provider in configuration.Providers)
        {
            if (provider is not (CommandLineConfigurationProvider or JsonConfigurationProvider)) continue;
            foreach (var key in Keys(provider, null))
                if (!IsKnown(key)) unknown.Add(key);
        }
        foreach (var name in Environment.GetEnvironmentVariables().Keys.Cast<string>())
        {
            if (!name.StartsWith("Records__", StringComparison.OrdinalIgnoreCase)) continue;
            string key = name.Replace("__", ":", StringComparison.Ordinal);
            if (!IsKnown(key)) unknown.Add($"{key} (the environment's {name})");
        }
        foreach (var key in unknown) problems.Add($"unknown setting \"{key}\"");
        if (problems.Count == 0) return;
        string known = string.Join(", ", Known.Select(k => k.Key));
        throw new ServerOptionsException($"{string.Join("; ", problems)}. The settings are: {known} (--help says what each does)");
    }

    private static bool IsKnown(string key)
    {
        foreach (var (known, _, _) in Known)
        {
            if (known.EndsWith("...", StringComparison.Ordinal))
            {
                if (key.StartsWith(known[..^3], StringComparison.OrdinalIgnoreCase)) return true;
            }
            else if (string.Equals(key, known, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>Every key a provider holds a value for, the sections on the way left out.</summary>
    private static IEnumerable<string> Keys(IConfigurationProvider provider, string? parent)
    {
        foreach (var child in provider.GetChildKeys([], parent).Distinct(StringComparer.OrdinalIgnoreCase))
        {
            string path = parent is null ? child : parent + ConfigurationPath.KeyDelimiter + child;
            if (provider.TryGet(path, out _)) yield return path;
            foreach (var below in Keys(provider, path)) yield return below;
        }
    }

    public static ServerOptions From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Records");
        var defaults = new ServerOptions();
        var options = new ServerOptions
        {
            Postgres = section["Postgres"] is { Length: > 0 } pg ? pg : null,
            Sqlite = section["Sqlite"] is { Length: > 0 } file ? file : defaults.Sqlite,
            RatePerAddress = Count(section, "RatePerAddress", defaults.RatePerAddress, 0),
            RatePerPlayer = Count(section, "RatePerPlayer", defaults.RatePerPlayer, 0),
            MaxBodyBytes = Count(section, "MaxBodyBytes", defaults.MaxBodyBytes, 64),
            MaxAnswerRecords = Count(section, "MaxAnswerRecords", defaults.MaxAnswerRecords, 10),
            Certificate = section["Certificate"] is { Length: > 0 } cert ? cert : null,
            CertificateKey = section["CertificateKey"] is { Length: > 0 } key ? key : null,
            TrustedProxies = section["TrustedProxies"] is { Length: > 0 } proxies
                ? proxies.Split([',', ' ', ';'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                : [],
            LogFormat = section["LogFormat"] is { Length: > 0 } format ? format.Trim().ToLowerInvariant() : defaults.LogFormat,
            ClassCreationKey = section["ClassCreationKey"] ?? "",
            MaxPupils = Count(section, "MaxPupils", defaults.MaxPupils, 1),
            MaxClassBodyBytes = Count(section, "MaxClassBodyBytes", defaults.MaxClassBodyBytes, 1024),
            WrongCodesPerMinute = Count(section, "WrongCodesPerMinute", defaults.WrongCodesPerMinute, 1),
        };
        if (options.LogFormat is not ("text" or "json"))
            throw new ServerOptionsException($"Records:LogFormat must be text or json, not \"{section["LogFormat"]}\"");
        if (options.CertificateKey is not null && options.Certificate is null)
            throw new ServerOptionsException("Records:CertificateKey is the key of Records:Certificate, which is not set");
        foreach (var proxy in options.TrustedProxies)
        {
            if (!IPAddress.TryParse(proxy, out _) && !IPNetwork.TryParse(proxy, out _))
                throw new ServerOptionsException($"Records:TrustedProxies: \"{proxy}\" is neither an address nor a CIDR range such as 10.0.0.0/8");
        }
        return options;
    }

    private static string DefaultSqlite()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string data = xdg is { Length: > 0 } && Path.IsPathFullyQualified(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(data, "vop-server", "records.db");
    }

    private static int Count(IConfigurationSection section, string key, int fallback, int min)
    {
        if (section[key] is not { Length: > 0 } text) return fallback;
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min) return n;
        throw new ServerOptionsException($"Records:{key} must be a whole number of at least {min}, not \"{text}\"");
    }
}
