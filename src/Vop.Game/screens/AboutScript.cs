using Vop.Engine;
using Vop.Game.Platform;

namespace Vop.Game.Screens;

/// <summary>
/// The about panel: an invite to share through the social service, the maker's page, telephone and e-mail links,
/// and the donate panel. Every link is a setting (<see cref="Links"/>).
/// </summary>
public sealed class AboutScript : Behaviour
{
    /// <summary>The donate panel.</summary>
    public Element? donate;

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
