using Vop.Game.Practice;

namespace Vop.Game.Platform;

/// <summary>
/// A class on the records server as a pupil's game reaches it: the class's list read by its code, the pupil's
/// snapshot of the class words' counts sent under the board's secret (which also joins the class), and leaving. The
/// work runs off the main thread; a task never fails, its answer says how it went.
/// </summary>
public interface IClassServer
{
    /// <summary>False when the records are this computer's own: no server holds a class then.</summary>
    bool HasServer { get; }

    /// <summary>The class's list, name and version, for anyone holding the code.</summary>
    Task<ClassAnswer> ReadAsync(string code, TimeSpan timeout);

    /// <summary>Puts the pupil's whole snapshot in place; the first one joins (an open class with room only).</summary>
    Task<ClassAnswer> SendAsync(string code, PupilSnapshot snapshot, TimeSpan timeout);

    /// <summary>Removes the pupil's record from the class.</summary>
    Task<ClassAnswer> LeaveAsync(string code, TimeSpan timeout);
}

/// <summary>How a request about a class went.</summary>
public enum ClassOutcome
{
    Done,
    /// <summary>The records are this computer's own.</summary>
    NoServer,
    /// <summary>The server knows no class of that code (or the pupil is not in it).</summary>
    NoClass,
    /// <summary>The class takes no new pupils: closed by its teacher, or full.</summary>
    Closed,
    /// <summary>No answer, a failure of the server, or an answer that says to wait.</summary>
    Unreachable,
    /// <summary>The server (or a hosted database) answers, but has no classes.</summary>
    NoClasses,
}

/// <summary>An answer about a class: the outcome, the class when it was read, and for the log what went wrong.</summary>
public sealed record ClassAnswer(ClassOutcome Outcome, ClassList? List = null, string? Problem = null)
{
    public static readonly ClassAnswer Done = new(ClassOutcome.Done);
}

/// <summary>A class as the server gives it: its name, its list, the list's version and when it last changed.</summary>
public sealed record ClassList(string Name, IReadOnlyList<string> Words, long Version, DateTimeOffset? Updated, bool Open);

/// <summary>What a pupil sends: the name the teacher sees, and the lifetime counts of the class's words played.</summary>
public sealed record PupilSnapshot(string Name, IReadOnlyDictionary<string, WordHistory> Words);
