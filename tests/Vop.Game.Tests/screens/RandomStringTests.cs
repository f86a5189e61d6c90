/*
 * Checks a component that draws random words from the published word list, one a frame, and later
 * writes them sorted into a text box. Open publishes the list before it builds the scene and holds
 * back the first frame, so the tests can count frames from the component's start.
 */
using System.Text.Json.Nodes;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;
using Vop.Game.Tests.Core;

namespace Vop.Game.Tests.Screens;

public sealed class RandomStringTests : GameTest
{
    private RandomString sample = null!;
    private TextInput box = null!;

    /// <summary>
    /// Null publishes no list at all, which is the case where the component can only log.
    /// </summary>
    private void Open(string? stageOneWords)
    {
        if (stageOneWords is not null)
        {
            var document = new JsonObject
            {
                ["words"] = new JsonObject { ["1"] = stageOneWords, ["2"] = "", ["3"] = "" },
                ["dialog"] = new JsonObject(),
            };
            GameState.Publish(WordListDocument.Parse(document.ToJsonString(), out _));
        }
        Game.Open(s =>
        {
            var e = s.CreateRoot("sample");
            box = e.AddComponent<TextInput>();
            sample = e.AddComponent<RandomString>();
            sample.input = box;
        }, firstFrame: false);
    }

    private void Frames(int n) => Game.Frames(n);

    [Fact]
    public void It_draws_600_distinct_words_one_a_frame_then_writes_them_sorted()
    {
        // Padding to four digits makes ordinal order the same as numeric order.
        var words = Enumerable.Range(0, 1000).Select(i => $"w{i:D4}").ToArray();
        Open(string.Join(' ', words));

        Frames(300);
        Assert.Equal(300, sample.RandomList.Count);
        // That makes 700 frames, 100 more than needed, so the count must stop at 600 and leave
        // 1000 - 600 = 400 words undrawn.
        Frames(400);
        Assert.Equal(600, sample.RandomList.Count);
        Assert.Equal(400, sample.WordList.Count);
        Assert.Equal(600, sample.RandomList.Distinct().Count());
        Assert.Equal("", box.Text);

        Frames(600);
        var expected = string.Concat(sample.RandomList.Order(StringComparer.Ordinal).Select(w => ". " + w));
        Assert.Equal(expected, box.Text);
        Assert.StartsWith(". w", box.Text);
    }

    [Fact]
    public void A_short_list_stops_drawing_when_it_runs_dry()
    {
        Open("pear apple fig");
        Frames(20);
        Assert.Empty(sample.WordList);
        Assert.Equal(". apple. fig. pear", box.Text);
    }

    [Fact]
    public void Without_a_word_list_it_logs_and_leaves_the_box_alone()
    {
        Open(null);
        Frames(5);
        Assert.Equal("", box.Text);
        Assert.Contains(LogLines, l => l.StartsWith("Content: "));
    }
}
