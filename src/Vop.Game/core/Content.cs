using Vop.Engine;

namespace Vop.Game.Core;

/// <summary>The resource package opened at start-up; it stays open for the whole process.</summary>
public static class Content
{
    /// <summary>Null until the start-up content loader has opened the package.</summary>
    public static IAssetPackage? Package { get; set; }
}
