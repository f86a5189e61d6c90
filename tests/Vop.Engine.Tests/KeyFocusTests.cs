using System.Numerics;

namespace Vop.Engine.Tests;

/// <summary>The keyboard works the controls: Tab and the arrows move the focus, Space, Return and Escape press.</summary>
public sealed class KeyFocusTests
{
    private sealed class Screen
    {
        public Harness H { get; } = new();
        public List<string> Pressed { get; } = [];
        public Element Root = null!, Ring = null!;
        /// <summary>What reached a behaviour's Update after the keys were dispatched.</summary>
        public KeySpy Spy = null!;

        public Screen(Action<Screen> build)
        {
            H.Open(s =>
            {
                Root = s.CreateRoot("Root");
                Root.Transform.LocalPosition = new Vector2(240, 400);
                Root.Rect.Size = new Vector2(480, 800);
                Spy = Root.AddComponent<KeySpy>();
                Ring = s.CreateRoot("FocusRing");
                Ring.AddComponent<FocusRing>();
                Ring.AddComponent<Image>();
                Ring.SetActive(false);
                build(this);
            });
            H.Frames();
        }

        /// <summary>A button centred at (x, y) of the canvas (its parent placed at the canvas centre).</summary>
        public Button Button(Element parent, string name, float x, float y, float w = 100, float h = 50)
        {
            var e = parent.Child(name);
            e.Transform.LocalPosition = new Vector2(x - 240, y - 400);
            e.Rect.Size = new Vector2(w, h);
            var b = e.AddComponent<Button>();
            b.AddListener(() => Pressed.Add(name));
            return b;
        }

        public Element Panel(string name)
        {
            var p = Root.Child(name);
            p.Rect.Size = new Vector2(480, 800);
            p.Modal = true;
            return p;
        }

        public string? Focused => H.Runtime.Focused?.Name;

        public void Do(Action<ScriptedInput> key)
        {
            key(H.Input);
            H.Frames();
        }
    }

    private sealed class KeySpy : Behaviour
    {
        public bool Return, Back, Space;
        public string Typed = "";

        protected override void Update()
        {
            var i = Runtime.Input;
            Return |= i.ReturnDown;
            Back |= i.BackDown;
            Space |= i.SpaceDown;
            Typed += i.Typed;
        }
    }

    [Fact]
    public void Tab_steps_through_the_topmost_panels_controls_in_drawing_order_and_round()
    {
        var s = new Screen(s =>
        {
            s.Button(s.Root, "Under", 240, 100);
            var panel = s.Panel("Panel");
            s.Button(panel, "A", 100, 300);
            s.Button(panel, "Off", 240, 300).Interactable = false;
            s.Button(panel, "Key", 300, 300).Focusable = false;
            var t = panel.Child("T").AddComponent<Toggle>();
            t.Element.Rect.Size = new Vector2(40, 40);
            s.Button(panel, "B", 380, 300);
        });
        Assert.Null(s.Focused);
        var order = new List<string?>();
        for (int i = 0; i < 4; i++) { s.Do(k => k.Tab()); order.Add(s.Focused); }
        Assert.Equal(["A", "T", "B", "A"], order);
        s.Do(k => k.Tab(shift: true));
        Assert.Equal("B", s.Focused);
        s.Do(k => k.Tab(shift: true));
        Assert.Equal("T", s.Focused);
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void Return_presses_the_default_then_the_focused_button_and_no_one_else_sees_it()
    {
        Button ok = null!;
        var s = new Screen(s =>
        {
            var panel = s.Panel("Panel");
            s.Button(panel, "No", 140, 400).IsCancel = true;
            ok = s.Button(panel, "Yes", 340, 400);
            ok.IsDefault = false;
            s.Button(panel, "Later", 240, 500).IsDefault = true;
        });
        s.Do(k => k.Return());
        Assert.Equal(["Later"], s.Pressed);
        Assert.False(s.Spy.Return);

        s.Do(k => k.Tab());
        Assert.Equal("No", s.Focused);
        s.Do(k => k.Return());
        s.Do(k => k.Space());
        Assert.Equal(["Later", "No", "No"], s.Pressed);
        Assert.False(s.Spy.Space);
        Assert.Equal("", s.Spy.Typed);

        s.Do(k => k.Back());
        Assert.Equal("No", s.Pressed[^1]);
        Assert.Equal(4, s.Pressed.Count);
        Assert.False(s.Spy.Back);
    }

    [Fact]
    public void Keys_with_nothing_to_press_reach_the_game()
    {
        var s = new Screen(s => s.Button(s.Root, "Play", 240, 400));
        s.Do(k => k.Return());
        s.Do(k => k.Back());
        s.Do(k => k.Space());
        Assert.True(s.Spy.Return);
        Assert.True(s.Spy.Back);
        Assert.True(s.Spy.Space);
        Assert.Empty(s.Pressed);

        // Focused by Tab, then a letter typed: that is an answer, so Return is the answer's again.
        s.Do(k => k.Tab());
        Assert.Equal("Play", s.Focused);
        s.Spy.Return = false;
        s.Do(k => k.Type("a"));
        Assert.Null(s.Focused);
        s.Do(k => k.Return());
        Assert.True(s.Spy.Return);
        Assert.Empty(s.Pressed);
    }

    [Fact]
    public void A_focused_text_field_takes_letters_and_space_and_return_goes_to_the_default()
    {
        TextInput field = null!;
        var s = new Screen(s =>
        {
            var panel = s.Panel("Panel");
            field = panel.Child("Name").AddComponent<TextInput>();
            field.Element.Rect.Size = new Vector2(300, 50);
            s.Button(panel, "Save", 240, 500).IsDefault = true;
        });
        Assert.Equal("Save", s.Focused);
        field.Focus();
        s.Do(k => k.Type("Bo"));
        s.Do(k => k.Space());
        s.Do(k => k.Type("b"));
        s.Do(k => k.Backspace());
        Assert.Equal("Bo ", field.Text);
        Assert.Equal("", s.Spy.Typed);
        Assert.Empty(s.Pressed);
        s.Do(k => k.Return());
        Assert.Equal(["Save"], s.Pressed);
        Assert.Same(field, s.H.Runtime.FocusedInput);

        s.Do(k => k.Tab());
        Assert.Equal("Save", s.Focused);
        Assert.False(field.Focused);
        s.Do(k => k.Type("x"));
        Assert.Equal("Bo ", field.Text);
    }

    [Fact]
    public void The_arrows_move_to_the_nearest_control_their_way_and_stop_at_the_edge()
    {
        var s = new Screen(s =>
        {
            var grid = s.Panel("Grid");
            for (int row = 0; row < 3; row++)
                for (int col = 0; col < 3; col++)
                    if (!(row == 1 && col == 2)) s.Button(grid, $"L{row * 3 + col + 1}", 100 + col * 120, 200 + row * 120).IsDefault = row + col == 0;
        });
        Assert.Equal("L1", s.Focused);
        (Arrow Way, string Then)[] steps =
        [
            // Below L3 there is no L6: Down goes on to the one under it in its column, not aside.
            (Arrow.Right, "L2"), (Arrow.Right, "L3"), (Arrow.Right, "L3"), (Arrow.Down, "L9"), (Arrow.Left, "L8"),
            (Arrow.Up, "L5"), (Arrow.Up, "L2"), (Arrow.Left, "L1"), (Arrow.Up, "L1"), (Arrow.Down, "L4"), (Arrow.Down, "L7"),
        ];
        foreach (var (way, then) in steps)
        {
            s.Do(k => k.Press(way));
            Assert.True(then == s.Focused, $"{way} went to {s.Focused}, not {then}");
        }
    }

    [Fact]
    public void A_panel_coming_on_top_takes_the_focus_to_its_default_and_a_default_that_moves_takes_it_along()
    {
        Element question = null!;
        Button first = null!, second = null!;
        var s = new Screen(s =>
        {
            var panel = s.Panel("Panel");
            first = s.Button(panel, "First", 140, 400);
            first.IsDefault = true;
            second = s.Button(panel, "Second", 340, 400);
            question = s.Panel("Question");
            s.Button(question, "Stay", 240, 600).IsDefault = true;
            question.SetActive(false);
        });
        s.Do(k => k.Space());
        Assert.Equal(["First"], s.Pressed);
        first.IsDefault = false;
        second.IsDefault = true;
        s.Do(k => k.Space());
        Assert.Equal("Second", s.Pressed[^1]);

        question.SetActive(true);
        s.Do(k => k.Return());
        Assert.Equal("Stay", s.Pressed[^1]);
        question.SetActive(false);
        s.Do(k => k.Tab());
        Assert.Equal("First", s.Focused);
    }

    [Fact]
    public void The_ring_shows_over_the_focused_control_once_the_keys_steer_and_goes_at_a_press_of_the_pointer()
    {
        var s = new Screen(s =>
        {
            var panel = s.Panel("Panel");
            s.Button(panel, "A", 100, 300, 80, 40).IsDefault = true;
            s.Button(panel, "B", 300, 500, 120, 60);
        });
        Assert.Equal("A", s.Focused);
        Assert.False(s.Ring.ActiveSelf);
        s.Do(k => k.Tab());
        Assert.True(s.Ring.ActiveSelf);
        Assert.True(Vector2.Distance(new Vector2(300, 500), s.Ring.WorldCenter) < 0.01f, $"the ring is at {s.Ring.WorldCenter}");
        Assert.Equal(new Vector2(130, 70), s.Ring.Rect.Size);
        s.Do(k => k.Click(new Vector2(10, 10)));
        Assert.False(s.Ring.ActiveSelf);
        Assert.Equal("B", s.Focused);
    }

    [Fact]
    public void Around_a_control_along_the_edge_of_the_canvas_the_ring_stays_on_the_canvas()
    {
        // A strip across the top, as the advertisement banner is: a ring standing outside it would be off screen.
        var s = new Screen(s => s.Button(s.Root, "Strip", 240, 28, 480, 56));
        s.Do(k => k.Tab());
        Assert.Equal("Strip", s.Focused);
        var (at, size) = s.Ring.WorldRect();
        Assert.Equal((0f, 0f, 480f, 61f), (at.X, at.Y, size.X, size.Y));
    }
}
