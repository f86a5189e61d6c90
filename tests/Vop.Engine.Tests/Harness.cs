using Vop.Engine;

namespace Vop.Engine.Tests;

/// <summary>A runtime with scripted input and silent audio, stepped at 60 frames a second.</summary>
internal sealed class Harness
{
    public const float Dt = 1f / 60f;

    public Harness()
    {
        Audio = new NullAudioBackend();
        Input = new ScriptedInput();
        Runtime = new Runtime(Audio, Input, new SeededRandom(7));
    }

    public Runtime Runtime { get; }
    public ScriptedInput Input { get; }
    public NullAudioBackend Audio { get; }

    /// <summary>Opens a scene built by the given function.</summary>
    public Scene Open(Action<Scene> build, string name = "test")
    {
        Runtime.RegisterScene(name, build);
        return Runtime.OpenScene(name)!;
    }

    public void Frames(int n = 1, float dt = Dt)
    {
        for (int i = 0; i < n; i++) Runtime.Step(dt);
    }

    public void ClickOn(Element e)
    {
        Input.Click(e.WorldCenter);
        Frames();
    }
}

/// <summary>Records the lifecycle calls it receives.</summary>
internal sealed class Recorder : Behaviour
{
    public List<string> Calls { get; } = [];

    protected override void Awake() => Calls.Add("Awake");
    protected override void OnEnable() => Calls.Add("OnEnable");
    protected override void Start() => Calls.Add("Start");
    protected override void Update() => Calls.Add("Update");
    protected override void LateUpdate() => Calls.Add("LateUpdate");
    protected override void OnDisable() => Calls.Add("OnDisable");
    protected override void OnDestroy() => Calls.Add("OnDestroy");

    public int Count(string call) => Calls.Count(c => c == call);
}
