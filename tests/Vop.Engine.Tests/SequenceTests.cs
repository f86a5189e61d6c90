using System.Collections;
using Vop.Engine;

namespace Vop.Engine.Tests;

public class SequenceTests
{
    private static (Harness, Recorder) Live()
    {
        var h = new Harness();
        Recorder rec = null!;
        h.Open(s => rec = s.CreateRoot("host").AddComponent<Recorder>());
        return (h, rec);
    }

    [Fact]
    public void The_first_step_runs_before_StartSequence_returns()
    {
        var (h, rec) = Live();
        var log = new List<string>();
        IEnumerator Steps()
        {
            log.Add("first");
            yield return null;
            log.Add("second");
        }
        rec.StartSequence(Steps());
        Assert.Equal(["first"], log);
        h.Frames();
        Assert.Equal(["first", "second"], log);
    }

    [Fact]
    public void A_game_time_wait_freezes_at_speed_zero_and_a_real_time_wait_does_not()
    {
        var (h, rec) = Live();
        bool gameDone = false, realDone = false;
        IEnumerator Game() { yield return Wait.Seconds(0.5f); gameDone = true; }
        IEnumerator Real() { yield return Wait.Realtime(0.5f); realDone = true; }
        rec.StartSequence(Game());
        rec.StartSequence(Real());

        h.Runtime.Clock.Speed = 0;
        h.Frames(60);
        Assert.True(realDone);
        Assert.False(gameDone);

        h.Runtime.Clock.Speed = 1;
        h.Frames(29);
        Assert.False(gameDone);
        h.Frames(1);
        Assert.True(gameDone);
    }

    [Fact]
    public void Stopping_a_sequence_mid_wait_means_it_never_goes_on()
    {
        var (h, rec) = Live();
        bool after = false, otherDone = false;
        IEnumerator Stopped() { yield return Wait.Seconds(0.1f); after = true; }
        IEnumerator Other() { yield return Wait.Seconds(0.1f); otherDone = true; }
        var handle = rec.StartSequence(Stopped());
        rec.StartSequence(Other());
        h.Frames(2);
        rec.StopSequence(handle);
        h.Frames(30);
        Assert.False(after);
        Assert.True(otherDone);
        Assert.True(handle.IsDone);
    }

    [Fact]
    public void Sequences_stop_when_their_element_stops_being_live_or_is_destroyed()
    {
        var (h, rec) = Live();
        int ticks = 0;
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        rec.StartSequence(Forever());
        h.Frames(3);
        rec.Element.SetActive(false);
        int atHide = ticks;
        rec.Element.SetActive(true);
        h.Frames(3);
        Assert.Equal(atHide, ticks);

        rec.StartSequence(Forever());
        h.Runtime.Destroy(rec.Element);
        h.Frames(3);
        // Its first step at the start, one more in the frame whose end destroyed it, then nothing.
        Assert.Equal(atHide + 2, ticks);
    }

    [Fact]
    public void Nested_sequences_run_to_completion_inside_their_parent_and_requests_are_awaited()
    {
        var (h, rec) = Live();
        var log = new List<string>();
        var task = new TaskCompletionSource();
        IEnumerator Child()
        {
            log.Add("child start");
            yield return null;
            log.Add("child end");
        }
        IEnumerator Parent()
        {
            yield return Child();
            log.Add("parent after child");
            yield return task.Task;
            log.Add("after task");
            yield return Wait.Until(() => log.Count > 10);
            log.Add("never");
        }
        rec.StartSequence(Parent());
        Assert.Equal(["child start"], log);
        h.Frames();
        Assert.Equal(["child start", "child end", "parent after child"], log);
        h.Frames(5);
        Assert.Equal(3, log.Count);
        task.SetResult();
        h.Frames();
        Assert.Equal("after task", log[^1]);
    }

    [Fact]
    public void StopAll_stops_every_sequence_of_the_behaviour()
    {
        var (h, rec) = Live();
        int n = 0;
        IEnumerator Count() { while (true) { yield return null; n++; } }
        rec.StartSequence(Count());
        rec.StartSequence(Count());
        h.Frames(2);
        rec.StopAllSequences();
        h.Frames(5);
        Assert.Equal(4, n);
    }
}
