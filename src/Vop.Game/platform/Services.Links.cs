namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public ILinkOpener Links { get; set; } = new Services.NoLinkOpener();
}

public static partial class Services
{
    /// <summary>Opens links outside the game; until set, every link fails to open.</summary>
    public static ILinkOpener Links { get => Current.Links; set => Current.Links = value; }

    internal sealed class NoLinkOpener : ILinkOpener
    {
        public Task Open(string link) => Task.FromException(new InvalidOperationException("no link opener in this program"));
    }
}
