using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Game.Platform;

/// <summary>
/// A place in the records database, as the hosted realtime databases' clients give it: children by name, set a
/// value, read once, and queries ordered by a child. Results arrive as tasks; take them on the main thread with
/// <see cref="MainThreadTasks.ContinueWithOnMainThread(Task, Action{Task})"/>.
/// </summary>
public sealed class DatabaseReference
{
    private readonly IRecordsDatabase database;

    public DatabaseReference(IRecordsDatabase database) : this(database, RecordPath.Root) { }

    private DatabaseReference(IRecordsDatabase database, RecordPath path)
    {
        this.database = database;
        Path = path;
    }

    public RecordPath Path { get; }

    /// <summary>The last key of the path; null for the root.</summary>
    public string? Key => Path.IsRoot ? null : Path.Key;

    /// <summary>A reference below this one; the name may hold several keys separated by "/".</summary>
    public DatabaseReference Child(string name)
    {
        var path = Path;
        foreach (var key in name.Split('/', StringSplitOptions.RemoveEmptyEntries)) path = path.Child(key);
        return new DatabaseReference(database, path);
    }

    public Task SetValueAsync(JsonNode? value) => database.SetAsync(Path, value);

    public Task<DataSnapshot> GetValueAsync() =>
        database.GetAsync(Path).ContinueWith(t => new DataSnapshot(Key, t.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    public DatabaseQuery OrderByChild(string child) => new(database, Path, new TreeQuery(child));
}

/// <summary>A query of a node's children ordered by one child, narrowed by a start value and a limit.</summary>
public sealed class DatabaseQuery
{
    private readonly IRecordsDatabase database;
    private readonly RecordPath path;

    internal DatabaseQuery(IRecordsDatabase database, RecordPath path, TreeQuery query)
    {
        this.database = database;
        this.path = path;
        Query = query;
    }

    public TreeQuery Query { get; }

    public DatabaseQuery LimitToFirst(int count) => new(database, path, Query with { LimitToFirst = count });

    public DatabaseQuery StartAt(double value) => new(database, path, Query with { StartAt = JsonValue.Create(value) });

    public DatabaseQuery StartAt(long value) => new(database, path, Query with { StartAt = JsonValue.Create(value) });

    public DatabaseQuery StartAt(string value) => new(database, path, Query with { StartAt = JsonValue.Create(value) });

    /// <summary>Runs the query once: a snapshot of the node whose children are the matches, in order.</summary>
    public Task<DataSnapshot> GetValueAsync() =>
        database.QueryAsync(path, Query).ContinueWith(t => DataSnapshot.OfChildren(path.IsRoot ? null : path.Key, t.GetAwaiter().GetResult()),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
}

/// <summary>What a read found at one place: its key, its value (null when nothing is stored) and its children in order.</summary>
public sealed class DataSnapshot
{
    private readonly IReadOnlyList<DataSnapshot>? ordered;

    public DataSnapshot(string? key, JsonNode? value)
    {
        Key = key;
        Value = value;
    }

    private DataSnapshot(string? key, JsonObject value, IReadOnlyList<DataSnapshot> children) : this(key, value) => ordered = children;

    internal static DataSnapshot OfChildren(string? key, IReadOnlyList<KeyValuePair<string, JsonNode?>> children)
    {
        var list = new List<DataSnapshot>(children.Count);
        var value = new JsonObject();
        foreach (var (childKey, childValue) in children)
        {
            var copy = childValue?.DeepClone();
            list.Add(new DataSnapshot(childKey, copy));
            value[childKey] = copy?.DeepClone();
        }
        return new DataSnapshot(key, value, list);
    }

    public string? Key { get; }

    /// <summary>The stored value as JSON: an object, a string, a number or a boolean; null when nothing is stored.</summary>
    public JsonNode? Value { get; }

    public bool Exists => Value is not null;

    /// <summary>The children: in a query's order for a query result, else in key order.</summary>
    public IReadOnlyList<DataSnapshot> Children => ordered ?? KeyOrdered();

    public long ChildrenCount => Children.Count;

    public bool HasChild(string path) => Child(path).Exists;

    /// <summary>The snapshot of a place below this one (which may hold nothing).</summary>
    public DataSnapshot Child(string path)
    {
        JsonNode? node = Value;
        string? key = null;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = RecordOrder.ChildOf(node, part);
            key = part;
        }
        return new DataSnapshot(key ?? Key, node);
    }

    private List<DataSnapshot> KeyOrdered()
    {
        if (Value is not JsonObject o) return [];
        var keys = o.Select(p => p.Key).ToList();
        keys.Sort(RecordOrder.CompareKeys);
        return keys.Select(k => new DataSnapshot(k, o[k])).ToList();
    }
}
