namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IClassServer Classes { get; set; } = new Services.NoClassServer();
}

public static partial class Services
{
    /// <summary>Classes on the records server; until the program sets one, there is no server to hold a class.</summary>
    public static IClassServer Classes { get => Current.Classes; set => Current.Classes = value; }

    internal sealed class NoClassServer : IClassServer
    {
        private static readonly Task<ClassAnswer> None = Task.FromResult(new ClassAnswer(ClassOutcome.NoServer));
        public bool HasServer => false;
        public Task<ClassAnswer> ReadAsync(string code, TimeSpan timeout) => None;
        public Task<ClassAnswer> SendAsync(string code, PupilSnapshot snapshot, TimeSpan timeout) => None;
        public Task<ClassAnswer> LeaveAsync(string code, TimeSpan timeout) => None;
    }
}
