namespace Vop.Game.Platform;

/// <summary>
/// The desktop's own window for choosing a file. The work happens off the main thread; the task gives the path
/// chosen, or null when the player closed the window without choosing, and fails with the reason when no chooser
/// could be shown.
/// </summary>
public interface IFileChooser
{
    Task<string?> Choose(string title);
}
