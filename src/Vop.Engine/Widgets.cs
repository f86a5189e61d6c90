namespace Vop.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>A text label. Rich text (b, i, color, size tags) only when RichText is set; player text stays plain.</summary>
public sealed class Label : Component
{
    public string Text { get; set; } = "";
    public bool RichText { get; set; }
    public Color Color { get; set; } = Color.Black;
    public float FontSize { get; set; } = 24;
    public TextAlign Align { get; set; } = TextAlign.Center;
    public bool Bold { get; set; }
    /// <summary>Wrap at the element's width.</summary>
    public bool Wrap { get; set; }
    /// <summary>The text starts at the top of the element (a text area) instead of sitting in its middle.</summary>
    public bool AlignTop { get; set; }
    /// <summary>The text as the player reads it, without markup.</summary>
    public string PlainText => RichText ? Engine.RichText.Strip(Text) : Text;
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture or a coloured shape, optionally partly filled.</summary>
public sealed class Image : Component
{
    private float fillAmount = 1f;
    private Fade? fade;

    public Picture? Picture { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>A second colour: the shape is a vertical gradient from Color (top) to this (bottom).</summary>
    public Color? Gradient { get; set; }
    public float CornerRadius { get; set; }
    public bool Shadow { get; set; }
    /// <summary>An outline of this width in OutlineColor; 0 for none.</summary>
    public float Outline { get; set; }
    public Color OutlineColor { get; set; } = Color.Black;
    /// <summary>Draw as an ellipse inside the rectangle.</summary>
    public bool Ellipse { get; set; }
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Radial fills turn clockwise when set; linear fills grow from the left or the bottom when set.</summary>
    public bool FillClockwise { get; set; } = true;
    /// <summary>Radial fills start at the top; linear fills grow from the left/bottom when FillClockwise.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Fades the colour's alpha to the target over the given seconds (game time unless ignoreSpeed).</summary>
    public void FadeAlpha(float target, float seconds, bool ignoreSpeed = false)
    {
        if (seconds <= 0) { Color = Color.WithAlpha(target); fade = null; return; }
        fade = new Fade(this, Color.A, target, seconds, ignoreSpeed);
        Element?.Runtime?.Frame.Track(fade);
    }

    public bool IsFading => fade is not null;

    internal override void ResetForCopy() => fade = null;

    /// <summary>One fade of the image's alpha; a newer fade of the same image ends it.</summary>
    private sealed class Fade(Image image, float from, float to, float duration, bool ignoreSpeed) : ITicking
    {
        private float elapsed;

        public TickPhase Phase => TickPhase.Simulate;

        public bool Tick(Runtime runtime)
        {
            if (image.fade != this || image.Element.IsDestroyed) return false;
            var clock = runtime.Clock;
            elapsed += ignoreSpeed ? clock.UnscaledDeltaTime : clock.DeltaTime;
            float t = Math.Clamp(elapsed / duration, 0, 1);
            image.Color = image.Color.WithAlpha(from + (to - from) * t);
            if (t < 1) return true;
            image.fade = null;
            return false;
        }
    }
}

/// <summary>A pressable control.</summary>
public sealed class Button : Component, IPointerTarget
{
    private List<Action> listeners = [];

    public bool Interactable { get; set; } = true;
    /// <summary>True while a press that went down on it is held.</summary>
    public bool Pressed { get; private set; }

    public void AddListener(Action onClick) => listeners.Add(onClick);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Presses the button as the player would (nothing happens when it is not interactable).</summary>
    public void Click()
    {
        if (!Interactable) return;
        foreach (var l in listeners.ToArray()) l();
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.PointerDown() => Pressed = true;
    void IPointerTarget.PointerUp() => Pressed = false;

    internal override void ResetForCopy()
    {
        listeners = [.. listeners];
        Pressed = false;
    }
}

/// <summary>Keeps at most one toggle of the group on.</summary>
public sealed class ToggleGroup
{
    private readonly List<Toggle> toggles = [];

    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => toggles;

    internal void Add(Toggle t) { if (!toggles.Contains(t)) toggles.Add(t); }
    internal void Remove(Toggle t) => toggles.Remove(t);

    internal void TurnedOn(Toggle on)
    {
        foreach (var t in toggles.ToArray())
            if (t != on && t.IsOn) t.IsOn = false;
    }
}

/// <summary>An on/off control with an optional group and a tag naming what it stands for.</summary>
public sealed class Toggle : Component, IPointerTarget
{
    private bool isOn;
    private ToggleGroup? group;
    private List<Action<bool>> listeners = [];

    public string ToggleTag { get; set; } = "";
    public bool Interactable { get; set; } = true;

    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Remove(this);
            group = value;
            group?.Add(this);
        }
    }

    /// <summary>Setting the value it already has notifies no one.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            if (!value && group is { AllowSwitchOff: false } && group.Toggles.All(t => t == this || !t.IsOn) && pressing) return;
            isOn = value;
            if (value) group?.TurnedOn(this);
            foreach (var l in listeners.ToArray()) l(value);
        }
    }

    /// <summary>Shows a state without telling anyone (for code that only displays it).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    public void AddListener(Action<bool> onChanged) => listeners.Add(onChanged);
    public void RemoveAllListeners() => listeners.Clear();

    private bool pressing;

    public void Click()
    {
        if (!Interactable) return;
        pressing = true;
        try { IsOn = !isOn; }
        finally { pressing = false; }
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.PointerDown() { }
    void IPointerTarget.PointerUp() { }

    internal override void ResetForCopy()
    {
        listeners = [.. listeners];
        group?.Add(this);
    }
}

/// <summary>A one-line text field the player can type into.</summary>
public sealed class TextInput : Component, IPointerTarget
{
    private string text = "";
    private List<Action<string>> listeners = [];

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (MaxLength > 0 && value.Length > MaxLength) value = value[..MaxLength];
            if (text == value) return;
            text = value;
            foreach (var l in listeners.ToArray()) l(text);
        }
    }

    public string Placeholder { get; set; } = "";
    public bool Focused { get; internal set; }
    /// <summary>0 for no limit.</summary>
    public int MaxLength { get; set; }
    /// <summary>The text is as long as it may be: more typing is cut off, so the input shows it.</summary>
    public bool AtLimit => MaxLength > 0 && text.Length >= MaxLength;
    public bool ReadOnly { get; set; }
    public bool Interactable { get; set; } = true;
    public Color TextColor { get; set; } = Color.Black;
    public float FontSize { get; set; } = 24;
    /// <summary>Wrap long text at the element's width (a read-only text box).</summary>
    public bool Multiline { get; set; }
    /// <summary>
    /// Where the system's on-screen keyboard shows a text line of its own: hide that line, so only the field shows
    /// the text. A desktop types on a real keyboard, which has no such line.
    /// </summary>
    public bool HideMobileInput { get; set; } = true;

    public void AddListener(Action<string> onChanged) => listeners.Add(onChanged);

    public void Focus() => Element?.Runtime?.Pointer.Focus(this);

    internal void TypeText(string typed)
    {
        if (ReadOnly) return;
        var kept = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (kept.Length > 0) Text = text + kept;
    }

    internal void DeleteLast()
    {
        if (!ReadOnly && text.Length > 0) Text = text[..^1];
    }

    bool IPointerTarget.AcceptsPointer => Interactable;
    void IPointerTarget.PointerDown() { }
    void IPointerTarget.PointerUp() { }
    void IPointerTarget.Click() => Focus();

    internal override void ResetForCopy()
    {
        listeners = [.. listeners];
        Focused = false;
    }
}
