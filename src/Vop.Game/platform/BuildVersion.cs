namespace Vop.Game.Platform;

/// <summary>The platform's API level, read as the game reads it on a phone: the static field SDK_INT of its build information.</summary>
public static class BuildVersion
{
    public const string ClassName = "android.os.Build$VERSION";

    public static int SdkInt()
    {
        using var build = Services.Bridge.OpenClass(ClassName);
        return build.GetStatic<int>("SDK_INT");
    }
}
