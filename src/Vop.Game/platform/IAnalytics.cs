namespace Vop.Game.Platform;

/// <summary>
/// The analytics service: named events with whole-number fields. Events are kept until a flush sends them; a flush
/// that fails keeps them for the next one, and play goes on.
/// </summary>
public interface IAnalytics
{
    void LogEvent(string name, params (string Name, int Value)[] fields);

    /// <summary>Sends the events kept so far.</summary>
    void Flush();
}
