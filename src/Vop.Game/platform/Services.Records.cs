using System.Text.Json.Nodes;
using Vop.Records;

namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IRecordsDatabase Records { get; set; } = new Services.NoRecords();
    public string DeviceId { get; set; } = "player";
    public Func<DateTime> LocalNow { get; set; } = () => DateTime.Now;
}

public static partial class Services
{
    /// <summary>The player records database. Until the program sets one, every request fails at once.</summary>
    public static IRecordsDatabase Records { get => Current.Records; set => Current.Records = value; }

    /// <summary>This install's player id, the device's unique identifier as the game knows it.</summary>
    public static string DeviceId { get => Current.DeviceId; set => Current.DeviceId = value; }

    /// <summary>The device clock's local time (the last-seen date falls back on it).</summary>
    public static Func<DateTime> LocalNow { get => Current.LocalNow; set => Current.LocalNow = value; }

    internal sealed class NoRecords : IRecordsDatabase
    {
        private static Exception Missing() => new InvalidOperationException("No records store in this program");
        public Task<bool> PrepareAsync() => Task.FromResult(false);
        public Task SetAsync(RecordPath path, JsonNode? value) => Task.FromException(Missing());
        public Task<JsonNode?> GetAsync(RecordPath path) => Task.FromException<JsonNode?>(Missing());
        public Task<IReadOnlyList<KeyValuePair<string, JsonNode?>>> QueryAsync(RecordPath path, TreeQuery query) =>
            Task.FromException<IReadOnlyList<KeyValuePair<string, JsonNode?>>>(Missing());
        public Task<bool> AnswersAsync(TimeSpan timeout) => Task.FromResult(false);
    }
}
