using System.Text.Json;
using Vop.Desktop.Platform;

namespace Vop.Desktop.Tests.Platform;

public sealed class JsonLinesAnalyticsTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 5, 4, 12, 0, 30, 250, DateTimeKind.Utc);
    private readonly string directory = Path.Combine(Path.GetTempPath(), "vop-analytics-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];

    public JsonLinesAnalyticsTests() => Directory.CreateDirectory(directory);

    public void Dispose()
    {
        try { Directory.Delete(directory, recursive: true); }
        catch (IOException) { }
    }

    private JsonLinesAnalytics Open() => new(directory, log.Add, () => Noon);

    private string[] Lines() => File.ReadAllLines(Path.Combine(directory, JsonLinesAnalytics.FileName));

    [Fact]
    public void A_flush_appends_one_JSON_line_an_event_with_its_time_name_and_whole_number_fields()
    {
        var analytics = Open();
        analytics.LogEvent("GAMEOVER", ("level", 7), ("score", -20));
        analytics.LogEvent("STARTED_RUSH");
        Assert.False(File.Exists(analytics.FilePath));   // nothing before a flush

        analytics.Flush();
        analytics.LogEvent("RUSHEND", ("score \"best\"", 2147483647));
        analytics.Flush();
        analytics.Flush();   // nothing new: nothing written

        var lines = Lines();
        Assert.Equal(3, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var root = first.RootElement;
        Assert.Equal("2026-05-04T12:00:30.250Z", root.GetProperty("time").GetString());
        Assert.Equal("GAMEOVER", root.GetProperty("event").GetString());
        var fields = root.GetProperty("fields");
        Assert.Equal(JsonValueKind.Number, fields.GetProperty("level").ValueKind);
        Assert.Equal((7, -20), (fields.GetProperty("level").GetInt32(), fields.GetProperty("score").GetInt32()));
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Empty(second.RootElement.GetProperty("fields").EnumerateObject());
        using var third = JsonDocument.Parse(lines[2]);
        Assert.Equal(int.MaxValue, third.RootElement.GetProperty("fields").GetProperty("score \"best\"").GetInt32());
        Assert.Empty(log);
    }

    [Fact]
    public void A_flush_that_cannot_write_is_logged_and_its_events_go_out_with_the_next_one()
    {
        var analytics = Open();
        string file = analytics.FilePath;
        Directory.CreateDirectory(file);   // something that is not a file stands in the way
        analytics.LogEvent("GAME_REPEAT", ("level", 3));

        analytics.Flush();
        Assert.Equal(1, analytics.Pending);
        Assert.Contains(log, line => line.StartsWith("Analytics: could not write", StringComparison.Ordinal) && line.Contains("1 events are kept"));

        Directory.Delete(file);
        analytics.LogEvent("GAMEQUIT", ("level", 3));
        analytics.Flush();
        Assert.Equal(["GAME_REPEAT", "GAMEQUIT"], Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("event").GetString()));
        Assert.Equal(0, analytics.Pending);
    }

    [Fact]
    public void While_the_file_stays_unwritable_only_the_newest_events_are_kept()
    {
        var analytics = Open();
        Directory.CreateDirectory(analytics.FilePath);
        for (int i = 0; i < JsonLinesAnalytics.MaxPending + 5; i++) analytics.LogEvent("STARTED_CLASSIC", ("n", i));
        Assert.Equal(JsonLinesAnalytics.MaxPending, analytics.Pending);
        Assert.Single(log);
    }

    [Fact]
    public void At_a_megabyte_the_file_becomes_the_one_older_file_and_a_new_one_begins()
    {
        var analytics = Open();
        string older = Path.Combine(directory, JsonLinesAnalytics.OldFileName);
        void FillTo(long bytes)
        {
            string line = JsonLinesAnalytics.Line(Noon, "STARTED_RUSH", []) + "\n";
            File.WriteAllText(analytics.FilePath, string.Concat(Enumerable.Repeat(line, (int)(bytes / line.Length))));
        }

        FillTo(JsonLinesAnalytics.MaxFileBytes - 300);
        analytics.LogEvent("GAMEOVER", ("level", 1));
        analytics.Flush();
        Assert.False(File.Exists(older));   // the batch still fits

        long full = new FileInfo(analytics.FilePath).Length;
        for (int level = 2; level <= 5; level++) analytics.LogEvent("GAMEOVER", ("level", level));
        analytics.Flush();
        Assert.Equal(full, new FileInfo(older).Length);
        Assert.Equal([2, 3, 4, 5], Lines().Select(l => JsonDocument.Parse(l).RootElement.GetProperty("fields").GetProperty("level").GetInt32()));

        FillTo(JsonLinesAnalytics.MaxFileBytes);
        analytics.LogEvent("RUSHEND", ("score", 9));
        analytics.Flush();
        Assert.InRange(new FileInfo(older).Length, JsonLinesAnalytics.MaxFileBytes - 200, JsonLinesAnalytics.MaxFileBytes);   // only the one before is kept
        Assert.Single(Lines());
        Assert.Equal([JsonLinesAnalytics.FileName, JsonLinesAnalytics.OldFileName], Directory.GetFiles(directory).Select(Path.GetFileName).Order());
    }
}
