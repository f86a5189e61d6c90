using System.Text.Json.Nodes;
using Vop.Desktop.Platform;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Server.Tests;

/// <summary>Where the records live in a test: this machine's file, or a records server on SQLite or PostgreSQL.</summary>
public enum Backend
{
    Embedded,
    ServerOnSqlite,
    ServerOnPostgres,
}

/// <summary>The game's records database on one back-end, with this player's identity, and more players on demand.</summary>
internal sealed class Records : IAsyncDisposable
{
    private readonly List<IDisposable> clients = [];
    private readonly EmbeddedRecords? embedded;
    private readonly string? folder;

    private Records(Backend backend, IRecordsDatabase database, PlayerIdentity identity, ServerHost? server, EmbeddedRecords? embedded, string? folder)
    {
        Backend = backend;
        Database = database;
        Identity = identity;
        Server = server;
        this.embedded = embedded;
        this.folder = folder;
    }

    public static IEnumerable<object[]> All => Enum.GetValues<Backend>().Select(b => new object[] { b });

    public static IEnumerable<object[]> Servers => [[Backend.ServerOnSqlite], [Backend.ServerOnPostgres]];

    public Backend Backend { get; }
    public IRecordsDatabase Database { get; }
    public PlayerIdentity Identity { get; }
    public ServerHost? Server { get; }

    public static async Task<Records> OpenAsync(Backend backend, params string[] serverSettings)
    {
        var identity = PlayerIdentity.Create();
        if (backend == Backend.Embedded)
        {
            string folder = Directory.CreateTempSubdirectory("vop-records-test-").FullName;
            var store = new EmbeddedRecords(folder, _ => { });
            Assert.True(await store.PrepareAsync());
            return new Records(backend, store, identity, null, store, folder);
        }
        var server = await ServerHost.StartAsync(backend == Backend.ServerOnPostgres, serverSettings);
        var client = new ServerRecords(server.BaseUri, identity);
        var records = new Records(backend, client, identity, server, null, null);
        records.clients.Add(client);
        return records;
    }

    /// <summary>The database as another player sees it: on a server, a client with that player's own secret.</summary>
    public IRecordsDatabase As(PlayerIdentity player)
    {
        if (Server is null) return Database;
        var client = new ServerRecords(Server.BaseUri, player);
        clients.Add(client);
        return client;
    }

    /// <summary>Stores a record as its owner would.</summary>
    public Task WriteAsOwner(string id, JsonObject record) =>
        As(PlayerIdentity.Of(id, "secret-of-" + id + "-0123456789")).SetAsync(RecordPath.Parse($"players/{id}"), record);

    public async ValueTask DisposeAsync()
    {
        foreach (var c in clients) c.Dispose();
        if (Server is not null) await Server.DisposeAsync();
        if (embedded is not null) await embedded.DisposeAsync();
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}

/// <summary>A tree store of a test's own: a new SQLite file, or a new schema of the test cluster; made and migrated.</summary>
internal sealed class TestStore : IAsyncDisposable
{
    private readonly string? folder;

    private TestStore(Vop.Records.Storage.ITreeStore store, string? folder, string? connectionString)
    {
        Store = store;
        this.folder = folder;
        ConnectionString = connectionString;
        SqliteFile = folder is null ? null : Path.Combine(folder, "records.db");
    }

    public Vop.Records.Storage.ITreeStore Store { get; }

    /// <summary>PostgreSQL: the connection string of the test's schema.</summary>
    public string? ConnectionString { get; }

    /// <summary>SQLite: the file.</summary>
    public string? SqliteFile { get; }

    public static async Task<TestStore> OpenAsync(bool postgres, bool relaxedSync = false)
    {
        TestStore made;
        if (postgres)
        {
            string connection = TestCluster.Instance.ConnectionString(TestCluster.Instance.NewSchema());
            made = new TestStore(new Vop.Records.Storage.PostgresTreeStore(Npgsql.NpgsqlDataSource.Create(connection)), null, connection);
        }
        else
        {
            string folder = Directory.CreateTempSubdirectory("vop-store-test-").FullName;
            var source = Microsoft.Data.Sqlite.SqliteFactory.Instance.CreateDataSource($"Data Source={Path.Combine(folder, "records.db")}");
            made = new TestStore(new Vop.Records.Storage.SqliteTreeStore(source, relaxedSync: relaxedSync), folder, null);
        }
        await made.Store.MigrateAsync();
        return made;
    }

    public async ValueTask DisposeAsync()
    {
        await Store.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        if (folder is not null)
        {
            try { Directory.Delete(folder, recursive: true); }
            catch (IOException) { }
        }
    }
}
