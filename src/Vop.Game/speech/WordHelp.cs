using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Practice;

namespace Vop.Game.Speech;

/// <summary>
/// The two controls beside listen-again: <see cref="btnSlow"/> says the word asked at about half the rate (the rate
/// goes back at once, so only this word is slow), and <see cref="btnSentence"/> says a sentence that uses it, from
/// the dictionary's own examples, and shows the sentence with the word hidden as a line of blanks. A word without
/// an example leaves the sentence control disabled. It follows the mode's current word on its own.
/// </summary>
public sealed class WordHelp : Behaviour
{
    /// <summary>The share of the normal rate the slow control speaks at.</summary>
    public const float SlowRate = 0.5f;

    /// <summary>The word being asked now, in any case; empty between words.</summary>
    public Func<string>? currentWord;
    public Button? btnSlow;
    public Button? btnSentence;
    /// <summary>The card that shows the sentence, and its text.</summary>
    public Element? pnlSentence;
    public Label? txtSentence;

    private string word = "";
    private WordExample? example;
    private int asked;

    /// <summary>The example of the word asked now, once the dictionary has answered; null without one.</summary>
    public WordExample? Example => example;

    protected override void Awake() => Follow("");

    protected override void LateUpdate()
    {
        string now = currentWord?.Invoke() ?? "";
        if (!string.Equals(now, word, StringComparison.OrdinalIgnoreCase)) Follow(now);
    }

    /// <summary>A new word (or none): the sentence goes, and the dictionary is asked for the new word's examples.</summary>
    private void Follow(string next)
    {
        word = next;
        example = null;
        int ask = ++asked;
        pnlSentence?.SetActive(false);
        btnSlow?.Interactable = word.Length > 0;
        btnSentence?.Interactable = false;
        if (word.Length == 0) return;
        // The slow clip is made while the word is being answered, so the slow control speaks at once.
        AtSlowRate(speech => speech.Prepare(word.ToLowerInvariant()));
        Task<IReadOnlyList<WordExample>> lookUp;
        try { lookUp = Services.WordBook.ExamplesAsync(word.ToLowerInvariant()); }
        catch (Exception e) when (e is not OutOfMemoryException) { lookUp = Task.FromException<IReadOnlyList<WordExample>>(e); }
        lookUp.ContinueWithOnMainThread(t =>
        {
            // Only the answer for the word still asked counts.
            if (ask != asked) return;
            if (!t.IsCompletedSuccessfully)
            {
                Services.Log($"Words: the examples of \"{word}\" could not be read ({t.Exception?.GetBaseException().Message})");
                return;
            }
            example = ExampleSentence.Choose(t.Result);
            btnSentence?.Interactable = example is not null;
        });
    }

    /// <summary>Says the word slowly; the rate in force before comes back straight after.</summary>
    public void SaySlowly()
    {
        if (word.Length == 0) return;
        AtSlowRate(speech => speech.Speak(word.ToLowerInvariant()));
    }

    /// <summary>Runs a request at the slow rate, then puts the rate in force before back.</summary>
    private static void AtSlowRate(Action<TextToSpeech> request)
    {
        var speech = TextToSpeech.Instance;
        float rate = speech.Speed;
        speech.Speed = (rate > 0 ? rate : 1f) * SlowRate;
        try { request(speech); }
        finally { speech.Speed = rate; }
    }

    /// <summary>Says the sentence and shows it with the word hidden; nothing without an example.</summary>
    public void SaySentence()
    {
        if (example is null) return;
        txtSentence?.Text = ExampleSentence.Hidden(example);
        pnlSentence?.SetActive(true);
        TextToSpeech.Instance.Speak(example.Text);
    }

    /// <summary>The sentence card goes (a press on it).</summary>
    public void CloseSentence() => pnlSentence?.SetActive(false);
}
