using System.Collections;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>Builds a sorted sample of 600 stage-1 words, one step per frame, into a text input.</summary>
public sealed class RandomString : Behaviour
{
    public const int SampleSize = 600;

    public TextInput? input;
    public List<string> WordList = [];
    public List<string> RandomList = [];
    public string? List;

    protected override void Start()
    {
        if (GameState.Words is not { } document)
        {
            Services.Log("Content: the word sample has no word list \"1\" to draw from");
            return;
        }
        WordList.AddRange(document.Words("1"));
        StartSequence(Draw());
    }

    private IEnumerator Draw()
    {
        // A list shorter than the sample runs dry: the sample is then the whole list.
        while (RandomList.Count < SampleSize && WordList.Count > 0)
        {
            int index = Runtime.Random.Range(0, WordList.Count);
            RandomList.Add(WordList[index]);
            WordList.RemoveAt(index);
            yield return null;
        }
        RandomList.Sort(StringComparer.InvariantCulture);
        foreach (var word in RandomList)
        {
            List = List + ". " + word;
            yield return null;
        }
        if (input is not null) input.Text = List ?? "";
    }
}
