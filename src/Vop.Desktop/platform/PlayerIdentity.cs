using System.Security.Cryptography;
using System.Text.Json;
using Vop.Game.Core;

namespace Vop.Desktop.Platform;

/// <summary>
/// This install's player: an id (the key of the player's record, the game's "device identifier") and a random
/// secret that proves to a records server that the record is this player's. Both live in "player.json" in the
/// data directory, readable by the user alone, apart from the save file. The secret is never shown or logged.
/// </summary>
public sealed class PlayerIdentity
{
    public const string FileName = "player.json";
    private const int MaxFileBytes = 4096;

    private PlayerIdentity(string id, string secret)
    {
        Id = id;
        Secret = secret;
    }

    /// <summary>32 lower-case hexadecimal digits.</summary>
    public string Id { get; }

    /// <summary>32 random bytes in URL-safe base64 (43 characters).</summary>
    public string Secret { get; }

    public override string ToString() => $"player {Id}";

    /// <summary>An identity of the caller's choosing (tests and benchmarks play several players).</summary>
    internal static PlayerIdentity Of(string id, string secret) => new(id, secret);

    /// <summary>A new random identity (not stored).</summary>
    public static PlayerIdentity Create() => new(Convert.ToHexStringLower(RandomBytes(16)), Base64Url(RandomBytes(32)));

    /// <summary>
    /// Bytes from the kernel's random source, which the system's cryptographic library would draw on too; on Linux
    /// read straight from it, as that library (the TLS one, megabytes of memory) would otherwise be loaded for
    /// these 48 bytes at a new player's first start.
    /// </summary>
    internal static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        if (OperatingSystem.IsLinux())
        {
            try
            {
                using var source = new FileStream("/dev/urandom", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
                source.ReadExactly(bytes);
                return bytes;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        RandomNumberGenerator.Fill(bytes);
        return bytes;
    }

    /// <summary>
    /// The identity stored in the folder, or a new one stored there. A file that cannot be read is kept aside and a
    /// new identity is made; one that cannot be written is still used for this run, and the log says so.
    /// </summary>
    public static PlayerIdentity LoadOrCreate(string directory, Action<string> log, Func<DateTime>? now = null)
    {
        string path = Path.Combine(directory, FileName);
        if (DataFiles.KindOf(path).Kind != DataFiles.Kind.Missing)
        {
            var (identity, problem) = Read(path);
            if (identity is not null) return identity;
            string? aside = KeptAside.Move(path, now ?? (() => DateTime.Now), out string? moveProblem);
            log(aside is not null
                ? $"Records: {path} is unreadable ({problem}); kept as {aside}; this install now plays under a new player id"
                : $"Records: {path} is unreadable ({problem}) and could not be kept aside ({moveProblem}); this install now plays under a new player id");
        }
        var created = Create();
        try
        {
            Write(path, created);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // Another copy of the game, started at the same moment, may have stored its identity first: play as that one.
            if (Read(path) is ({ } other, _)) return other;
            log($"Records: could not store the player id in {path}: {e.Message}; the records of this run may not be found again");
        }
        return created;
    }

    private static (PlayerIdentity?, string?) Read(string path)
    {
        var read = DataFiles.Read(path, MaxFileBytes);
        if (read.Bytes is not { } bytes) return (null, read.Problem);
        try
        {
            using var doc = StrictJson.Parse(bytes, new JsonDocumentOptions { MaxDepth = 2 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return (null, "it is not a JSON object");
            string? id = doc.RootElement.TryGetProperty("id", out var i) && i.ValueKind == JsonValueKind.String ? i.GetString() : null;
            string? secret = doc.RootElement.TryGetProperty("secret", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
            if (id is null || id.Length != 32 || !id.All(Uri.IsHexDigit) || id.Any(char.IsUpper)) return (null, "its id is not 32 hexadecimal digits");
            if (secret is null || secret.Length != 43 || !secret.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_')) return (null, "its secret is not 43 characters of URL-safe base64");
            return (new PlayerIdentity(id, secret), null);
        }
        catch (JsonException e)
        {
            return (null, $"not JSON: {e.Message}");
        }
    }

    private static void Write(string path, PlayerIdentity identity)
    {
        string directory = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(directory);
        string temp = TemporaryFiles.PathFor(directory, FileName);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, options))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    writer.WriteString("id", identity.Id);
                    writer.WriteString("secret", identity.Secret);
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: false);
        }
        finally
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    private static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
