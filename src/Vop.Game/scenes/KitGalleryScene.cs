using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The second gallery page, "gallery-kit": the widgets the game's screens repeat, built with the scene kit and
/// working together as a small speller. The keys type into the letter tiles; Enter files the word as a chip in a
/// scrolling list that follows the newest chip, with a progress bar of the words filed; level buttons in the
/// package's three looks; and the mascot's dialogue bubble on a shade, which a tap moves to its next line.
/// </summary>
public static class KitGalleryScene
{
    public const string Name = "gallery-kit";

    public static readonly string[] DialogueLines =
    [
        "Hello! I am Vop, the spelling bee.",
        "Tap the bubble for my next line.",
        "Keys, tiles, chips and levels all come from the scene kit.",
    ];

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        var controls = canvas.AddComponent<KitGalleryControls>();
        canvas.Sky();
        canvas.Text("KitTitle", 20, 14, 440, 48, "Scene kit", 32, Ink, bold: true);

        BuildSpeller(canvas, controls);
        BuildLevels(canvas, controls);
        BuildWords(canvas, controls);
        canvas.Button("btnTalk", 140, 728, 200, 52, "Talk to Vop", Violet).AddListener(controls.Talk);
        BuildDialogue(canvas, controls);
    }

    /// <summary>Four letter tiles over the keys: three rows of letters with Delete, then Clear and Enter.</summary>
    private static void BuildSpeller(Element canvas, KitGalleryControls controls)
    {
        var panel = canvas.Section("SpellPanel", "Tiles and keys", 20, 70, 440, 306);
        for (int i = 0; i < KitGalleryControls.TileCount; i++)
            controls.tiles.Add(panel.LetterTile("Tile" + (i + 1), 112 + i * 56, 42, 48, 56, "?"));

        string[] rows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];
        for (int row = 0; row < rows.Length; row++)
        {
            // The last row of letters leaves room for Delete at its right.
            float left = row < 2 ? (440 - (rows[row].Length * 41.5f - 4.5f)) / 2 : 51;
            for (int i = 0; i < rows[row].Length; i++)
            {
                string letter = rows[row][i].ToString();
                panel.KeyboardKey("Key" + letter, left + i * 41.5f, 110 + row * 48, 37, 42, letter, fontSize: 20)
                    .AddListener(() => controls.KeyPress(letter));
            }
        }
        panel.KeyboardKey("KeyDelete", 346, 206, 79, 42, "Delete", Orange, 16).AddListener(controls.Delete);
        panel.KeyboardKey("KeyClear", 15, 254, 140, 42, "Clear", Blue, 18).AddListener(controls.Clear);
        panel.KeyboardKey("KeyEnter", 163, 254, 262, 42, "Enter", Green, 18).AddListener(controls.Enter);
    }

    /// <summary>Five level buttons: two played, the current one, two locked.</summary>
    private static void BuildLevels(Element canvas, KitGalleryControls controls)
    {
        var panel = canvas.Section("LevelPanel", "Level buttons", 20, 386, 440, 120);
        controls.txtLevel = panel.Text("LevelStatus", 220, 10, 202, 26, "Press a level", 16, Muted, align: TextAlign.Right);
        string[] looks = ["completed", "completed", "level", "locked", "locked"];
        for (int i = 0; i < looks.Length; i++)
        {
            int number = i + 1;
            var button = panel.LevelButton("level" + number, 28 + i * 80, 42, 64, number, Content.Package?.Load<Picture>(looks[i]));
            // A locked level shows its lock, not its number.
            button.Interactable = looks[i] != "locked";
            button.Element.FindChild("Number")!.SetActive(button.Interactable);
            button.AddListener(() => controls.ChooseLevel(number));
        }
    }

    /// <summary>The words filed so far as chips in a list that scrolls and follows the newest, and a bar of how many.</summary>
    private static void BuildWords(Element canvas, KitGalleryControls controls)
    {
        var panel = canvas.Section("WordsPanel", "Words so far", 20, 516, 440, 200);
        controls.txtCount = panel.Text("WordCount", 220, 10, 202, 26, $"0 of {KitGalleryControls.MaxWords}", 16, Muted, align: TextAlign.Right);
        controls.words = panel.ScrollList("WordList", 10, 38, 420, 134, ScrollLayout.Rows, followNewest: true);
        controls.imgProgress = panel.ProgressBar("WordProgress", 18, 176, 404, 12, Green);
    }

    /// <summary>The dialogue: the mascot under its bubble, on a shade; a tap on the bubble reads on.</summary>
    private static void BuildDialogue(Element canvas, KitGalleryControls controls)
    {
        var shade = canvas.Shade("pnlDialogue");
        var dialogue = shade.Dialogue("Dialogue", 60, 220, 360, Content.Package);
        dialogue.Bubble.AddComponent<Button>().Default().AddListener(controls.NextLine);
        shade.IconButton("btnCloseDialogue", 412, 24, 48, 48, Content.Package?.Load<Picture>("icon_close"), Palette.Orange)
            .Cancel().AddListener(controls.CloseDialogue);
        controls.pnlDialogue = shade;
        controls.CallOutText = dialogue.Text;
    }
}
