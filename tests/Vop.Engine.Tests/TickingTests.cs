namespace Vop.Engine.Tests;

/// <summary>Components of kinds the runtime has never heard of tick in their phase of the frame, until they are done.</summary>
public sealed class TickingTests
{
    /// <summary>Writes each tick into the log; finished after a number of ticks when one is given.</summary>
    private abstract class Ticker : Component, ITicking
    {
        public Action<string> Log = null!;
        public int? Ticks;

        public abstract TickPhase Phase { get; }

        public bool Tick(Runtime runtime)
        {
            if (Element.IsDestroyed) return false;
            Log($"{Element.Name} {Phase}");
            return Ticks is null || --Ticks > 0;
        }
    }

    private sealed class Mover : Ticker { public override TickPhase Phase => TickPhase.Animate; }
    private sealed class Effect : Ticker { public override TickPhase Phase => TickPhase.Simulate; }
    private sealed class Ender : Ticker { public override TickPhase Phase => TickPhase.EndOfFrame; }

    private sealed class Updater : Behaviour
    {
        public List<string> Log = null!;
        protected override void Update() => Log.Add("Update");
        protected override void LateUpdate() => Log.Add("LateUpdate");
    }

    [Fact]
    public void Each_phase_comes_at_its_place_in_the_frame_and_a_ticker_stops_when_it_is_done_or_destroyed()
    {
        var h = new Harness();
        var log = new List<string>();
        Element gone = null!;
        h.Open(s =>
        {
            var root = s.CreateRoot("root");
            root.AddComponent<Updater>().Log = log;
            root.Child("end").AddComponent<Ender>().Log = log.Add;
            var effect = root.Child("effect").AddComponent<Effect>();
            (effect.Log, effect.Ticks) = (log.Add, 2);
            gone = root.Child("anim");
            gone.AddComponent<Mover>().Log = log.Add;
        });

        h.Frames();
        Assert.Equal(["Update", "anim Animate", "effect Simulate", "LateUpdate", "end EndOfFrame"], log);

        log.Clear();
        h.Runtime.Destroy(gone);
        h.Frames();
        Assert.Equal(["Update", "anim Animate", "effect Simulate", "LateUpdate", "end EndOfFrame"], log);

        log.Clear();
        h.Frames();
        Assert.Equal(["Update", "LateUpdate", "end EndOfFrame"], log);
    }

    [Fact]
    public void A_copied_ticker_ticks_on_its_own()
    {
        var h = new Harness();
        var log = new List<string>();
        Element template = null!;
        h.Open(s =>
        {
            template = s.CreateRoot("tick");
            template.AddComponent<Mover>().Log = log.Add;
        });
        h.Runtime.Instantiate(template, null).Name = "copy";
        h.Frames();
        Assert.Equal(["tick Animate", "copy Animate"], log);
    }
}
