using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>The proof a writer brings that a player's record is theirs: the player id and the hash of its secret.</summary>
public sealed record OwnerProof(string PlayerId, byte[] SecretHash)
{
    public static OwnerProof FromSecret(string playerId, string secret) =>
        new(playerId, SHA256.HashData(Encoding.UTF8.GetBytes(secret)));
}

/// <summary>
/// The records tree in a database, as the game's own store and the records server use it. Every write is one
/// transaction under the rules of a player's record, so a crash or a refusal leaves the tree as it was; every read
/// sees one state of the tree. Safe to use from many threads at once.
/// </summary>
public interface ITreeStore : IAsyncDisposable
{
    /// <summary>
    /// Brings the database's tables to this program's schema version (making them in an empty database) and gives
    /// that version. A database of a newer version is left as it is: <see cref="SchemaTooNewException"/>.
    /// </summary>
    Task<int> MigrateAsync(CancellationToken ct = default);

    /// <summary>
    /// The value at the path, null when nothing is stored. Shallow: an object's children as true (leaves as they are).
    /// With a limit, an answer of more stored values than that (more keys, when shallow) is refused with
    /// <see cref="Refusal.AnswerTooLarge"/> before it is gathered.
    /// </summary>
    Task<JsonNode?> GetAsync(RecordPath path, bool shallow = false, int? maxAnswer = null, CancellationToken ct = default);

    /// <summary>
    /// The children of the node in the query's order, each with its whole value. With a limit, a query asking for
    /// more children than that (or, without limitToFirst, matching more) is refused with <see cref="Refusal.AnswerTooLarge"/>.
    /// </summary>
    Task<List<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query, int? maxAnswer = null, CancellationToken ct = default);

    /// <summary>
    /// Replaces the value at the path (null removes it) in one transaction and gives what is stored there now.
    /// Writes touching player records follow <see cref="RecordRules"/>; with an owner proof the record must belong
    /// to that player (the first write under a player id binds it to the secret's hash). A refused write throws
    /// <see cref="RecordRefusedException"/> and changes nothing.
    /// </summary>
    Task<JsonNode?> SetAsync(RecordPath path, JsonNode? value, OwnerProof? owner = null, CancellationToken ct = default);

    /// <summary>
    /// Stores many player records in one transaction, each under the same rules as a single write (a record that
    /// breaks them is refused and stops the import). For moving a board into a new store, and for benchmarks.
    /// </summary>
    Task<int> ImportAsync(IEnumerable<KeyValuePair<string, JsonObject>> records, CancellationToken ct = default);

    /// <summary>Whether the database answers a trivial statement now; a failure to reach it throws.</summary>
    Task PingAsync(CancellationToken ct = default);
}

/// <summary>A database written by a newer program than this one: its tables are left as they are.</summary>
public sealed class SchemaTooNewException(int found, int known)
    : Exception($"the records database is at schema version {found}, newer than this program knows (version {known})")
{
    public int Found { get; } = found;
    public int Known { get; } = known;
}
