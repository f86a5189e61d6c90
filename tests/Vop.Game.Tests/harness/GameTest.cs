using Vop.Game.Core;
using Vop.Game.Platform;

namespace Vop.Game.Tests.Core;

/// <summary>Game state, the event hub and the single instances are process-wide: their tests run one at a time.</summary>
[CollectionDefinition("GameState", DisableParallelization = true)]
public sealed class GameStateCollection;

/// <summary>
/// Puts the process-wide state back as a new process has it, with a data directory of the test's own,
/// the log and the toasts recorded; restores the services afterwards.
/// </summary>
public abstract class CoreStateTest : IDisposable
{
    private readonly string savedDataDirectory = Services.DataDirectory;
    private readonly Action<string> savedLog = Services.Log;
    private readonly Action<string>? savedToast = Services.Toast;
    private readonly IPreferences savedPreferences = Services.Preferences;
    private readonly Vop.Engine.IAssetPackage? savedPackage = Content.Package;

    protected CoreStateTest()
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "vop-core-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDirectory);
        Services.DataDirectory = DataDirectory;
        Services.Log = line => { lock (LogLines) LogLines.Add(line); };
        Services.Toast = Toasts.Add;
        Services.Preferences = Preferences;
        Content.Package = null;
        GameState.Reset();
        EventDispatcher.Reset();
        GSManager.Instance.Reset();
    }

    protected string DataDirectory { get; }
    protected string SavePath => Path.Combine(DataDirectory, "vop.dat");
    protected List<string> LogLines { get; } = [];
    protected List<string> Toasts { get; } = [];
    protected MemoryPreferences Preferences { get; } = new();

    public void Dispose()
    {
        GameState.Reset();
        EventDispatcher.Reset();
        GSManager.Instance.Reset();
        Services.DataDirectory = savedDataDirectory;
        Services.Log = savedLog;
        Services.Toast = savedToast;
        Services.Preferences = savedPreferences;
        Content.Package = savedPackage;
        try { Directory.Delete(DataDirectory, recursive: true); }
        catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
