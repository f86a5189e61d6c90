using System.Data.Common;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vop.Records.Storage;

/// <summary>A class as its tables hold it: the code pupils join with, the teacher's list and whether it takes new pupils.</summary>
public sealed record ClassInfo(string Id, string Code, string Name, IReadOnlyList<string> Words, int Version, string Updated, bool Open);

/// <summary>One pupil of a class: the name the teacher sees, the counts of the class's words (a JSON object), when they came.</summary>
public sealed record PupilRecord(string PlayerId, string Name, JsonObject Words, string Updated);

/// <summary>What a pupil's snapshot came to.</summary>
public enum PupilOutcome
{
    Stored,
    ClassClosed,
    ClassFull,
    NoClass,
}

/// <summary>
/// The classes beside the records tree, in the same database: every write through the store's one writer (SQLite)
/// or in a transaction of its own (PostgreSQL), as the board's are, so a pupil's snapshot is bound to the player's
/// secret exactly as the player's record is.
/// </summary>
public interface IClassStore
{
    /// <summary>Makes the class; false when its code is taken already (the caller draws another).</summary>
    Task<bool> CreateClassAsync(ClassInfo made, byte[] teacherHash, CancellationToken ct = default);

    /// <summary>The class with this code and its teacher key's hash, or null.</summary>
    Task<(ClassInfo Class, byte[] TeacherHash)?> FindClassAsync(string code, CancellationToken ct = default);

    /// <summary>A new list: the version rises.</summary>
    Task<ClassInfo?> SetWordsAsync(string id, IReadOnlyList<string> words, string now, CancellationToken ct = default);

    Task<bool> SetOpenAsync(string id, bool open, string now, CancellationToken ct = default);

    /// <summary>A new code in place of the old, which stops working; false when the new one is taken.</summary>
    Task<bool> SetCodeAsync(string id, string code, string now, CancellationToken ct = default);

    /// <summary>Marks the class as used now, unless it was marked since <paramref name="unlessSince"/>.</summary>
    Task TouchClassAsync(string id, string now, string unlessSince, CancellationToken ct = default);

    /// <summary>Removes the class and every pupil's counts.</summary>
    Task<bool> DeleteClassAsync(string id, CancellationToken ct = default);

    /// <summary>
    /// Stores a pupil's snapshot (replacing the last one) under the player's secret, binding the id on its first
    /// write as a record's first write does. A new pupil needs an open class with room for one more.
    /// </summary>
    Task<PupilOutcome> PutPupilAsync(string classId, OwnerProof owner, string name, JsonObject words, string now, int maxPupils, CancellationToken ct = default);

    /// <summary>Removes a pupil (the teacher's doing, or the pupil's own with its proof); false when there was none.</summary>
    Task<bool> DeletePupilAsync(string classId, string playerId, OwnerProof? owner = null, CancellationToken ct = default);

    Task<IReadOnlyList<PupilRecord>> PupilsAsync(string classId, CancellationToken ct = default);

    /// <summary>Removes the classes not used since the given time, with their pupils; how many.</summary>
    Task<int> RemoveIdleClassesAsync(string before, CancellationToken ct = default);
}

public abstract partial class SqlTreeStore : IClassStore
{
    public Task<bool> CreateClassAsync(ClassInfo made, byte[] teacherHash, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
    {
        await using (var r = await s.ReaderAsync(new Statement("SELECT 1 FROM class WHERE code = @code").Add("code", made.Code), tx, c))
            if (await r.ReadAsync(c)) return false;
        var st = new Statement("""
            INSERT INTO class (id, code, name, words, version, updated, open, teacher_hash, active)
            VALUES (@id, @code, @name, @words, @version, @updated, @open, @hash, @updated)
            """).Add("id", made.Id).Add("code", made.Code).Add("name", made.Name).Add("words", WordsJson(made.Words))
            .Add("version", made.Version).Add("updated", made.Updated).Add("open", made.Open ? 1 : 0).Add("hash", teacherHash);
        await s.ExecuteAsync(st, tx, c);
        return true;
    }, ct);

    public async Task<(ClassInfo Class, byte[] TeacherHash)?> FindClassAsync(string code, CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        await using var r = await s.ReaderAsync(new Statement("SELECT id, code, name, words, version, updated, open, teacher_hash FROM class WHERE code = @code").Add("code", code), null, ct);
        if (!await r.ReadAsync(ct)) return null;
        return (ClassOf(r), (byte[])r.GetValue(7));
    }

    public Task<ClassInfo?> SetWordsAsync(string id, IReadOnlyList<string> words, string now, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
    {
        var st = new Statement("UPDATE class SET words = @words, version = version + 1, updated = @now, active = @now WHERE id = @id")
            .Add("words", WordsJson(words)).Add("now", now).Add("id", id);
        if (await s.ExecuteAsync(st, tx, c) == 0) return null;
        await using var r = await s.ReaderAsync(new Statement("SELECT id, code, name, words, version, updated, open FROM class WHERE id = @id").Add("id", id), tx, c);
        return await r.ReadAsync(c) ? ClassOf(r) : null;
    }, ct);

    public Task<bool> SetOpenAsync(string id, bool open, string now, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
        await s.ExecuteAsync(new Statement("UPDATE class SET open = @open, active = @now WHERE id = @id").Add("open", open ? 1 : 0).Add("now", now).Add("id", id), tx, c) > 0, ct);

    public Task<bool> SetCodeAsync(string id, string code, string now, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
    {
        await using (var r = await s.ReaderAsync(new Statement("SELECT 1 FROM class WHERE code = @code").Add("code", code), tx, c))
            if (await r.ReadAsync(c)) return false;
        return await s.ExecuteAsync(new Statement("UPDATE class SET code = @code, active = @now WHERE id = @id").Add("code", code).Add("now", now).Add("id", id), tx, c) > 0;
    }, ct);

    public Task TouchClassAsync(string id, string now, string unlessSince, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
        await s.ExecuteAsync(new Statement("UPDATE class SET active = @now WHERE id = @id AND active < @since").Add("now", now).Add("id", id).Add("since", unlessSince), tx, c), ct);

    public Task<bool> DeleteClassAsync(string id, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
        await s.ExecuteAsync(new Statement("DELETE FROM pupil WHERE class_id = @id; DELETE FROM class WHERE id = @id").Add("id", id), tx, c) > 0, ct);

    public Task<PupilOutcome> PutPupilAsync(string classId, OwnerProof owner, string name, JsonObject words, string now, int maxPupils, CancellationToken ct = default) =>
        WriteAsync(async (s, tx, c) =>
        {
            var check = new Statement("");
            check.Text = OwnerStatements(check, owner) + """
                SELECT open, (SELECT COUNT(*) FROM pupil WHERE class_id = @class), (SELECT COUNT(*) FROM pupil WHERE class_id = @class AND player_id = @id) FROM class WHERE id = @class
                """;
            check.Add("class", classId);
            bool open;
            long pupils, already;
            await using (var r = await s.ReaderAsync(check, tx, c))
            {
                await CheckOwnerAnswerAsync(r, owner, c);
                await r.NextResultAsync(c);
                if (!await r.ReadAsync(c)) return PupilOutcome.NoClass;
                open = Convert.ToInt64(r.GetValue(0), CultureInfo.InvariantCulture) != 0;
                pupils = Convert.ToInt64(r.GetValue(1), CultureInfo.InvariantCulture);
                already = Convert.ToInt64(r.GetValue(2), CultureInfo.InvariantCulture);
            }
            if (already == 0 && !open) return PupilOutcome.ClassClosed;
            if (already == 0 && pupils >= maxPupils) return PupilOutcome.ClassFull;
            var put = new Statement("""
                INSERT INTO pupil (class_id, player_id, name, words, updated) VALUES (@class, @id, @name, @words, @now)
                ON CONFLICT (class_id, player_id) DO UPDATE SET name = @name, words = @words, updated = @now;
                UPDATE class SET active = @now WHERE id = @class
                """).Add("class", classId).Add("id", owner.PlayerId).Add("name", name).Add("words", words.ToJsonString()).Add("now", now);
            await s.ExecuteAsync(put, tx, c);
            return PupilOutcome.Stored;
        }, ct);

    public Task<bool> DeletePupilAsync(string classId, string playerId, OwnerProof? owner = null, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
    {
        if (owner is not null)
        {
            if (owner.PlayerId != playerId) throw new RecordRefusedException(Refusal.PermissionDenied, "Permission denied");
            var check = new Statement("");
            check.Text = OwnerStatements(check, owner, bind: false);
            await using var r = await s.ReaderAsync(check, tx, c);
            await CheckOwnerAnswerAsync(r, owner, c);
        }
        return await s.ExecuteAsync(new Statement("DELETE FROM pupil WHERE class_id = @class AND player_id = @id").Add("class", classId).Add("id", playerId), tx, c) > 0;
    }, ct);

    public async Task<IReadOnlyList<PupilRecord>> PupilsAsync(string classId, CancellationToken ct = default)
    {
        await using var s = await OpenAsync(ct);
        await using var r = await s.ReaderAsync(new Statement("SELECT player_id, name, words, updated FROM pupil WHERE class_id = @class ORDER BY name, player_id").Add("class", classId), null, ct);
        var pupils = new List<PupilRecord>();
        while (await r.ReadAsync(ct))
            pupils.Add(new PupilRecord(r.GetString(0), r.GetString(1), JsonNode.Parse(r.GetString(2)) as JsonObject ?? [], r.GetString(3)));
        return pupils;
    }

    public Task<int> RemoveIdleClassesAsync(string before, CancellationToken ct = default) => WriteAsync(async (s, tx, c) =>
    {
        await s.ExecuteAsync(new Statement("DELETE FROM pupil WHERE class_id IN (SELECT id FROM class WHERE active < @before)").Add("before", before), tx, c);
        return await s.ExecuteAsync(new Statement("DELETE FROM class WHERE active < @before").Add("before", before), tx, c);
    }, ct);

    private static string WordsJson(IReadOnlyList<string> words) => JsonSerializer.Serialize(words, ClassJson.Default.IReadOnlyListString);

    private static ClassInfo ClassOf(DbDataReader r) => new(
        r.GetString(0), r.GetString(1), r.GetString(2),
        JsonSerializer.Deserialize(r.GetString(3), ClassJson.Default.IReadOnlyListString) ?? [],
        Convert.ToInt32(r.GetValue(4), CultureInfo.InvariantCulture), r.GetString(5),
        Convert.ToInt64(r.GetValue(6), CultureInfo.InvariantCulture) != 0);
}

[System.Text.Json.Serialization.JsonSerializable(typeof(IReadOnlyList<string>))]
internal sealed partial class ClassJson : System.Text.Json.Serialization.JsonSerializerContext;
