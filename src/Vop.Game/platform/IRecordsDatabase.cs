using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Game.Platform;

/// <summary>
/// The player records database: a JSON tree with set and read-once by path and a query of a node's children
/// ordered by one child (in the order of the hosted realtime databases, <see cref="RecordOrder"/>). The work runs
/// inside the platform, off the main thread; the game takes its results on the main thread through
/// <see cref="DatabaseReference"/> and <see cref="MainThreadTasks"/>.
/// </summary>
public interface IRecordsDatabase
{
    /// <summary>Gets the store ready (opens its file, makes its tables); true when it can be used.</summary>
    Task<bool> PrepareAsync();

    /// <summary>Replaces the value at the path; null removes it. Fails when the store refuses or cannot write.</summary>
    Task SetAsync(RecordPath path, JsonNode? value);

    /// <summary>The value at the path, null when nothing is stored.</summary>
    Task<JsonNode?> GetAsync(RecordPath path);

    /// <summary>The node's children in the query's order, each with its whole value.</summary>
    Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query);

    /// <summary>True when the source answers within the time: the embedded store always does, a server must.</summary>
    Task<bool> AnswersAsync(TimeSpan timeout);
}
