namespace Vop.Game.Platform;

/// <summary>
/// Opens a link outside the game, in the system's browser, mail program or dialer. The work happens off the main
/// thread; the task fails with the reason when the link could not be opened (or may not be: only http, https,
/// mailto and tel links are opened, see <see cref="Links.Check"/>).
/// </summary>
public interface ILinkOpener
{
    Task Open(string link);
}
