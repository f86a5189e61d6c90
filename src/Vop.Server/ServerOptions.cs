using System.Globalization;

namespace Vop.Server;

/// <summary>A setting the server cannot start with; the message names it.</summary>
public sealed class ServerOptionsException(string message) : Exception(message);

/// <summary>
/// The server's settings, from the command line (--Records:Key=value), the environment (Records__Key) or
/// appsettings.json: where the records live, and the limits every request meets.
/// </summary>
public sealed record ServerOptions
{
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

    public static ServerOptions From(IConfiguration configuration)
    {
        var section = configuration.GetSection("Records");
        var defaults = new ServerOptions();
        return new ServerOptions
        {
            Postgres = section["Postgres"] is { Length: > 0 } pg ? pg : null,
            Sqlite = section["Sqlite"] is { Length: > 0 } file ? file : defaults.Sqlite,
            RatePerAddress = Count(section, "RatePerAddress", defaults.RatePerAddress, 0),
            RatePerPlayer = Count(section, "RatePerPlayer", defaults.RatePerPlayer, 0),
            MaxBodyBytes = Count(section, "MaxBodyBytes", defaults.MaxBodyBytes, 64),
            MaxAnswerRecords = Count(section, "MaxAnswerRecords", defaults.MaxAnswerRecords, 10),
        };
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
