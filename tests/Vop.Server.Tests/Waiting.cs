namespace Vop.Server.Testing;

/// <summary>Waiting on a condition rather than a time, so a loaded machine only makes a test slower.</summary>
internal static class Waiting
{
    /// <summary>True once the condition holds; false when it did not in time, or once <paramref name="gaveUp"/> holds.</summary>
    public static async Task<bool> UntilAsync(Func<bool> condition, TimeSpan within, Func<bool>? gaveUp = null)
    {
        var deadline = DateTime.UtcNow + within;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline || gaveUp?.Invoke() == true) return condition();
            await Task.Delay(20);
        }
        return true;
    }
}
