/*
 * Tests the dispatcher's three static channels: MsgResult and Alert, which carry a bool, and
 * uiUpdater, which carries nothing. Handlers write a line to the list heard, whose order then
 * shows who was called and when. The channels are shared by the whole process and some tests leave
 * handlers subscribed, so the checks on counts rely on channels that are empty when a test begins.
 */
using Vop.Game.Core;

namespace Vop.Game.Tests.Core;

public class EventDispatcherTests : GameTest
{
    private readonly List<string> heard = [];

    private void Answer(bool b) => heard.Add($"answer {b}");
    private void Other(bool b) => heard.Add($"other {b}");
    private void Refresh() => heard.Add("refresh");

    [Fact]
    public void Raising_a_channel_with_no_subscribers_does_nothing()
    {
        EventDispatcher.OnMessageResult(true);
        EventDispatcher.UpdateUI();
        EventDispatcher.EventAlert(false);
        Assert.Empty(heard);
        Assert.Empty(LogLines);
    }

    [Fact]
    public void Every_handler_hears_each_answer_in_subscription_order()
    {
        EventDispatcher.MsgResult += Answer;
        EventDispatcher.MsgResult += Other;
        EventDispatcher.uiUpdater += Refresh;
        // Other sits on two channels: it hears True through MsgResult and False through Alert,
        // which shows that the channels do not mix.
        EventDispatcher.Alert += Other;
        EventDispatcher.OnMessageResult(true);
        EventDispatcher.UpdateUI();
        EventDispatcher.EventAlert(false);
        Assert.Equal(["answer True", "other True", "refresh", "other False"], heard);
    }

    [Fact]
    public void A_handler_subscribed_twice_hears_twice_until_unsubscribed_twice()
    {
        EventDispatcher.MsgResult += Answer;
        EventDispatcher.MsgResult += Answer;
        EventDispatcher.OnMessageResult(false);
        Assert.Equal(2, heard.Count);

        EventDispatcher.MsgResult -= Answer;
        EventDispatcher.OnMessageResult(false);
        // Two entries give two calls. With one removed, the next raise adds a single call, making
        // 3, and with both removed the total stays at 3.
        Assert.Equal(3, heard.Count);

        EventDispatcher.MsgResult -= Answer;
        EventDispatcher.OnMessageResult(false);
        Assert.Equal(3, heard.Count);
    }

    [Fact]
    public void A_new_delegate_for_the_same_target_and_method_removes_the_last_matching_entry()
    {
        EventDispatcher.MsgResult += Answer;
        EventDispatcher.MsgResult += Other;
        EventDispatcher.MsgResult += Answer;
        // Of the entries Answer, Other, Answer the last goes, leaving Answer, Other. Removing the
        // first instead would give the reverse order.
        EventDispatcher.MsgResult -= new EventDispatcher.MsgBox(Answer);
        EventDispatcher.OnMessageResult(true);
        Assert.Equal(["answer True", "other True"], heard);
    }

    [Fact]
    public void Removing_a_handler_never_subscribed_or_of_another_target_changes_nothing()
    {
        // Its method has the same name and signature but belongs to another object, so removing it
        // must not touch the entry of this test.
        var someoneElse = new Listener();
        EventDispatcher.MsgResult += Answer;
        EventDispatcher.MsgResult -= someoneElse.Answer;
        EventDispatcher.MsgResult -= Other;
        EventDispatcher.uiUpdater -= Refresh;
        EventDispatcher.OnMessageResult(true);
        Assert.Equal(["answer True"], heard);
        Assert.Equal(0, EventDispatcher.Count(nameof(EventDispatcher.uiUpdater)));
    }

    [Fact]
    public void A_change_made_while_a_channel_is_raised_takes_effect_from_the_next_raise()
    {
        void Late(bool b) => heard.Add("late");
        // Leaver changes the channel in the middle of a raise. The first raise still goes through
        // the list as it stood, Leaver then Answer, and only the second sees the new list, which
        // holds just Late.
        void Leaver(bool b)
        {
            heard.Add("leaver");
            EventDispatcher.MsgResult -= Leaver;
            EventDispatcher.MsgResult -= Answer;
            EventDispatcher.MsgResult += Late;
        }
        EventDispatcher.MsgResult += Leaver;
        EventDispatcher.MsgResult += Answer;

        EventDispatcher.OnMessageResult(true);
        Assert.Equal(["leaver", "answer True"], heard);

        heard.Clear();
        EventDispatcher.OnMessageResult(true);
        Assert.Equal(["late"], heard);
    }

    [Fact]
    public void Subscriptions_from_many_threads_are_all_kept()
    {
        // Each delegate has its own Counter as target, so the 400 are all unequal and a removal
        // can take out only its own entry. They are kept in an array because the same ones are
        // removed again below.
        var handlers = Enumerable.Range(0, 400).Select(i => new EventDispatcher.EventWatcher(new Counter().Hit)).ToArray();
        // If adding were not atomic, two threads could start from the same list and one
        // subscription would be lost, leaving fewer than 400.
        Parallel.ForEach(handlers, h => EventDispatcher.uiUpdater += h);
        Assert.Equal(400, EventDispatcher.Count(nameof(EventDispatcher.uiUpdater)));
        Parallel.ForEach(handlers, h => EventDispatcher.uiUpdater -= h);
        Assert.Equal(0, EventDispatcher.Count(nameof(EventDispatcher.uiUpdater)));
    }

    private sealed class Listener
    {
        /// <summary>
        /// The body stays empty because this method is only ever removed, never called.
        /// </summary>
        public void Answer(bool b) { }
    }

    private sealed class Counter
    {
        public int Hits;
        public void Hit() => Hits++;
    }
}
