using System.Numerics;

namespace Vop.Engine;

/// <summary>What an animation track drives.</summary>
public enum AnimProperty { PositionX, PositionY, ScaleX, ScaleY, Scale, Rotation, Alpha, ImageAlpha, ColorR, ColorG, ColorB, Fill, Active }

public enum Ease { Linear, EaseIn, EaseOut, EaseInOut, Step, BackOut }

/// <summary>A value at a time of a clip; the segment after it follows its easing.</summary>
public readonly record struct Key(float Time, float Value, Ease Ease = Ease.Linear);

/// <summary>A property of the animator's element, or of a descendant at Path, over time.</summary>
public sealed class Track(AnimProperty property, string? path, params Key[] keys)
{
    public AnimProperty Property { get; } = property;
    public string? Path { get; } = path;
    /// <summary>
    /// The sort is stable, so keys that share a time keep the order they were given in.
    /// </summary>
    public Key[] Keys { get; } = keys.OrderBy(k => k.Time).ToArray();

    /// <summary>
    /// The first and last values hold outside the keys, and a track without keys gives 0. Between
    /// two keys the earlier one's easing shapes the blend: with (0, 0, EaseIn) and (2, 10), t = 1
    /// gives u = 0.5, eased to 0.25, so the value is 2.5. When two keys share a time, the first
    /// gives the value at that time and the second takes over just after it, which makes a jump.
    /// </summary>
    public float Evaluate(float t)
    {
        var keys = Keys;
        if (keys.Length == 0) return 0;
        if (t <= keys[0].Time) return keys[0].Value;
        for (int i = 0; i < keys.Length - 1; i++)
        {
            var a = keys[i];
            var b = keys[i + 1];
            if (t > b.Time) continue;
            float span = b.Time - a.Time;
            float u = span <= 0 ? 1 : (t - a.Time) / span;
            return a.Value + (b.Value - a.Value) * Apply(a.Ease, u);
        }
        return keys[^1].Value;
    }

    /// <summary>
    /// Maps 0 to 0 and 1 to 1 for each easing. Step holds the earlier value until u reaches 1, and
    /// BackOut overshoots before it settles: u = 0.5 gives about 1.09.
    /// </summary>
    private static float Apply(Ease ease, float u) => ease switch
    {
        Ease.EaseIn => u * u,
        Ease.EaseOut => 1 - (1 - u) * (1 - u),
        Ease.EaseInOut => u < 0.5f ? 2 * u * u : 1 - MathF.Pow(-2 * u + 2, 2) / 2,
        Ease.Step => u >= 1 ? 1 : 0,
        Ease.BackOut => 1 + 2.70158f * MathF.Pow(u - 1, 3) + 1.70158f * MathF.Pow(u - 1, 2),
        _ => u,
    };
}

/// <summary>An animation event: a game operation called once when the clip's time passes it.</summary>
public sealed record AnimEvent(float Time, Action Call);

/// <summary>A named state of an animator: tracks over a length, events, and what follows when it ends.</summary>
public sealed class AnimationClip(string name, float length)
{
    public string Name { get; } = name;
    /// <summary>
    /// A negative length becomes 0. Advance cuts its time at this length, so keys beyond it are not
    /// reached and events beyond it do not fire.
    /// </summary>
    public float Length { get; } = Math.Max(0f, length);
    public bool Loop { get; set; }
    /// <summary>The state that follows when a clip that does not loop ends; null to stay on its last frame.</summary>
    public string? Next { get; set; }
    public List<Track> Tracks { get; } = [];
    public List<AnimEvent> Events { get; } = [];

    public AnimationClip Add(AnimProperty property, params Key[] keys) => Add(property, null, keys);

    public AnimationClip Add(AnimProperty property, string? path, params Key[] keys)
    {
        Tracks.Add(new Track(property, path, keys));
        return this;
    }

    public AnimationClip On(float time, Action call)
    {
        Events.Add(new AnimEvent(time, call));
        return this;
    }
}

/// <summary>
/// Plays named states. A trigger moves to the state it is bound to and is consumed by that move; a trigger
/// bound from a particular state waits set until the animator is in that state (or is reset).
/// <para>
/// A looping state holds still while a shown modal panel lies over the animator's element, and goes on where it
/// was once the panel closes. A <see cref="Decorative"/> animator's loops also rest when the player has left the
/// game alone: a loop whose next round would end past <see cref="IdleClock.DecorationsRest"/> seconds after the
/// last input stops at the end of this round, on its rest pose (the pose it starts each round from), until the
/// next input or scene. States that do not loop always play to their end: their events are steps of the game.
/// </para>
/// </summary>
public sealed class Animator : Component, ITicking
{
    private Dictionary<string, AnimationClip> states = new(StringComparer.Ordinal);
    private List<(string Trigger, string? From, string To)> transitions = [];
    private HashSet<string> triggers = new(StringComparer.Ordinal);
    private AnimationClip? current;
    private float time;
    private bool entered;
    private Dictionary<string, Element?> targets = new(StringComparer.Ordinal);
    private bool resting;
    private long restWakes;

    /// <summary>Advance in real time, unaffected by the game clock speed.</summary>
    public bool UnscaledTime { get; set; }
    /// <summary>Its loops are ornament, nothing the player must follow: they rest when the player has left the game alone.</summary>
    public bool Decorative { get; set; }
    /// <summary>The state played when the animator first runs.</summary>
    public string? DefaultState { get; set; }
    public string? CurrentState => current?.Name;
    public bool IsTriggerSet(string trigger) => triggers.Contains(trigger);

    public Animator AddState(AnimationClip clip)
    {
        // A clip with a name already present replaces the earlier one, and the first clip added
        // becomes the default unless one is set.
        states[clip.Name] = clip;
        DefaultState ??= clip.Name;
        return this;
    }

    /// <summary>The trigger moves to the state from any state (or only from the state given).</summary>
    public Animator Bind(string trigger, string toState, string? fromState = null)
    {
        transitions.Add((trigger, fromState, toState));
        return this;
    }

    public void SetTrigger(string trigger) => triggers.Add(trigger);
    public void ResetTrigger(string trigger) => triggers.Remove(trigger);

    /// <summary>Plays the state from its start at the next advance.</summary>
    public void Play(string state)
    {
        if (!states.TryGetValue(state, out var clip))
        {
            Element?.Runtime?.Log($"Animator on {Element?.Name}: no state \"{state}\"");
            return;
        }
        Enter(clip);
    }

    private void Enter(AnimationClip clip)
    {
        current = clip;
        time = 0;
        entered = true;
    }

    internal override void ResetForCopy()
    {
        states = new Dictionary<string, AnimationClip>(states, StringComparer.Ordinal);
        transitions = [.. transitions];
        triggers = new HashSet<string>(StringComparer.Ordinal);
        targets = new Dictionary<string, Element?>(StringComparer.Ordinal);
        current = null;
        time = 0;
        entered = false;
        resting = false;
    }

    TickPhase ITicking.Phase => TickPhase.Animate;

    bool ITicking.Tick(Runtime runtime)
    {
        if (Element.IsDestroyed) return false;
        // While not live the animator keeps its state and time, and goes on from there later.
        if (IsLive) Advance(UnscaledTime ? runtime.Clock.UnscaledDeltaTime : runtime.Clock.DeltaTime, runtime);
        return true;
    }

    internal void Advance(float dt, Runtime runtime)
    {
        if (current is null && DefaultState is { } d && states.TryGetValue(d, out var first)) Enter(first);

        foreach (var (trigger, from, to) in transitions)
        {
            if (!triggers.Contains(trigger)) continue;
            if (from is not null && current?.Name != from) continue;
            if (!states.TryGetValue(to, out var clip)) continue;
            triggers.Remove(trigger);
            Enter(clip);
            break;
        }

        if (current is null) return;
        if (current.Loop && !entered && Holds(runtime)) return;
        resting = false;
        var playing = current;
        float from0 = time;
        bool inclusive = entered;
        entered = false;
        float to0 = time + dt;

        if (playing.Loop && playing.Length > 0)
        {
            FireEvents(playing, from0, Math.Min(to0, playing.Length), inclusive, runtime);
            if (to0 >= playing.Length && current == playing && Decorative && runtime.Idle.SinceInput + playing.Length > IdleClock.DecorationsRest)
            {
                // Another round would run past the rest: this one ends on the rest pose.
                Rest(playing, runtime);
                return;
            }
            while (to0 >= playing.Length && current == playing)
            {
                to0 -= playing.Length;
                FireEvents(playing, 0, Math.Min(to0, playing.Length), true, runtime);
            }
            if (current != playing) return;
            time = to0;
        }
        else
        {
            float end = Math.Min(to0, playing.Length);
            FireEvents(playing, from0, end, inclusive, runtime);
            if (current != playing) return; // an event moved the animator on
            time = end;
        }
        Apply(playing, time);

        if (!playing.Loop && time >= playing.Length && current == playing && playing.Next is { } next && states.TryGetValue(next, out var nextClip))
            Enter(nextClip);
    }

    /// <summary>True while the loop holds still: under a shown modal panel, or resting until the player comes back.</summary>
    private bool Holds(Runtime runtime)
    {
        if (runtime.Modals.Covers(Element)) return true;
        if (!Decorative) return false;
        if (resting) return runtime.Idle.Wakes == restWakes;
        if (runtime.Idle.SinceInput < IdleClock.DecorationsRest) return false;
        // A round longer than the rest, or one begun after it was due: it settles now.
        Rest(current!, runtime);
        return true;
    }

    private void Rest(AnimationClip loop, Runtime runtime)
    {
        time = 0;
        Apply(loop, 0);
        resting = true;
        restWakes = runtime.Idle.Wakes;
    }

    /// <summary>
    /// Fires in the order events were added, not by time. The start is normally excluded, because
    /// the previous advance already fired an event at exactly that time.
    /// </summary>
    private void FireEvents(AnimationClip clip, float from, float to, bool inclusive, Runtime runtime)
    {
        foreach (var e in clip.Events)
        {
            bool after = inclusive ? e.Time >= from : e.Time > from;
            if (after && e.Time <= to)
            {
                // A failing event is reported to the runtime, and the remaining events and the
                // frame still go ahead.
                try { e.Call(); }
                catch (Exception ex) { runtime.Fail(new InvalidOperationException($"Animation event of {Element.Name}/{clip.Name} failed: {ex.Message}", ex)); }
                if (current != clip || !Enabled) return;
            }
        }
    }

    private Element? Target(string? path)
    {
        if (path is null) return Element;
        // A missing or destroyed target is looked up again each time, so a child added later is
        // picked up.
        if (!targets.TryGetValue(path, out var t) || t is null || t.IsDestroyed)
            targets[path] = t = Element.FindChild(path);
        return t;
    }

    private void Apply(AnimationClip clip, float t)
    {
        // Tracks are written in the order added, so a ScaleX track after a Scale track overrides
        // its X.
        foreach (var track in clip.Tracks)
        {
            var target = Target(track.Path);
            if (target is null) continue;
            float v = track.Evaluate(t);
            var tr = target.Transform;
            switch (track.Property)
            {
                case AnimProperty.PositionX: tr.LocalPosition = tr.LocalPosition with { X = v }; break;
                case AnimProperty.PositionY: tr.LocalPosition = tr.LocalPosition with { Y = v }; break;
                case AnimProperty.ScaleX: tr.Scale = tr.Scale with { X = v }; break;
                case AnimProperty.ScaleY: tr.Scale = tr.Scale with { Y = v }; break;
                case AnimProperty.Scale: tr.Scale = new Vector3(v, v, v); break;
                case AnimProperty.Rotation: tr.Rotation = v; break;
                case AnimProperty.Alpha: target.Alpha = v; break;
                case AnimProperty.Active: target.SetActive(v >= 0.5f); break;
                default:
                    // The remaining properties need an Image on the target; without one the track
                    // has no effect.
                    if (target.GetComponent<Image>() is { } img)
                    {
                        var c = img.Color;
                        switch (track.Property)
                        {
                            case AnimProperty.ImageAlpha: img.Color = c with { A = v }; break;
                            case AnimProperty.ColorR: img.Color = c with { R = v }; break;
                            case AnimProperty.ColorG: img.Color = c with { G = v }; break;
                            case AnimProperty.ColorB: img.Color = c with { B = v }; break;
                            case AnimProperty.Fill: img.FillAmount = v; break;
                        }
                    }
                    break;
            }
        }
    }
}
