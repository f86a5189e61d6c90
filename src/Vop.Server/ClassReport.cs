using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Vop.Records.Storage;

namespace Vop.Server;

/// <summary>
/// What a teacher reads of a class: one row per pupil (the words practised, those right at the first try, those
/// still missed), the class's hardest words (most misses first), and the same counts as CSV, one row per pupil and
/// word. A pupil's name is the pupil's own text: in the CSV a cell that a spreadsheet would take for a formula
/// (=, +, - or @ first) is given a ' in front.
/// </summary>
internal static class ClassReport
{
    public static readonly string[] CountFields = ["served", "firstTries", "misses", "streak"];
    public const string CsvHeader = "pupil,word,served,first_tries,misses,missed,updated";

    public static JsonObject Json(ClassInfo info, IReadOnlyList<PupilRecord> pupils)
    {
        var rows = new JsonArray();
        var misses = new Dictionary<string, (long Misses, int Pupils)>(StringComparer.Ordinal);
        foreach (var p in pupils)
        {
            int practised = 0, firstTry = 0;
            var missed = new JsonArray();
            foreach (var (word, node) in p.Words)
            {
                if (node is not JsonObject c) continue;
                if (Number(c, "served") > 0) practised++;
                if (Number(c, "firstTries") > 0) firstTry++;
                if (c["missed"]?.GetValue<bool>() == true) missed.Add(word);
                long m = Number(c, "misses");
                if (m > 0)
                {
                    var (total, count) = misses.GetValueOrDefault(word);
                    misses[word] = (total + m, count + 1);
                }
            }
            rows.Add(new JsonObject
            {
                ["id"] = p.PlayerId,
                ["name"] = p.Name,
                ["updated"] = p.Updated,
                ["practised"] = practised,
                ["firstTry"] = firstTry,
                ["missed"] = missed,
                ["words"] = p.Words.DeepClone(),
            });
        }
        var hardest = new JsonArray([.. misses.OrderByDescending(m => m.Value.Misses).ThenByDescending(m => m.Value.Pupils).ThenBy(m => m.Key, StringComparer.Ordinal)
            .Select(m => (JsonNode)new JsonObject { ["word"] = m.Key, ["misses"] = m.Value.Misses, ["pupils"] = m.Value.Pupils })]);
        return new JsonObject
        {
            ["name"] = info.Name,
            ["code"] = ClassCodes.Shown(info.Code),
            ["version"] = info.Version,
            ["words"] = new JsonArray([.. info.Words.Select(w => (JsonNode)w)]),
            ["open"] = info.Open,
            ["pupils"] = rows,
            ["hardest"] = hardest,
        };
    }

    public static string Csv(ClassInfo info, IReadOnlyList<PupilRecord> pupils)
    {
        var csv = new StringBuilder(CsvHeader).Append("\r\n");
        foreach (var p in pupils)
        {
            foreach (var (word, node) in p.Words)
            {
                if (node is not JsonObject c) continue;
                csv.Append(Cell(p.Name)).Append(',').Append(Cell(word)).Append(',')
                   .Append(Number(c, "served").ToString(CultureInfo.InvariantCulture)).Append(',')
                   .Append(Number(c, "firstTries").ToString(CultureInfo.InvariantCulture)).Append(',')
                   .Append(Number(c, "misses").ToString(CultureInfo.InvariantCulture)).Append(',')
                   .Append(c["missed"]?.GetValue<bool>() == true ? "true" : "false").Append(',')
                   .Append(Cell(p.Updated)).Append("\r\n");
            }
        }
        return csv.ToString();
    }

    /// <summary>A CSV cell: quoted when it holds a comma, a quote or a line end, and never read as a formula.</summary>
    public static string Cell(string text)
    {
        if (text.Length > 0 && text[0] is '=' or '+' or '-' or '@') text = "'" + text;
        return text.AsSpan().IndexOfAny(",\"\r\n") >= 0 ? "\"" + text.Replace("\"", "\"\"") + "\"" : text;
    }

    private static long Number(JsonObject counts, string field) => counts[field] is JsonValue v && v.TryGetValue(out long n) ? n : 0;
}
