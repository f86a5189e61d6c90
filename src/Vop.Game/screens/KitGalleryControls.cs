using Vop.Engine;
using Vop.Game.Scenes;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Screens;

/// <summary>Drives the scene kit's gallery page: a small speller over its keys, tiles and chips, its level buttons and its dialogue.</summary>
public sealed class KitGalleryControls : Behaviour
{
    public const int TileCount = 4;
    public const int MaxWords = 40;

    public List<Label> tiles = [];
    public Label? txtLevel;
    public Label? txtCount;
    public ScrollList? words;
    public Image? imgProgress;
    public Element? pnlDialogue;
    public Label? CallOutText;

    private string typed = "";
    private int filed;
    private int line;

    public void KeyPress(string letter)
    {
        if (typed.Length < TileCount) Show(typed + letter);
    }

    public void Delete()
    {
        if (typed.Length > 0) Show(typed[..^1]);
    }

    public void Clear() => Show("");

    /// <summary>Files the typed word as a chip, green and yellow in turn, and clears the tiles.</summary>
    public void Enter()
    {
        if (typed.Length == 0 || filed >= MaxWords || words?.Content is not { } list) return;
        string word = typed;
        var colour = filed % 2 == 0 ? Green : Honey;
        list.WordChip("Word" + (filed + 1), 0, 0, word, colour).AddListener(() => Show(word));
        filed++;
        if (txtCount is not null) txtCount.Text = $"{filed} of {MaxWords}";
        if (imgProgress is not null) imgProgress.FillAmount = filed / (float)MaxWords;
        Show("");
    }

    public void ChooseLevel(int number)
    {
        if (txtLevel is not null) txtLevel.Text = $"Level {number}";
    }

    public void Talk()
    {
        line = 0;
        pnlDialogue?.SetActive(true);
        if (CallOutText is not null) CallOutText.Text = KitGalleryScene.DialogueLines[0];
    }

    public void CloseDialogue() => pnlDialogue?.SetActive(false);

    /// <summary>The next line of the dialogue; after the last one the dialogue closes.</summary>
    public void NextLine()
    {
        line++;
        if (line >= KitGalleryScene.DialogueLines.Length) pnlDialogue?.SetActive(false);
        else if (CallOutText is not null) CallOutText.Text = KitGalleryScene.DialogueLines[line];
    }

    private void Show(string word)
    {
        typed = word;
        for (int i = 0; i < tiles.Count; i++) tiles[i].Text = i < word.Length ? word[i].ToString() : "?";
    }
}
