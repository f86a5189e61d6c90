namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public JavaBridge Bridge { get; set; } = new();
}

public static partial class Services
{
    /// <summary>The bridge to the app's plug-ins; until the program registers them, every class is missing.</summary>
    public static JavaBridge Bridge { get => Current.Bridge; set => Current.Bridge = value; }
}
