using System.Text.Json.Nodes;
using Vop.Game.Platform;
using Vop.Records;

namespace Vop.Game.Tests;

/// <summary>
/// The records database in memory, in the stores' order (<see cref="RecordOrder"/>): it answers the check as
/// told, may fail its queries, and may hold its answers until the test releases them.
/// </summary>
public sealed class FakeRecords : IRecordsDatabase
{
    private readonly List<Action> held = [];

    public JsonObject Tree { get; } = new();
    public bool Answers { get; set; } = true;
    public string? QueryFailure { get; set; }
    /// <summary>While set, query answers wait for <see cref="Release"/>.</summary>
    public bool Hold { get; set; }
    /// <summary>While set, reads of one place (the menu's first run) wait for <see cref="Release"/>.</summary>
    public bool HoldReads { get; set; }
    /// <summary>While set, reads of one place fail.</summary>
    public bool FailReads { get; set; }
    public List<TreeQuery> Queries { get; } = [];

    /// <summary>Puts a player's record on the board; null leaves that child out.</summary>
    public void Player(string id, string? name, JsonNode? score)
    {
        if (Tree["players"] is not JsonObject players) Tree["players"] = players = new JsonObject();
        var record = new JsonObject();
        if (name is not null) record["name"] = name;
        if (score is not null) record["score"] = score;
        players[id] = record;
    }

    /// <summary>Answers every held query, oldest first.</summary>
    public void Release()
    {
        var now = held.ToArray();
        held.Clear();
        foreach (var answer in now) answer();
    }

    public Task<bool> PrepareAsync() => Task.FromResult(true);

    public Task<bool> AnswersAsync(TimeSpan timeout) => Task.FromResult(Answers);

    public Task SetAsync(RecordPath path, JsonNode? value)
    {
        var node = Tree;
        for (int i = 0; i < path.Depth - 1; i++)
        {
            if (node[path.Keys[i]] is not JsonObject next) node[path.Keys[i]] = next = new JsonObject();
            node = next;
        }
        if (value is null) node.Remove(path.Key);
        else node[path.Key] = value.DeepClone();
        return Task.CompletedTask;
    }

    public Task<JsonNode?> GetAsync(RecordPath path)
    {
        var answer = new TaskCompletionSource<JsonNode?>();
        void Answer()
        {
            if (FailReads) answer.SetException(new InvalidOperationException("the records did not answer"));
            else answer.SetResult(At(path)?.DeepClone());
        }
        if (HoldReads) held.Add(Answer);
        else Answer();
        return answer.Task;
    }

    public Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query)
    {
        Queries.Add(query);
        var answer = new TaskCompletionSource<IReadOnlyList<KeyValuePair<string, JsonNode?>>>();
        void Answer()
        {
            if (QueryFailure is { } failure)
            {
                answer.SetException(new InvalidOperationException(failure));
                return;
            }
            var children = (At(path) as JsonObject)?.Select(c => new KeyValuePair<string, JsonNode?>(c.Key, c.Value?.DeepClone())).ToList() ?? [];
            RecordOrder.SortByChild(children, query.OrderByChild);
            children.RemoveAll(c => !query.Admits(RecordOrder.ChildOf(c.Value, query.OrderByChild)));
            answer.SetResult(children.Take(query.LimitToFirst ?? int.MaxValue).ToList());
        }
        if (Hold) held.Add(Answer);
        else Answer();
        return answer.Task;
    }

    /// <summary>What is stored at a path such as "players/ID/name"; null when nothing is.</summary>
    public JsonNode? At(string path) => At(RecordPath.Parse(path));

    private JsonNode? At(RecordPath path)
    {
        JsonNode? node = Tree;
        foreach (var key in path.Keys) node = RecordOrder.ChildOf(node, key);
        return node;
    }
}
