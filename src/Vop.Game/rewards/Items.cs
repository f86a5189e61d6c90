using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;

namespace Vop.Game.Rewards;

/// <summary>
/// The player's two consumable items, clues (<see cref="SavedGame.CLUE"/>) and dictionaries
/// (<see cref="SavedGame.DIC"/>), and the one way the game tells every count on screen that they changed. Whatever
/// changes a count (a reward, the daily gift, a clue or a look-up spent, a stage completed, a cheat command) calls
/// <see cref="Changed"/> after it; every <see cref="ItemCount"/> shown then reads the new value.
/// </summary>
public static class Items
{
    /// <summary>The counts changed: every read-out refreshes (through the event hub's uiUpdater channel).</summary>
    public static void Changed() => EventDispatcher.UpdateUI();
}

/// <summary>Which count a read-out shows.</summary>
public enum ItemKind { Clues, Dictionaries }

/// <summary>
/// A read-out of one item count on a label: it shows the count whenever it comes on screen and again on every
/// announced change while it is shown.
/// </summary>
public sealed class ItemCount : Behaviour
{
    public ItemKind Kind;
    /// <summary>The text shown, with {0} for the count.</summary>
    public string Format = "{0}";
    public Label? label;

    public static int Of(ItemKind kind) => kind == ItemKind.Clues ? GameState.LocalData.CLUE : GameState.LocalData.DIC;

    protected override void OnEnable()
    {
        EventDispatcher.uiUpdater += Refresh;
        Refresh();
    }

    protected override void OnDisable() => EventDispatcher.uiUpdater -= Refresh;

    public void Refresh()
    {
        label ??= Element.GetComponent<Label>();
        if (label is not null) label.Text = string.Format(CultureInfo.InvariantCulture, Format, Of(Kind));
    }
}
