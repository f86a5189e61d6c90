using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Data.Sqlite;
using Npgsql;
using Vop.Records;
using Vop.Records.Storage;

namespace Vop.Server;

/// <summary>
/// The records server: the realtime-database REST subset over an <see cref="ITreeStore"/> on SQLite or PostgreSQL.
/// Anyone may read; only a record's owner may write it: the first write under a player id binds the id to the hash
/// of the secret in the request's header, and later writes must bring the same secret. Every request counts
/// against its address's limit, every write against its player's; a refused request changes nothing.
/// </summary>
public sealed class RecordsServer
{
    private const string LogCategory = "Vop.Server.Records";

    private static readonly HashSet<string> ReadParameters = [TreeQuery.OrderByParameter, TreeQuery.StartAtParameter, TreeQuery.LimitParameter, RecordsProtocol.ShallowParameter, RecordsProtocol.PrintParameter];
    private static readonly HashSet<string> WriteParameters = [RecordsProtocol.PrintParameter];

    private readonly ITreeStore store;
    private readonly ServerOptions options;
    private readonly RateLimits perAddress;
    private readonly RateLimits perPlayer;
    private readonly ILogger log;

    private RecordsServer(ITreeStore store, ServerOptions options, ILogger log)
    {
        this.store = store;
        this.options = options;
        this.log = log;
        perAddress = new RateLimits(options.RatePerAddress);
        perPlayer = new RateLimits(options.RatePerPlayer);
    }

    /// <summary>Runs the server until it is stopped; 2 when a setting is wrong, 1 when the store cannot be opened.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        WebApplication app;
        try
        {
            app = await BuildAsync(args);
        }
        catch (ServerOptionsException e)
        {
            Console.Error.WriteLine($"vop-server: {e.Message}");
            return 2;
        }
        catch (SchemaTooNewException e)
        {
            Console.Error.WriteLine($"vop-server: {e.Message}: it was changed by a newer server, and this one leaves it as it is; run the newer server again (or restore a backup made before the upgrade)");
            return 1;
        }
        catch (Exception e) when (e is System.Data.Common.DbException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            Console.Error.WriteLine($"vop-server: the records store cannot be opened: {e.Message}");
            return 1;
        }
        await app.RunAsync();
        return 0;
    }

    /// <summary>The server, with its store opened and its tables made, ready to start.</summary>
    public static async Task<WebApplication> BuildAsync(string[] args, Action<ILoggingBuilder>? logging = null)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Information);
        logging?.Invoke(builder.Logging);
        var options = ServerOptions.From(builder.Configuration);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            Connections.Limit(k, builder.Configuration);
        });

        var app = builder.Build();
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger(LogCategory);
        var kestrel = app.Services.GetRequiredService<Microsoft.Extensions.Options.IOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>>().Value;
        if (kestrel.Limits.MaxConcurrentConnections is { } cap)
            log.LogInformation("Records: at most {Connections} connections at once ({Files} open files allowed)", cap, Connections.FileLimit());
        var store = OpenStore(options, log);
        try
        {
            await store.MigrateAsync();
        }
        catch
        {
            await store.DisposeAsync();
            throw;
        }
        var server = new RecordsServer(store, options, log);
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            store.DisposeAsync().AsTask().GetAwaiter().GetResult();
            server.perAddress.Dispose();
            server.perPlayer.Dispose();
        });
        app.MapMethods("/{**path}", [HttpMethods.Get, HttpMethods.Put], server.HandleAsync);
        return app;
    }

    private static ITreeStore OpenStore(ServerOptions options, ILogger log)
    {
        if (options.Postgres is { } connection)
        {
            var settings = new NpgsqlConnectionStringBuilder(connection);
            // Each request runs the same few statements: let the driver prepare them once per connection.
            if (settings.MaxAutoPrepare == 0) settings.MaxAutoPrepare = 32;
            log.LogInformation("Records: PostgreSQL database {Database} on {Host}:{Port}", settings.Database, settings.Host, settings.Port);
            return new PostgresTreeStore(NpgsqlDataSource.Create(settings.ConnectionString));
        }
        string file = Path.GetFullPath(options.Sqlite);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        log.LogInformation("Records: SQLite file {File}", file);
        var sqlite = new SqliteConnectionStringBuilder { DataSource = file, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = true, DefaultTimeout = 10 };
        return new SqliteTreeStore(SqliteFactory.Instance.CreateDataSource(sqlite.ToString()), relaxedSync: true);
    }

    private async Task HandleAsync(HttpContext context)
    {
        string address = context.Connection.RemoteIpAddress?.ToString() ?? "unknown";
        string target = context.Features.Get<IHttpRequestFeature>()?.RawTarget ?? context.Request.Path.Value ?? "/";
        RecordPath? path = null;
        try
        {
            if (!perAddress.TryTake(address)) throw new RecordRefusedException(Refusal.RateLimited, "Too many requests from this address; try again in a minute");
            path = RecordsProtocol.PathOf(target);
            if (HttpMethods.IsGet(context.Request.Method)) await ReadAsync(context, path);
            else await WriteAsync(context, path, address);
        }
        catch (RecordRefusedException e)
        {
            if (context.Request.Method == HttpMethods.Put)
            {
                var level = e.Reason == Refusal.PermissionDenied ? LogLevel.Warning : LogLevel.Information;
                log.Log(level, "Records: refused a write of {Path} from {Address}: {Reason}", path?.ToString() ?? "(bad path)", address, e.Message);
            }
            await ErrorAsync(context, e.Reason switch
            {
                Refusal.PermissionDenied => StatusCodes.Status401Unauthorized,
                Refusal.TooLarge => StatusCodes.Status413PayloadTooLarge,
                Refusal.RateLimited => StatusCodes.Status429TooManyRequests,
                _ => StatusCodes.Status400BadRequest,
            }, e.Reason == Refusal.AnswerTooLarge ? $"{e.Message} (at most {options.MaxAnswerRecords} at once: Records:MaxAnswerRecords)" : e.Message);
        }
        catch (BadHttpRequestException e)
        {
            // The client's own doing (too slow with its body, or a body that breaks HTTP), not the store's.
            string what = e.StatusCode == StatusCodes.Status408RequestTimeout ? "was too slow sending its body" : $"sent a body that could not be read ({e.Message})";
            log.LogWarning("Records: a client at {Address} {What}; {Method} {Path} not done", address, what, context.Request.Method, path?.ToString() ?? "(bad path)");
            await ErrorAsync(context, e.StatusCode, "The request's body did not arrive in time or could not be read");
        }
        catch (Exception e) when (e is System.Data.Common.DbException or TimeoutException or IOException && !context.RequestAborted.IsCancellationRequested)
        {
            log.LogError("Records: {Method} {Path} failed in the store: {Message}", context.Request.Method, path?.ToString() ?? "(bad path)", e.Message);
            await ErrorAsync(context, StatusCodes.Status500InternalServerError, "The records store failed; try again later");
        }
    }

    private async Task ReadAsync(HttpContext context, RecordPath path)
    {
        var query = context.Request.Query;
        CheckParameters(query, ReadParameters);
        var treeQuery = TreeQuery.FromParameters(name => query.TryGetValue(name, out var v) ? v.ToString() : null);
        bool shallow = query.TryGetValue(RecordsProtocol.ShallowParameter, out var s) && Flag(s.ToString(), RecordsProtocol.ShallowParameter);
        if (shallow && treeQuery is not null) throw new RecordRefusedException(Refusal.Invalid, "shallow cannot be combined with orderBy");
        JsonNode? result;
        if (treeQuery is null)
        {
            result = await store.GetAsync(path, shallow, options.MaxAnswerRecords, context.RequestAborted);
        }
        else
        {
            var found = new JsonObject();
            foreach (var (key, value) in await store.QueryAsync(path, treeQuery, options.MaxAnswerRecords, context.RequestAborted)) found[key] = value;
            result = found;
        }
        await JsonAsync(context, StatusCodes.Status200OK, result);
    }

    private async Task WriteAsync(HttpContext context, RecordPath path, string address)
    {
        CheckParameters(context.Request.Query, WriteParameters);
        string? owner = RecordRules.RecordOwner(path);
        if (owner is null) throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied: only a player's own record can be written");
        string secret = context.Request.Headers[RecordsProtocol.SecretHeader].ToString();
        if (secret.Length == 0) throw new RecordRefusedException(Refusal.PermissionDenied, $"Permission denied: no {RecordsProtocol.SecretHeader} header");
        if (secret.Length is < 16 or > 256) throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied: the secret is not one this server gives records to");
        var proof = OwnerProof.FromSecret(owner, secret);
        // A write that brings the wrong secret counts against that secret, so it cannot use up the owner's minute.
        if (!perPlayer.TryTake(owner + " " + Convert.ToHexString(proof.SecretHash, 0, 8)))
            throw new RecordRefusedException(Refusal.RateLimited, "Too many writes for this player; try again in a minute");

        var body = await ReadBodyAsync(context.Request, options.MaxBodyBytes, context.RequestAborted);
        JsonNode? value;
        try
        {
            // A key given twice would mean two values at one place: refused, as no value can be stored for it.
            value = JsonNode.Parse(body, documentOptions: new JsonDocumentOptions { MaxDepth = RecordPath.MaxDepth, AllowDuplicateProperties = false });
        }
        catch (JsonException)
        {
            throw new RecordRefusedException(Refusal.Invalid, "Invalid data; couldn't parse JSON object, array, or value (or a key is given twice).");
        }
        var stored = await store.SetAsync(path, value, proof, context.RequestAborted);
        if (context.Request.Query.TryGetValue(RecordsProtocol.PrintParameter, out var print) && print == "silent")
        {
            context.Response.StatusCode = StatusCodes.Status204NoContent;
            return;
        }
        await JsonAsync(context, StatusCodes.Status200OK, stored);
    }

    private static void CheckParameters(IQueryCollection query, HashSet<string> allowed)
    {
        foreach (var name in query.Keys)
            if (!allowed.Contains(name)) throw new RecordRefusedException(Refusal.Invalid, $"the query parameter \"{name}\" is not supported here");
        if (query.TryGetValue(RecordsProtocol.PrintParameter, out var print) && print != "silent" && print != "pretty")
            throw new RecordRefusedException(Refusal.Invalid, "print must be \"silent\" or \"pretty\"");
    }

    private static bool Flag(string text, string name) => text switch
    {
        "true" => true,
        "false" => false,
        _ => throw new RecordRefusedException(Refusal.Invalid, $"{name} must be true or false"),
    };

    private static async Task<byte[]> ReadBodyAsync(HttpRequest request, int max, CancellationToken ct)
    {
        if (request.ContentLength > max) throw new RecordRefusedException(Refusal.TooLarge, $"the body is larger than {max} bytes");
        var buffer = new byte[max + 1];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = await request.Body.ReadAsync(buffer.AsMemory(read), ct);
            if (n == 0) break;
            read += n;
        }
        if (read > max) throw new RecordRefusedException(Refusal.TooLarge, $"the body is larger than {max} bytes");
        return buffer[..read];
    }

    private static async Task JsonAsync(HttpContext context, int status, JsonNode? value)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = RecordsProtocol.ContentType;
        bool pretty = context.Request.Query.TryGetValue(RecordsProtocol.PrintParameter, out var p) && p == "pretty";
        await using var writer = new Utf8JsonWriter(context.Response.Body, new JsonWriterOptions { Indented = pretty });
        if (value is null) writer.WriteNullValue();
        else value.WriteTo(writer);
        await writer.FlushAsync(context.RequestAborted);
    }

    private static Task ErrorAsync(HttpContext context, int status, string message)
    {
        if (context.Response.HasStarted) return Task.CompletedTask;
        context.Response.Clear();
        return JsonAsync(context, status, new JsonObject { ["error"] = message });
    }
}
