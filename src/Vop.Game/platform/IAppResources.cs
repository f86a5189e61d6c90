using Vop.Engine;

namespace Vop.Game.Platform;

/// <summary>
/// Resources shipped with the app itself, by path without extension ("strings", "image/dictionary").
/// Missing or unreadable resources give null.
/// </summary>
public interface IAppResources
{
    string? ReadText(string path);

    Picture? LoadPicture(string path);
}
