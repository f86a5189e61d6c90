using Vop.Game.Platform;

namespace Vop.Game.Practice;

/// <summary>
/// The sentence that shows a word in use, as the player sees it: the dictionary's example with every form of the
/// word in it hidden as a line of blanks, so reading it never gives the spelling away.
/// </summary>
public static class ExampleSentence
{
    /// <summary>Longest example worth reading aloud and showing; longer ones are used only when there is no other.</summary>
    public const int Longest = 90;

    /// <summary>The example to use: the first short enough to read at a glance, else the shortest; null when none.</summary>
    public static WordExample? Choose(IReadOnlyList<WordExample> examples) =>
        examples.FirstOrDefault(e => e.Text.Length <= Longest) ?? examples.MinBy(e => e.Text.Length);

    /// <summary>The text with each whole word that is one of the forms replaced by as many blanks as it has letters.</summary>
    public static string Hidden(WordExample example)
    {
        var forms = new HashSet<string>(example.Forms, StringComparer.OrdinalIgnoreCase);
        return WordMask.Hide(example.Text, forms.Contains);
    }
}
