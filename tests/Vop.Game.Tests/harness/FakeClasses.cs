using Vop.Game.Platform;

namespace Vop.Game.Tests;

/// <summary>
/// The classes of a records server as the test sets them up, holding this player's snapshots; it can be made
/// unreachable (or any other answer) for a while, and it keeps every request it was asked.
/// </summary>
public sealed class FakeClassServer : IClassServer
{
    /// <summary>False: the records are the computer's own.</summary>
    public bool HasServer { get; set; } = true;
    /// <summary>The classes by code (8 characters, no dash).</summary>
    public Dictionary<string, ClassList> Classes { get; } = [];
    /// <summary>This player's record in each class it is a pupil of.</summary>
    public Dictionary<string, PupilSnapshot> Pupils { get; } = [];
    /// <summary>While set, every request answers this.</summary>
    public ClassOutcome? Answer { get; set; }
    /// <summary>Every request: "read CODE", "send CODE" or "leave CODE", in order.</summary>
    public List<string> Requests { get; } = [];

    public Task<ClassAnswer> ReadAsync(string code, TimeSpan timeout) => Respond("read", code, list => new ClassAnswer(ClassOutcome.Done, list));

    public Task<ClassAnswer> SendAsync(string code, PupilSnapshot snapshot, TimeSpan timeout) => Respond("send", code, list =>
    {
        if (!Pupils.ContainsKey(code) && !list.Open) return new ClassAnswer(ClassOutcome.Closed);
        Pupils[code] = snapshot;
        return ClassAnswer.Done;
    });

    public Task<ClassAnswer> LeaveAsync(string code, TimeSpan timeout) => Respond("leave", code, _ =>
        Pupils.Remove(code) ? ClassAnswer.Done : new ClassAnswer(ClassOutcome.NoClass));

    private Task<ClassAnswer> Respond(string what, string code, Func<ClassList, ClassAnswer> answer)
    {
        lock (Requests)
        {
            Requests.Add($"{what} {code}");
            if (!HasServer) return Task.FromResult(new ClassAnswer(ClassOutcome.NoServer));
            if (Answer is { } fixedAnswer) return Task.FromResult(new ClassAnswer(fixedAnswer, Problem: "as the test says"));
            return Task.FromResult(Classes.TryGetValue(code, out var list) ? answer(list) : new ClassAnswer(ClassOutcome.NoClass));
        }
    }
}
