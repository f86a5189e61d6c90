using System.Text.Json.Nodes;
using Vop.Desktop.Drawing;
using Vop.Desktop.Platform;
using Vop.Desktop.Window;
using Vop.Records;

namespace Vop.Desktop.Tests;

/// <summary>
/// Players' names of any script on the board, in a real window: their letters come from the faces on the machine
/// (DejaVu Sans, Symbola for emoji), a character no face has is one box, never a question mark, and a name too
/// wide for its column ends in an ellipsis short of the score.
/// </summary>
[Collection("Window in the test process")]
public sealed class BoardNamesWindowTests
{
    public static readonly (string Name, int Best)[] Players =
    [
        ("WWWWWWWWWWWWWWWWWWWWWWWW", 990), ("Жанна Петрова", 870), ("Ελένη", 760), ("مريم", 650), ("שרה", 540),
        ("Ann 🐝😀", 430), ("Li 李", 320), ("Zoë 👍🏽", 210),
    ];

    [Fact]
    public void Every_letter_comes_from_a_face_that_has_it_and_a_character_none_has_is_one_box()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; ./test gives them one");
        Assert.True(File.Exists(Path.Combine(FontLibrary.SymbolFolder, "Symbola_hint.ttf")), "fonts-symbola is not installed (./test installs it with the run packages)");
        var log = new List<string>();
        using var window = DesktopWindow.Open(480, 800, log.Add, out string? error) ?? throw new InvalidOperationException(error);
        var fonts = window.Fonts;

        var block = TextLayout.Layout(TextLayout.Runs("Жанна Ελένη مريم שרה Ann 🐝 Li 李 Zoë 👍🏽\u200D", false, 20, false), 0, 1, fonts);
        var spans = block.Lines.Single().Spans;
        string drawn = string.Concat(spans.Select(s => s.Text));
        Assert.DoesNotContain('?', drawn);
        Assert.DoesNotContain('李', drawn);
        Assert.DoesNotContain('\u200D', drawn);   // a joiner has no picture and takes no room
        Assert.Equal(1, drawn.Count(c => c == (char)FontLibrary.Replacement));
        // Each span's letters are in the face it is drawn from, which is what keeps raylib from drawing "?".
        foreach (var span in spans)
        {
            var font = fonts.Font(span.Style, span.Bucket, span.Source);
            var held = new HashSet<int>();
            unsafe
            {
                for (int i = 0; i < font.GlyphCount; i++) held.Add(font.Glyphs[i].Value);
            }
            foreach (var rune in span.Text.EnumerateRunes())
                Assert.True(rune.Value == ' ' || held.Contains(rune.Value), $"U+{rune.Value:X4} of \"{span.Text}\" is not in the face it is drawn from");
        }
        Assert.Equal(["🐝", "👍🏽"], spans.Where(s => s.Source != spans[0].Source).Select(s => s.Text));
        Assert.All(spans.Where(s => s.Text.Contains('Ж') || s.Text.Contains('מ') || s.Text.Contains('م')), s => Assert.Equal(spans[0].Source, s.Source));
        Assert.DoesNotContain(log, l => l.StartsWith("Fonts:", StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_board_draws_names_of_every_script_and_ends_a_name_too_wide_for_its_column_before_the_score()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; ./test gives them one");
        using var game = new GameProcess();
        await using (var records = new EmbeddedRecords(game.DataDir, _ => { }))
            for (int i = 0; i < Players.Length; i++)
                await records.SetAsync(RecordPath.Parse($"players/seed{i}"), new JsonObject { ["name"] = Players[i].Name, ["score"] = -Players[i].Best });
        string script = game.FileIn("board.vop");
        File.WriteAllText(script, MenuPlayThroughTests.PastArrivals + """
            click btnLeaderboard
            wait-for row8 10
            expect row1/name WWWWWWWWWWWWWWWWWWWWWWWW
            expect row6/name "Ann 🐝😀"
            wait 0.4
            shot board.png
            """);
        var run = game.Run(["--seed", "3", "--script", script, "--set", "Content:Root=" + GameProcess.ContentRoot()], TimeSpan.FromSeconds(90));
        Assert.True(run.ExitCode == ExitCode.Ok, run.ToString());

        using var board = new Png(game.FileIn("board.png"));
        // The first row: the name's column ends at x 306, its score "990" stands at the right end of the row. Between
        // them lies the bare row, where the long name would run on without its ellipsis.
        var (r0, g0, b0) = board.At(330, RowMiddle(0) + 6);
        for (int x = 312; x < 352; x++)
            for (int y = RowMiddle(0) - 10; y <= RowMiddle(0) + 10; y++)
            {
                var (r, g, b) = board.At(x, y);
                Assert.True(Math.Abs(r - r0) + Math.Abs(g - g0) + Math.Abs(b - b0) < 40, $"ink at ({x},{y}) between the first name and its score");
            }
        if (Environment.GetEnvironmentVariable("VOP_DOCS_SHOTS") is { Length: > 0 } docs)
            File.Copy(game.FileIn("board.png"), Path.Combine(docs, "menu-leaderboard-names.png"), overwrite: true);
    }

    /// <summary>The middle of a row of the board on the canvas: the card at 64, its list at 100, padding 6, rows of 42 apart by 6.</summary>
    private static int RowMiddle(int row) => 64 + 100 + 6 + row * 48 + 21;
}
