using Vop.Game.Core;

namespace Vop.Game.Platform;

/// <summary>
/// Everything process-wide the game keeps, set up and put back through one object: a scope puts a fresh
/// <see cref="ServiceSet"/> in force and the rest of the process-wide state (game state, the open package, the
/// event hub, the single instances) as a new process has it; disposing it does the same again and puts the
/// previous services back. The program runs inside one scope; every test runs inside its own, so no test sees
/// what another left behind. Scopes nest: dispose them in the reverse order they began.
/// </summary>
public sealed class GameScope : IDisposable
{
    private readonly ServiceSet previous;
    private bool disposed;

    private GameScope(ServiceSet previous, ServiceSet services)
    {
        this.previous = previous;
        Services = services;
    }

    /// <summary>The services in force inside the scope, to be set by whoever opened it.</summary>
    public ServiceSet Services { get; }

    /// <summary>Begins a scope with the stand-in services and, when given, this data directory.</summary>
    public static GameScope Begin(string? dataDirectory = null)
    {
        var services = new ServiceSet();
        if (dataDirectory is not null) services.DataDirectory = dataDirectory;
        var scope = new GameScope(Platform.Services.Current, services);
        Platform.Services.Current = services;
        ResetProcessState();
        return scope;
    }

    /// <summary>
    /// The process-wide state as the next start of the game has it, the services kept: a second run of one
    /// install, in tests of what one run leaves for the next.
    /// </summary>
    public void Restart() => ResetProcessState();

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        ResetProcessState();
        Platform.Services.Current = previous;
    }

    /// <summary>
    /// The process-wide state of the game, back as a new process has it. Every static or single instance the game
    /// adds resets here, so a scope covers it without anyone else knowing.
    /// </summary>
    private static void ResetProcessState()
    {
        GameState.Reset();
        Content.Package = null;
        EventDispatcher.Reset();
        GSManager.Instance.Reset();
        Leaderboard.FirebaseAuthDataBase.Reset();
        Speech.TextToSpeech.Reset();
        Rewards.HouseAdTarget.Reset();
        Rewards.HouseAdQuiet.Reset();
        Practice.WordStats.Reset();
        Practice.MyWords.Reset();
        Practice.MyClass.Reset();
        Screens.versionChecker.Reset();
        Screens.MenuScript.Reset();
    }
}
