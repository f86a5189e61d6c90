using System.Text;
using Vop.Game.Practice;
using Vop.Records;

namespace Vop.Game.Tests.Practice;

/// <summary>Reading a word list: what is kept, what is reported with its line, and what is refused whole.</summary>
public class WordListFileTests
{
    private static WordListReport Read(string text, params string[] known) => Read(Encoding.UTF8.GetBytes(text), known);

    private static WordListReport Read(byte[] bytes, params string[] known) =>
        WordListFile.Read("list.txt", bytes, known.Length == 0 ? null : words => words.Where(w => !known.Contains(w)).ToHashSet());

    [Fact]
    public void A_good_list_keeps_its_words_in_order_whatever_parts_them()
    {
        var report = Read("Apple banana, cherry\ndate,elder;fig\n\n  grape\tkiwi  ");
        Assert.True(report.Accepted);
        Assert.Equal(["apple", "banana", "cherry", "date", "elder", "fig", "grape", "kiwi"], report.Words);
        Assert.Empty(report.Skipped);
        Assert.Equal("My words: 8 words ready", report.Summary);
    }

    public static TheoryData<string, string, int, string, string> Faults => new()
    {
        { "digits", "cat\ncat5\ndog", 2, "cat5", WordListFile.NotLetters },
        { "punctuation", "cat\ndon't\ndog", 2, "don't", WordListFile.NotLetters },
        { "a full stop", "cat dog.\nemu", 1, "dog.", WordListFile.NotLetters },
        { "a letter beyond a to z", "cat\n\ncafé", 3, "café", WordListFile.NotLetters },
        { "one letter", "cat a dog", 1, "a", WordListFile.TooShort },
        { "40 letters", "cat\n" + new string('x', 40), 2, "xxxxxxxxxxxxxxxxxxxxxxx…", WordListFile.TooLong },
        { "a duplicate", "cat\ndog\nCat", 3, "Cat", WordListFile.Repeated },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_entry_that_is_no_word_to_practise_is_left_out_and_reported_with_its_line(string _, string text, int line, string shown, string reason)
    {
        var report = Read(text);
        Assert.True(report.Accepted);
        var skipped = Assert.Single(report.Skipped);
        Assert.Equal(new SkippedEntry(line, shown, reason), skipped);
        Assert.DoesNotContain(report.Words, w => !w.All(c => c is >= 'a' and <= 'z') || w.Length is < 2 or > 20);
        Assert.Contains($"Line {line}: \"{shown}\" {reason}", report.Lines());
        Assert.EndsWith("1 entry left out", report.Summary);
    }

    [Fact]
    public void Twenty_letters_are_the_most_and_two_the_fewest()
    {
        var report = Read("ox " + new string('y', 20));
        Assert.Equal(["ox", new string('y', 20)], report.Words);
    }

    [Fact]
    public void Windows_line_ends_a_byte_order_mark_and_a_lone_carriage_return_count_lines_right()
    {
        var bytes = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("cat\r\ndog\r\n\r\nbad1\rowl")).ToArray();
        var report = Read(bytes);
        Assert.Equal(["cat", "dog", "owl"], report.Words);
        Assert.Equal(4, Assert.Single(report.Skipped).Line);
    }

    [Fact]
    public void A_list_saved_as_utf16_with_its_mark_reads_as_text()
    {
        var bytes = Encoding.Unicode.GetPreamble().Concat(Encoding.Unicode.GetBytes("cat\r\ndog")).ToArray();
        Assert.Equal(["cat", "dog"], Read(bytes).Words);
    }

    [Fact]
    public void Unknown_words_are_kept_and_listed_so_a_typo_shows()
    {
        var report = Read("cat\nbanana\nbananna\ndog", "cat", "banana", "dog");
        Assert.Equal(["cat", "banana", "bananna", "dog"], report.Words);
        Assert.Equal(["bananna"], report.Unknown);
        Assert.Equal("My words: 4 words ready, 1 word not in the dictionary", report.Summary);
        Assert.Contains("Not in the dictionary (kept): bananna", report.Lines());
    }

    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "an empty file", [], WordListFile.NoWords },
        { "only blanks", Encoding.UTF8.GetBytes(" \r\n\t, \n"), WordListFile.NoWords },
        { "nothing but faults", Encoding.UTF8.GetBytes("1\n2\n3"), WordListFile.NoWords },
        { "a binary file", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0x00, 0x00, 0x00, 0x0D, 0x49, 0x48, 0x44, 0x52], WordListFile.NotText },
        { "2 MB", Encoding.ASCII.GetBytes(string.Concat(Enumerable.Repeat("word\n", 2 * 1024 * 1024 / 5 + 1))), WordListFile.TooLarge },
        { "5,001 words", Encoding.ASCII.GetBytes(string.Join(" ", Enumerable.Range(0, 5001).Select(Letters))), WordListFile.TooManyWords },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_that_holds_no_list_is_refused_whole_with_a_clear_message(string _, byte[] bytes, string message)
    {
        var report = Read(bytes);
        Assert.False(report.Accepted);
        Assert.Equal(message, report.Refused);
        Assert.Empty(report.Words);
        Assert.Equal(message, report.Summary);
    }

    [Fact]
    public void Five_thousand_words_are_taken()
    {
        var report = Read(string.Join("\n", Enumerable.Range(0, 5000).Select(Letters)));
        Assert.True(report.Accepted);
        Assert.Equal(5000, report.Words.Count);
    }

    /// <summary>A distinct word of letters for each number.</summary>
    private static string Letters(int n)
    {
        var s = new StringBuilder("w");
        do { s.Append((char)('a' + n % 26)); n /= 26; } while (n > 0);
        return s.ToString();
    }
}
