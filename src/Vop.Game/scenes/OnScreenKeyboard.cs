using Vop.Engine;
using Vop.Game.Classic;
using Vop.Game.Core;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The game's QWERTY keyboard for any mode's scene: three rows of letters (key_A … key_Z) with Delete at the end
/// of the last (key_delete), then Clear (key_clear) and Enter (key_enter). Letters and Delete type into the
/// label the mode gives; Enter calls the mode's submit. Its element "Keyboard" carries the
/// <see cref="keyboardScript"/>, which also takes the hardware keyboard's letters and Backspace while it shows.
/// </summary>
public static class OnScreenKeyboard
{
    public const string Name = "Keyboard";
    public const float Gap = 5, KeyHeight = 48;
    public static readonly string[] Rows = ["QWERTYUIOP", "ASDFGHJKL", "ZXCVBNM"];

    /// <summary>The height the keyboard takes: four rows of keys.</summary>
    public const float Height = 4 * KeyHeight + 3 * Gap;

    /// <summary>The keyboard, w wide with its top-left corner at (x, y), shown.</summary>
    public static keyboardScript Keyboard(this Element parent, float x, float y, float w, Label input, AudioManager? am, Action submit)
    {
        var board = parent.Place(Name, x, y, w, Height);
        var keyboard = board.AddComponent<keyboardScript>();
        keyboard.input = input;
        keyboard.am = am;

        float key = (w - 9 * Gap) / 10;
        for (int row = 0; row < Rows.Length; row++)
        {
            string letters = Rows[row];
            // The last row of letters leaves room at its end for Delete, two keys wide.
            float width = row < 2 ? letters.Length * key + (letters.Length - 1) * Gap : 9 * key + 8 * Gap;
            float left = (w - width) / 2;
            for (int i = 0; i < letters.Length; i++)
            {
                string letter = letters[i].ToString();
                board.KeyboardKey("key_" + letter, left + i * (key + Gap), row * (KeyHeight + Gap), key, KeyHeight, letter, fontSize: 21)
                    .AddListener(() => keyboard.KeyPress(letter));
            }
            if (row == 2)
                board.KeyboardKey("key_delete", left + 7 * (key + Gap), row * (KeyHeight + Gap), 2 * key + Gap, KeyHeight, "Delete", Orange, 17)
                    .AddListener(keyboard.Delete);
        }
        float bottom = 3 * (KeyHeight + Gap);
        float clear = 3 * key + 2 * Gap;
        board.KeyboardKey("key_clear", 0, bottom, clear, KeyHeight, "Clear", Blue, 18).AddListener(keyboard.Clear);
        board.KeyboardKey("key_enter", clear + Gap, bottom, w - clear - Gap, KeyHeight, "Enter", Green, 19).AddListener(submit);
        return keyboard;
    }
}
