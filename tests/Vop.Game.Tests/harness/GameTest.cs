using Vop.Game.Platform;

// Game state, the event hub and the single instances are process-wide, so the game's tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Vop.Game.Tests;

/// <summary>
/// The base of every game test: a <see cref="GameHarness"/> of its own, begun before the test and disposed after
/// it, so each test starts from the state of a new process and leaves nothing behind.
/// </summary>
public abstract class GameTest(GameContent? content = null) : IDisposable
{
    protected GameHarness Game { get; } = new(content);

    protected string DataDirectory => Game.DataDirectory;
    protected string SavePath => Game.SavePath;
    protected List<string> LogLines => Game.Fakes.Log;
    protected List<string> Toasts => Game.Fakes.Toasts;
    protected MemoryPreferences Preferences => Game.Fakes.Preferences;

    public void Dispose()
    {
        Game.Dispose();
        GC.SuppressFinalize(this);
    }
}
