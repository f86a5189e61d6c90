using System.Numerics;
using System.Reflection;
using Vop.Engine;
using Vop.Game.Scenes;

namespace Vop.Game.Tests.Scenes;

/// <summary>
/// The window draws a frame anew only where the engine marked a change, so a change the engine does not mark would
/// leave a stale picture. Over every scene of the game, idle and pressed, a hash of every drawn property of every
/// shown element (its place, size, turn, scale, alpha, layer and clip, every property of its widgets, its
/// particles) is taken after each frame: an element whose hash changed, came or went must have been marked, itself
/// or through one of its parents, or, destroyed, have left its place to be cleared.
/// </summary>
public sealed class DrawnLookTests
{
    private sealed class Looks
    {
        private Dictionary<Element, long> last = new(ReferenceEqualityComparer.Instance);
        private readonly Particle[] particles = new Particle[4096];
        public int Checked;

        /// <summary>Compares the looks with the last picture's and "draws" (clears the marks).</summary>
        public void Check(Runtime rt, string when)
        {
            var now = new Dictionary<Element, long>(ReferenceEqualityComparer.Instance);
            foreach (var e in rt.DrawOrder()) now[e] = Hash(e);
            var changes = rt.Changes;
            // A destroyed element leaves the marks; what a window kept of where it drew it stays to be cleared.
            bool Covered(Element e)
            {
                if (changes.Everything) return true;
                for (var x = e; x is not null; x = x.Parent)
                    if (changes.Marked.Contains(x) || x.IsDestroyed && x.RendererData is { } drawn && changes.Vacated.Contains(drawn)) return true;
                return false;
            }
            foreach (var (e, h) in now)
            {
                bool changed = !last.TryGetValue(e, out long before) || before != h;
                Assert.False(changed && !Covered(e), $"{when}: {e.Path} looks different but nothing marked it");
            }
            foreach (var e in last.Keys)
                if (!now.ContainsKey(e)) Assert.False(!Covered(e), $"{when}: {e.Path} is no longer drawn but nothing marked it");
            last = now;
            // As a window would: each element shown keeps what was drawn of it.
            foreach (var e in now.Keys) e.RendererData ??= new object();
            changes.Drawn();
            Checked++;
        }

        private long Hash(Element e)
        {
            var h = new HashCode();
            h.Add(e.Parent);
            h.Add(e.Alpha); h.Add(e.Layer); h.Add(e.Modal); h.Add(e.ClipsChildren);
            h.Add(e.Transform.LocalPosition); h.Add(e.Transform.Rotation); h.Add(e.Transform.Scale);
            h.Add(e.Rect.Size); h.Add(e.Rect.Pivot);
            foreach (var ch in e.Children) h.Add(ch);
            foreach (var c in e.Components)
            {
                if (c is not Widget w) continue;
                h.Add(w.GetType()); h.Add(w.Enabled);
                foreach (var p in Properties(w.GetType())) h.Add(p.GetValue(w));
                if (w is ParticleSystem ps)
                {
                    int n = ps.GetParticles(particles);
                    for (int i = 0; i < n; i++) { h.Add(particles[i].Position); h.Add(particles[i].Remaining); h.Add(particles[i].Size); }
                }
            }
            return h.ToHashCode();
        }

        private static readonly Dictionary<Type, PropertyInfo[]> properties = [];

        private static PropertyInfo[] Properties(Type t)
        {
            if (properties.TryGetValue(t, out var known)) return known;
            return properties[t] = t.GetProperties(BindingFlags.Public | BindingFlags.Instance)
                .Where(p => p.GetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0 && p.DeclaringType != typeof(Component)
                    && (p.PropertyType.IsValueType || p.PropertyType == typeof(string) || p.PropertyType == typeof(Picture)))
                .ToArray();
        }
    }

    public static TheoryData<string> SceneNames()
    {
        using var game = new GameHarness();
        var data = new TheoryData<string>();
        foreach (var name in game.Runtime.SceneNames.Order(StringComparer.Ordinal)) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Nothing_drawn_changes_on_a_frame_that_nothing_marked(string scene)
    {
        using var game = new GameHarness();
        var looks = new Looks();
        var rt = game.Runtime;
        if (scene == StartupScene.Name)
        {
            game.Fakes.Settings["Content:NextScene"] = GalleryScene.Name;
            game.OpenStartUp();
        }
        else game.Open(scene);
        looks.Check(rt, "opened");
        for (int i = 0; i < 240; i++)
        {
            rt.Step(GameHarness.Dt);
            looks.Check(rt, $"idle frame {i + 1}");
        }

        // Each control the player can press, pressed in turn, with a second of frames after it.
        var controls = rt.DrawOrder().Where(e => e.GetComponent<Button>() is { Interactable: true } || e.GetComponent<Toggle>() is { Interactable: true })
            .Take(12).ToList();
        foreach (var control in controls)
        {
            if (!control.IsLive || rt.HitTest(control.WorldCenter) != control) continue;
            try { game.Click(control.Path); }
            catch (Exception e) when (e is InvalidOperationException or Xunit.Sdk.XunitException) { continue; }
            looks.Check(rt, $"after pressing {control.Path}");
            for (int i = 0; i < 60; i++)
            {
                rt.Step(GameHarness.Dt);
                looks.Check(rt, $"frame {i + 1} after pressing {control.Path}");
            }
        }
        Assert.True(looks.Checked > 240);
    }
}
