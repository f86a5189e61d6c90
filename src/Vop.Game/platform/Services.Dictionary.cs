namespace Vop.Game.Platform;

public sealed partial class ServiceSet
{
    public IDictionaryCheck DictionaryCheck { get; set; } = new Services.NoDictionary();
}

public static partial class Services
{
    /// <summary>Whether the dictionary answers now. Until the program sets one, there is no dictionary installed.</summary>
    public static IDictionaryCheck DictionaryCheck { get => Current.DictionaryCheck; set => Current.DictionaryCheck = value; }

    internal sealed class NoDictionary : IDictionaryCheck
    {
        public Task<DictionaryReach> CheckAsync(TimeSpan timeout) => Task.FromResult(DictionaryReach.NotInstalled);
    }
}
