using Vop.Game.Platform;

namespace Vop.Game.Speech;

/// <summary>A short on-screen notice through the speech bridge, for screens that must not fail when the bridge cannot be made.</summary>
public static class Toast
{
    /// <summary>Shows the notice; without a speech bridge, the log says what would have been shown.</summary>
    public static void Show(string text)
    {
        try { TextToSpeech.Instance.SendToast(text); }
        catch (Exception e) when (e is InvalidOperationException or JavaException)
        {
            Services.Log($"Toast not shown ({e.Message}): {text}");
        }
    }
}
