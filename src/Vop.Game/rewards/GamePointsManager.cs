using System.Globalization;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Rewards;

/// <summary>
/// The points panel: while it shows, the game clock stands still and the player takes 5 × points of one item kind,
/// once per showing; the choice pops up as a picture with its amount, which closes the panel.
/// </summary>
public sealed class GamePointsManager : Behaviour
{
    public const string Dictionary = "dictionary";
    public const string Pronouncer = "pronouncer";
    /// <summary>The packaged pictures of the two kinds.</summary>
    public const string DictionaryPicture = "dictionary", PronouncerPicture = "pronouncer2";

    /// <summary>Offer labels of the clue and the dictionary.</summary>
    public Label? txtPro;
    public Label? txtDic;
    /// <summary>The pop-up copied under the panel when the player chooses (its picture is its child "itemImage").</summary>
    public Element? itemImage;
    /// <summary>A highlight on the offer, switched off once the player has chosen.</summary>
    public Element? glow;
    private int pointsValue;
    /// <summary>The copy made for the current choice.</summary>
    public Element? Item;
    /// <summary>The amount label inside that copy.</summary>
    public Label? txtItem;
    /// <summary>True once the player has chosen during this showing.</summary>
    public bool animating;

    /// <summary>The panel's points, a scene setting; the offer is 5 × points. Never below 0.</summary>
    public int points
    {
        get => pointsValue;
        set => pointsValue = Math.Max(0, value);
    }

    private string Offer => "x " + (5 * points).ToString(CultureInfo.InvariantCulture);

    protected override void OnEnable()
    {
        // A pop-up left from the last showing (the panel was closed before it ended) goes with that showing.
        if (Item is not null)
        {
            Runtime.Destroy(Item);
            Item = null;
            txtItem = null;
        }
        txtPro?.Text = Offer;
        txtDic?.Text = Offer;
        Element.GetComponent<Animator>()?.UnscaledTime = true;
        animating = false;
        glow?.SetActive(true);
        Runtime.Clock.Speed = 0;
    }

    /// <summary>The two choice buttons, bound with "dictionary" and "pronouncer".</summary>
    public void UseItem(string item)
    {
        if (animating) return;
        animating = true;
        if (itemImage is not null)
        {
            Item = Runtime.Instantiate(itemImage, Element);
            Item.SetActive(true);
            txtItem = Item.GetComponentInChildren<Label>(includeHidden: true);
        }
        int amount = 5 * points;
        var picture = Item?.FindChild("itemImage")?.GetComponent<Image>() ?? Item?.GetComponent<Image>();
        if (item == Dictionary)
        {
            Show(picture, DictionaryPicture);
            GameState.LocalData.DIC += amount;
            txtItem?.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
        else if (item == Pronouncer)
        {
            Show(picture, PronouncerPicture);
            GameState.LocalData.CLUE += amount;
            txtItem?.Text = amount.ToString(CultureInfo.InvariantCulture);
        }
        glow?.SetActive(false);
        Items.Changed();
        txtPro?.Text = Offer;
        txtDic?.Text = Offer;
        GSManager.Instance.SaveLocal(GameState.LocalData);
    }

    /// <summary>The pop-up shows the kind's packaged picture; without it, the template's own.</summary>
    private static void Show(Image? image, string picture)
    {
        if (image is null || Services.AppResources.LoadPicture(picture) is not { } loaded) return;
        image.Picture = loaded;
        image.Color = Color.White;
    }

    public void close()
    {
        Runtime.Clock.Speed = 1;
        Element.SetActive(false);
    }
}
