using Vop.Engine;

namespace Vop.Game.Screens;

/// <summary>A notice that removes itself when its animation ends.</summary>
public sealed class scriptNotification : Behaviour
{
    public void DestroyMe() => Runtime.Destroy(Element);
}

/// <summary>A bonus pop-up that removes itself when its animation ends.</summary>
public sealed class bonuScript : Behaviour
{
    public void DestroyMe() => Runtime.Destroy(Element);
}
