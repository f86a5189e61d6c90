using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Scenes;

namespace Vop.Game.Screens;

/// <summary>
/// The about panel: an invite to share through the social service, the maker's page, telephone and e-mail links,
/// and the donate panel. Every link is a setting (<see cref="Links"/>); a button whose link is not set is not shown,
/// nor the donate button when its page has nothing left, and the buttons shown close up two to a row.
/// </summary>
public sealed class AboutScript : Behaviour
{
    /// <summary>The donate panel.</summary>
    public Element? donate;
    /// <summary>The invite and the link buttons, in their order on the card, each with the link it needs (null: none).</summary>
    public List<(Button Button, Func<string>? Link)> links = [];
    public Button? btnDonate, btnDonatePhone;
    /// <summary>What follows the buttons on the card: the credits, then the close button at the card's foot.</summary>
    public Element? credits, btnCloseAbout;
    /// <summary>The card, which takes the height of what it shows, in the middle of the screen.</summary>
    public Element? card;
    /// <summary>Where the first row of buttons begins, and the card's width.</summary>
    public float top = 204, width = 420;

    public const float RowHeight = 72, Half = 180, Margin = 24;

    protected override void OnEnable() => Arrange();

    /// <summary>Only the buttons with somewhere to go, two to a row (one alone in the middle), then the donate button and the credits.</summary>
    public void Arrange()
    {
        var shown = new List<Element>();
        foreach (var (button, link) in links)
        {
            bool has = link is null || link().Length > 0;
            button.Element.SetActive(has);
            if (has) shown.Add(button.Element);
        }
        for (int i = 0; i < shown.Count; i++)
        {
            bool alone = i == shown.Count - 1 && i % 2 == 0;
            float x = alone ? (width - Half) / 2 : i % 2 == 0 ? Margin : width - Margin - Half;
            shown[i].MoveTo(x, top + i / 2 * RowHeight);
        }
        float y = top + (shown.Count + 1) / 2 * RowHeight + 4;
        bool phone = Links.Phone.Length > 0;
        btnDonatePhone?.Element.SetActive(phone);
        if (btnDonate is not null)
        {
            btnDonate.Element.SetActive(phone);
            if (phone)
            {
                btnDonate.Element.MoveTo(Margin, y);
                y += 76;
            }
        }
        if (credits is null || btnCloseAbout is null || card is null) return;
        credits.MoveTo(Margin, y);
        float close = y + credits.Rect.Size.Y + 22;
        btnCloseAbout.MoveTo(btnCloseAbout.TopLeft().X, close);
        float height = close + btnCloseAbout.Rect.Size.Y + 28;
        // Each part keeps its place from the card's top-left corner while the card takes its new height.
        var places = card.Children.Select(c => (Child: c, At: c.TopLeft())).ToList();
        card.Rect.Size = card.Rect.Size with { Y = height };
        foreach (var (child, at) in places) child.MoveTo(at.X, at.Y);
        card.MoveTo(card.TopLeft().X, (SceneKit.Height - height) / 2);
    }

    public void Open() => Element.SetActive(true);

    public void Close()
    {
        Element.SetActive(false);
        donate?.SetActive(false);
    }

    public void Share() => Services.Social.ShowInviteView();

    public void FacebookPage() => _ = Links.Open(Links.SocialPage);

    /// <summary>The payment telephone link, for the dialer.</summary>
    public void OpenMomo() => _ = Links.Open(Links.Phone);

    public void OpenEmail() => _ = Links.Open(Links.Email);

    public void Donate() => donate?.SetActive(true);
}
