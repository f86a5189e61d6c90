using System.Numerics;
using System.Reflection;

namespace Vop.Engine.Tests;

/// <summary>
/// The marks that tell the window what to draw anew: every change of what an element draws marks it, a value set to
/// what it already was marks nothing, and every settable property of every kind of widget marks its element, found
/// by reflection, so a widget added later is held to the same rule without a test of its own.
/// </summary>
public sealed class ChangesTests
{
    private static (Harness H, Element Panel, Element Child) Scene()
    {
        var h = new Harness();
        Element panel = null!, child = null!;
        h.Open(s =>
        {
            panel = s.CreateRoot("Panel");
            panel.Rect.Size = new Vector2(100, 100);
            child = panel.Child("Child");
            child.AddComponent<Label>().Text = "hello";
        });
        h.Frames();
        h.Runtime.Changes.Drawn();
        return (h, panel, child);
    }

    public static TheoryData<string> ElementChanges => new()
    {
        "moved", "turned", "scaled", "resized", "pivot", "faded", "layer", "clips", "modal", "hidden", "new child", "moved to another parent", "component off", "new component",
    };

    [Theory]
    [MemberData(nameof(ElementChanges))]
    public void Each_change_of_what_an_element_draws_marks_it_and_nothing_else(string change)
    {
        var (h, panel, child) = Scene();
        Element expected = child;
        switch (change)
        {
            case "moved": child.Transform.LocalPosition = new Vector2(5, 5); break;
            case "turned": child.Transform.Rotation = 10; break;
            case "scaled": child.Transform.Scale = new Vector3(2, 2, 1); break;
            case "resized": child.Rect.Size = new Vector2(10, 10); break;
            case "pivot": child.Rect.Pivot = Vector2.Zero; break;
            case "faded": child.Alpha = 0.5f; break;
            case "layer": child.Layer = 2; break;
            case "clips": child.ClipsChildren = true; break;
            case "modal": child.Modal = true; break;
            case "hidden": child.SetActive(false); break;
            case "new child": expected = panel.Child("Another"); break;
            case "moved to another parent": h.Runtime.AddRoot(new Element("Other")).AddChild(child); break;
            case "component off": child.GetComponent<Label>()!.Enabled = false; break;
            case "new component": child.AddComponent<Image>(); break;
        }
        Assert.Contains(expected, h.Runtime.Changes.Marked);
        Assert.DoesNotContain(panel, h.Runtime.Changes.Marked);
    }

    [Fact]
    public void A_destroyed_element_leaves_the_marks_at_once_and_only_where_it_was_drawn_stays_to_be_cleared()
    {
        var (h, panel, child) = Scene();
        var drawn = new object();
        child.RendererData = drawn;
        child.Transform.LocalPosition = new Vector2(5, 5);
        child.Child("Grandchild").Alpha = 0.5f;
        h.Runtime.Destroy(child);
        h.Frames();
        Assert.DoesNotContain(h.Runtime.Changes.Marked, e => e.IsDestroyed);
        Assert.Equal([drawn], h.Runtime.Changes.Vacated);
        Assert.True(h.Runtime.Changes.Any);
        h.Runtime.Changes.Drawn();
        Assert.Empty(h.Runtime.Changes.Vacated);

        // Never drawn (no window), thousands come and go: none is held, and the marks never overflow into "everything".
        for (int i = 0; i < 10_000; i++)
        {
            var chip = panel.Child($"Chip{i}");
            chip.AddComponent<Label>().Text = "word";
            h.Runtime.Destroy(chip);
            h.Frames();
        }
        Assert.False(h.Runtime.Changes.Everything);
        Assert.DoesNotContain(h.Runtime.Changes.Marked, e => e.IsDestroyed);
        Assert.Empty(h.Runtime.Changes.Vacated);
    }

    [Fact]
    public void A_value_set_to_what_it_was_marks_nothing_and_a_still_frame_marks_nothing()
    {
        var (h, panel, child) = Scene();
        child.Transform.LocalPosition = child.Transform.LocalPosition;
        child.Alpha = 1;
        child.SetActive(true);
        child.GetComponent<Label>()!.Text = "hello";
        h.Frames(30);
        Assert.False(h.Runtime.Changes.Any);
    }

    [Fact]
    public void A_running_fade_marks_every_frame_until_it_ends()
    {
        var (h, _, child) = Scene();
        var image = child.AddComponent<Image>();
        h.Runtime.Changes.Drawn();
        image.FadeAlpha(0, 0.5f);
        int marked = 0;
        for (int i = 0; i < 60; i++)
        {
            h.Frames();
            if (h.Runtime.Changes.Marked.Contains(child)) marked++;
            h.Runtime.Changes.Drawn();
        }
        Assert.InRange(marked, 29, 31);
    }

    [Fact]
    public void An_animator_marks_what_it_moves_while_it_runs_and_nothing_once_it_rests()
    {
        var (h, panel, child) = Scene();
        var animator = panel.AddComponent<Animator>();
        animator.AddState(new AnimationClip("slide", 0.5f).Add(AnimProperty.PositionX, "Child", new Key(0, 0), new Key(0.5f, 40)));
        h.Runtime.Changes.Drawn();
        var frames = new List<bool>();
        for (int i = 0; i < 60; i++)
        {
            h.Frames();
            frames.Add(h.Runtime.Changes.Marked.Contains(child));
            h.Runtime.Changes.Drawn();
        }
        Assert.True(frames.Take(25).Skip(1).All(m => m), "the child moved without a mark");
        Assert.True(frames.Skip(40).All(m => !m), "the child was marked after the clip ended");
    }

    [Fact]
    public void Particles_in_flight_mark_their_element_every_frame_and_stop_once_all_are_gone()
    {
        var (h, _, child) = Scene();
        var ps = child.AddComponent<ParticleSystem>();
        ps.StartLifetime = 0.3f;
        ps.Emitting = false;
        ps.Emit(5, h.Runtime.Random);
        h.Runtime.Changes.Drawn();
        bool markedWhileFlying = true;
        for (int i = 0; i < 10; i++)
        {
            h.Frames();
            markedWhileFlying &= h.Runtime.Changes.Marked.Contains(child);
            h.Runtime.Changes.Drawn();
        }
        Assert.True(markedWhileFlying);
        h.Frames(30);
        h.Runtime.Changes.Drawn();
        h.Frames(10);
        Assert.False(h.Runtime.Changes.Any);
    }

    /// <summary>A value of the type that differs from the one given.</summary>
    private static object? Other(Type type, object? value)
    {
        var t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(bool)) return !(bool)(value ?? false);
        if (t == typeof(int)) return (int)(value ?? 0) + 3;
        if (t == typeof(float))
        {
            float f = (float)(value ?? 0f);
            // Fill amounts stay within 0..1.
            return f + 0.25f > 1 ? f - 0.25f : f + 0.25f;
        }
        if (t == typeof(string)) return (string?)value + "x";
        if (t == typeof(Color)) return value is Color c && c == Color.Black ? Color.White : Color.Black;
        if (t == typeof(Vector2)) return (value is Vector2 v ? v : default) + Vector2.One;
        if (t == typeof(Vector3)) return (value is Vector3 v3 ? v3 : default) + Vector3.One;
        if (t == typeof(Picture)) return new Picture("other", [1, 2, 3], 1, 1);
        if (t == typeof(TextRow)) return new TextRow();
        if (t.IsEnum)
        {
            var values = Enum.GetValues(t);
            return values.GetValue((Array.IndexOf(values, value) + 1) % values.Length);
        }
        return null;
    }

    [Fact]
    public void Every_settable_property_of_every_kind_of_widget_marks_its_element()
    {
        var kinds = typeof(Widget).Assembly.GetTypes().Where(t => t.IsSubclassOf(typeof(Widget)) && !t.IsAbstract).ToList();
        Assert.Contains(typeof(Label), kinds);
        var missed = new List<string>();
        foreach (var kind in kinds)
        {
            var (h, _, child) = Scene();
            var widget = (Widget)typeof(Element).GetMethod(nameof(Element.AddComponent))!.MakeGenericMethod(kind).Invoke(child, null)!;
            foreach (var p in kind.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                if (p.SetMethod is not { IsPublic: true } || p.GetIndexParameters().Length > 0 || p.DeclaringType == typeof(Component)) continue;
                if (p.PropertyType == typeof(ToggleGroup)) continue; // a group is not drawn
                var before = p.GetValue(widget);
                var next = Other(p.PropertyType, before);
                if (next is null) { missed.Add($"{kind.Name}.{p.Name}: the test has no other value of {p.PropertyType.Name}"); continue; }
                h.Runtime.Changes.Drawn();
                p.SetValue(widget, next);
                if (!h.Runtime.Changes.Marked.Contains(child)) missed.Add($"{kind.Name}.{p.Name}");
            }
        }
        Assert.True(missed.Count == 0, "set without a mark: " + string.Join(", ", missed));
    }
}
