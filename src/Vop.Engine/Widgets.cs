namespace Vop.Engine;

public enum TextAlign { Left, Center, Right }

/// <summary>
/// A component the window draws. Every setting of one goes through <see cref="Set{T}"/>, which marks its element
/// changed when the value differs, so the window draws it anew (see <see cref="Changes"/>); a new kind of widget
/// does the same for each property it adds.
/// </summary>
public abstract class Widget : Component
{
    protected void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed();
    }

    /// <summary>The widget looks different now (for state set without <see cref="Set{T}"/>).</summary>
    protected void Changed() => Element?.MarkChanged();
}

/// <summary>
/// Labels that stand side by side in one row of controls (the captions of a row of buttons): under a larger text
/// size they are drawn at one size, the largest that every one of them fits, so none reads smaller than its
/// neighbours. Give the members the same size in the scene.
/// </summary>
public sealed class TextRow
{
    private readonly List<Label> labels = [];

    public IReadOnlyList<Label> Labels => labels;

    /// <summary>Makes the labels one row.</summary>
    public static TextRow Of(params Label[] labels)
    {
        var row = new TextRow();
        foreach (var label in labels) label.Row = row;
        return row;
    }

    internal void Add(Label label)
    {
        if (!labels.Contains(label)) labels.Add(label);
    }

    internal void Remove(Label label) => labels.Remove(label);
}

/// <summary>A text label. Rich text (b, i, color, size tags) only when RichText is set; player text stays plain.</summary>
public sealed class Label : Widget
{
    private TextRow? row;
    private string text = "";
    private bool richText, bold, wrap, alignTop, fixedSize, ellipsize;
    private Color color = Color.Black;
    private float fontSize = 24;
    private TextAlign align = TextAlign.Center;

    public string Text { get => text; set => Set(ref text, value ?? ""); }
    public bool RichText { get => richText; set => Set(ref richText, value); }
    public Color Color { get => color; set => Set(ref color, value); }
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }
    public TextAlign Align { get => align; set => Set(ref align, value); }
    public bool Bold { get => bold; set => Set(ref bold, value); }
    /// <summary>Wrap at the element's width.</summary>
    public bool Wrap { get => wrap; set => Set(ref wrap, value); }
    /// <summary>The text starts at the top of the element (a text area) instead of sitting in its middle.</summary>
    public bool AlignTop { get => alignTop; set => Set(ref alignTop, value); }
    /// <summary>
    /// The size is the scene's own, whatever text size the player chose (a behaviour that sizes the text to its
    /// box itself, such as the word display's tiles, sets it); other text grows with the player's choice, never
    /// past its box.
    /// </summary>
    public bool FixedSize { get => fixedSize; set => Set(ref fixedSize, value); }
    /// <summary>
    /// Plain text on one line that is wider than its box ends in "…" after the whole text elements that fit (a
    /// player's name in a column of the board), rather than running over what stands beside it.
    /// </summary>
    public bool Ellipsize { get => ellipsize; set => Set(ref ellipsize, value); }
    /// <summary>The text as the player reads it, without markup.</summary>
    public string PlainText => RichText ? Engine.RichText.Strip(Text) : Text;

    /// <summary>The row of controls this label is a caption in, if any (see <see cref="TextRow"/>).</summary>
    public TextRow? Row
    {
        get => row;
        set
        {
            if (row == value) return;
            row?.Remove(this);
            row = value;
            row?.Add(this);
            Changed();
        }
    }

    internal override void ResetForCopy() => row?.Add(this);
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>A picture or a coloured shape, optionally partly filled.</summary>
public sealed class Image : Widget
{
    private float fillAmount = 1f;
    private Fade? fade;
    private Picture? picture;
    private Color color = Color.White;
    private Color? gradient;
    private float cornerRadius, outline;
    private bool shadow, ellipse, preserveAspect;
    private bool fillClockwise = true;
    private Color outlineColor = Color.Black;
    private FillMethod fillMethod = FillMethod.None;

    public Picture? Picture { get => picture; set => Set(ref picture, value); }
    public Color Color { get => color; set => Set(ref color, value); }
    /// <summary>A second colour: the shape is a vertical gradient from Color (top) to this (bottom).</summary>
    public Color? Gradient { get => gradient; set => Set(ref gradient, value); }
    public float CornerRadius { get => cornerRadius; set => Set(ref cornerRadius, value); }
    public bool Shadow { get => shadow; set => Set(ref shadow, value); }
    /// <summary>An outline of this width in OutlineColor; 0 for none.</summary>
    public float Outline { get => outline; set => Set(ref outline, value); }
    public Color OutlineColor { get => outlineColor; set => Set(ref outlineColor, value); }
    /// <summary>Draw as an ellipse inside the rectangle.</summary>
    public bool Ellipse { get => ellipse; set => Set(ref ellipse, value); }
    public FillMethod FillMethod { get => fillMethod; set => Set(ref fillMethod, value); }
    /// <summary>Radial fills turn clockwise when set; linear fills grow from the left or the bottom when set.</summary>
    public bool FillClockwise { get => fillClockwise; set => Set(ref fillClockwise, value); }
    /// <summary>Radial fills start at the top; linear fills grow from the left/bottom when FillClockwise.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => Set(ref fillAmount, float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f));
    }
    /// <summary>Keep the picture's aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => preserveAspect; set => Set(ref preserveAspect, value); }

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
public sealed class Button : Widget, IPointerTarget
{
    private List<Action> listeners = [];
    private bool interactable = true, pressed, isDefault, isCancel, focusable = true;

    public bool Interactable { get => interactable; set => Set(ref interactable, value); }
    /// <summary>Return presses it while its panel is the topmost (see <see cref="KeyFocus"/>); the keyboard's focus starts on it.</summary>
    public bool IsDefault { get => isDefault; set => Set(ref isDefault, value); }
    /// <summary>Escape presses it while its panel is the topmost: the panel's way back.</summary>
    public bool IsCancel { get => isCancel; set => Set(ref isCancel, value); }
    /// <summary>Tab and the arrows may stop on it (a key of the on-screen keyboard, which the real keys type, is left out).</summary>
    public bool Focusable { get => focusable; set => Set(ref focusable, value); }
    /// <summary>True while a press that went down on it is held.</summary>
    public bool Pressed { get => pressed; private set => Set(ref pressed, value); }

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
public sealed class Toggle : Widget, IPointerTarget
{
    private bool isOn;
    private ToggleGroup? group;
    private List<Action<bool>> listeners = [];
    private string toggleTag = "";
    private bool interactable = true, focusable = true;

    public string ToggleTag { get => toggleTag; set => Set(ref toggleTag, value); }
    public bool Interactable { get => interactable; set => Set(ref interactable, value); }
    /// <summary>Tab and the arrows may stop on it.</summary>
    public bool Focusable { get => focusable; set => Set(ref focusable, value); }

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
            Changed();
            if (value) group?.TurnedOn(this);
            foreach (var l in listeners.ToArray()) l(value);
        }
    }

    /// <summary>Shows a state without telling anyone (for code that only displays it).</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(ref isOn, value);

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
public sealed class TextInput : Widget, IPointerTarget
{
    private string text = "";
    private List<Action<string>> listeners = [];
    private string placeholder = "";
    private bool focused, readOnly, multiline;
    private bool hideMobileInput = true;
    private bool interactable = true;
    private int maxLength;
    private Color textColor = Color.Black;
    private float fontSize = 24;

    public string Text
    {
        get => text;
        set
        {
            value ??= "";
            if (MaxLength > 0) value = TextElements.Cut(value, MaxLength);
            if (text == value) return;
            text = value;
            Changed();
            foreach (var l in listeners.ToArray()) l(text);
        }
    }

    public string Placeholder { get => placeholder; set => Set(ref placeholder, value ?? ""); }
    public bool Focused { get => focused; internal set => Set(ref focused, value); }
    /// <summary>In code points, 0 for no limit; the text is cut between text elements, never inside one.</summary>
    public int MaxLength { get => maxLength; set => Set(ref maxLength, value); }
    /// <summary>The text is as long as it may be: more typing is cut off, so the input shows it.</summary>
    public bool AtLimit => MaxLength > 0 && TextElements.CodePoints(text) >= MaxLength;
    public bool ReadOnly { get => readOnly; set => Set(ref readOnly, value); }
    public bool Interactable { get => interactable; set => Set(ref interactable, value); }
    public Color TextColor { get => textColor; set => Set(ref textColor, value); }
    public float FontSize { get => fontSize; set => Set(ref fontSize, value); }
    /// <summary>Wrap long text at the element's width (a read-only text box).</summary>
public bool Multiline { get => multiline; set => Set(ref multiline, value); }
    /// <summary>
    /// Where the system's on-screen keyboard shows a text line of its own: hide that line, so only the field shows
    /// the text. A desktop types on a real keyboard, which has no such line.
    /// </summary>
    public bool HideMobileInput { get => hideMobileInput; set => Set(ref hideMobileInput, value); }

    public void AddListener(Action<string> onChanged) => listeners.Add(onChanged);

    /// <summary>The keyboard's focus comes to this field: it takes what is typed.</summary>
    public void Focus() => Element?.Runtime?.Keys.Focus(Element, byPlayer: true);

    internal void TypeText(string typed)
    {
        if (ReadOnly) return;
        var kept = new string(typed.Where(c => !char.IsControl(c)).ToArray());
        if (kept.Length > 0) Text = text + kept;
    }

    internal void DeleteLast()
    {
        if (!ReadOnly && text.Length > 0) Text = TextElements.WithoutLast(text);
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
