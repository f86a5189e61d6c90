namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IFileChooser FileChooser { get; set; } = new Services.NoFileChooser();
}

public static partial class Services
{
    /// <summary>Chooses a file through the desktop; until set, no chooser can be shown.</summary>
    public static IFileChooser FileChooser { get => Current.FileChooser; set => Current.FileChooser = value; }

    internal sealed class NoFileChooser : IFileChooser
    {
        public Task<string?> Choose(string title) => Task.FromException<string?>(new InvalidOperationException("this program has no file chooser"));
    }
}
