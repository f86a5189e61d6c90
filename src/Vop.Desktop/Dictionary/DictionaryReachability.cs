using System.Net.Sockets;
using Vop.Game.Platform;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// The check before a look-up, asked of the source the setting Dictionary:Source names: WordNet's local files
/// answer whenever both are there (no network needed); a DICT server answers when it takes a connection within
/// the time. A setting that names no source counts as no dictionary installed. It never throws.
/// </summary>
internal sealed class DictionaryReachability(Func<string, string?> setting, Action<string> log) : IDictionaryCheck
{
    public Task<DictionaryReach> CheckAsync(TimeSpan timeout)
    {
        using var source = DictionarySources.FromSetting(setting(DictionarySources.SettingKey), setting(DictionarySources.WordNetFolderKey));
        switch (source)
        {
            case WordNetFiles files:
                bool there = File.Exists(files.IndexPath) && File.Exists(files.TextPath);
                if (!there) log($"Dictionary: the WordNet files {files.IndexPath} and {files.TextPath} are not both there");
                return Task.FromResult(there ? DictionaryReach.Answers : DictionaryReach.NotInstalled);
            case DictServer server:
                return Connect(server.Address, timeout);
            default:
                log($"Dictionary: the setting {DictionarySources.SettingKey} names no dictionary source");
                return Task.FromResult(DictionaryReach.NotInstalled);
        }
    }

    private async Task<DictionaryReach> Connect(string address, TimeSpan timeout)
    {
        int colon = address.LastIndexOf(':');
        string host = address[..colon].Trim('[', ']');
        int port = int.Parse(address[(colon + 1)..], System.Globalization.CultureInfo.InvariantCulture);
        using var socket = new Socket(SocketType.Stream, ProtocolType.Tcp);
        using var cancel = new CancellationTokenSource(timeout);
        try
        {
            await socket.ConnectAsync(host, port, cancel.Token).ConfigureAwait(false);
            return DictionaryReach.Answers;
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException)
        {
            log($"Dictionary: the server {address} took no connection: {(e is OperationCanceledException ? $"no answer in {timeout.TotalSeconds:0.#} s" : e.Message)}");
            return DictionaryReach.NoConnection;
        }
    }
}
