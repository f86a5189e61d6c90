namespace Vop.Desktop.Tests;

/// <summary>The log: one line an entry, with nothing in it a terminal would act on.</summary>
public sealed class AppLogTests : IDisposable
{
    private static readonly DateTime Noon = new(2026, 3, 1, 12, 0, 0, 45);
    private readonly string folder = Directory.CreateTempSubdirectory("vop-log-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Theory]
    [InlineData("Dictionary: banner 220 \u001B[2J\u0007ready", "Dictionary: banner 220 \\u001B[2J\\u0007ready")]
    [InlineData("nul \0, tab \t, delete \u007F, next line \u0085, CSI \u009B", "nul \\u0000, tab \\u0009, delete \\u007F, next line \\u0085, CSI \\u009B")]
    [InlineData("name \u202Edlrow\u202C, isolate \u2067x\u2069, marks \u200E\u200F\u061C", "name \\u202Edlrow\\u202C, isolate \\u2067x\\u2069, marks \\u200E\\u200F\\u061C")]
    [InlineData("first\r\nsecond\rthird\n", "first | second | third")]
    [InlineData("Zoë 🐝 שלום Привет", "Zoë 🐝 שלום Привет")]
    public void Controls_and_direction_marks_are_escaped_on_the_console_and_in_the_file(string message, string written)
    {
        var console = new StringWriter();
        using (var log = new AppLog(console, () => Noon))
        {
            Assert.True(log.OpenFile(folder));
            log.Write(message);
        }
        string line = "2026-03-01 12:00:00.045 " + written;
        Assert.Equal(line + Environment.NewLine, console.ToString());
        Assert.Equal([line], File.ReadAllLines(Path.Combine(folder, AppLog.FileName)));
    }
}
