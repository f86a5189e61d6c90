using System.Globalization;
using Vop.Desktop.Window;
using Vop.Engine;

using static Vop.Desktop.Tests.XdotoolRun;

namespace Vop.Desktop.Tests;

/// <summary>
/// The window's mouse, clicked by xdotool: a click pressed and let go before the next frame polls (a touchpad's tap)
/// reaches the game as a click. With the screen's keyboard tests, as it moves the screen's one pointer.
/// </summary>
[Collection("The screen's keyboard")]
public sealed class WindowPointerTests
{
    [Fact]
    public void A_click_with_no_time_between_press_and_release_is_a_click()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; ./test gives them one");
        var log = new List<string>();
        using var window = DesktopWindow.Open(480, 800, log.Add, out string? error) ?? throw new InvalidOperationException(error);
        var input = new WindowInput(window);
        var state = new InputState();
        var found = Xdotool("search", "--sync", "--pid", Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        string id = found.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries).Last();
        for (int i = 0; i < 10; i++) window.PollEvents();

        for (int click = 0; click < 5; click++)
        {
            // A new place each time: xdotool's --sync waits for the pointer to move.
            int x = 200 + 10 * click;
            Assert.Equal(0, Xdotool("mousemove", "--sync", "--window", id, x.ToString(CultureInfo.InvariantCulture), "300").Code);
            window.PollEvents();
            input.Poll(state);
            Assert.Equal(0, Xdotool("mousedown", "--window", id, "1", "mouseup", "--window", id, "1").Code);
            // The press and its release reach the window together, before a frame polls: one frame sees both.
            var deadline = DateTime.UtcNow.AddSeconds(5);
            bool pressed = false, released = false;
            while (!(pressed && released) && DateTime.UtcNow < deadline)
            {
                window.PollEvents();
                input.Poll(state);
                pressed |= state.PointerPressed;
                released |= state.PointerReleased;
                if (!pressed) Thread.Sleep(20);
            }
            Assert.True(pressed && released, $"click {click + 1} was pressed: {pressed}, let go: {released}");
            Assert.InRange(state.Pointer.X, x - 10, x + 10);
            Assert.InRange(state.Pointer.Y, 290, 310);
        }
    }
}
