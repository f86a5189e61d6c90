using System.Numerics;
using Vop.Engine;
using Vop.Game.Core;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// What every scene builder is made of, in the game's look. One convention throughout: a child is placed by its
/// top-left corner (x, y) inside its parent's rectangle and its size (w, h), in canvas units (the canvas is
/// 480 × 800, y down). So a builder reads as a description of the screen:
/// <code>
/// var canvas = scene.Canvas();
/// var card = canvas.Panel("pnlObj", 40, 200, 400, 300);
/// card.Text("txtObj", 24, 20, 352, 40, "Level 7", 24, bold: true);
/// var play = card.Button("btnPlay", 120, 220, 160, 56, "Play", Palette.Orange);
/// </code>
/// Helpers that make a control return the component a behaviour holds (Label, Button, Toggle, TextInput, Image);
/// those that make a container return its element. Animations of positions use the same convention through
/// <see cref="KitAnimation"/>; never write the engine's pivot offsets by hand.
/// </summary>
public static class SceneKit
{
    public const float Width = CanvasSize.Width, Height = CanvasSize.Height;

    // ---------- placing ----------

    /// <summary>
    /// The root of a scene: the whole canvas, so its children are placed from the screen's top-left. Beside it the
    /// scene gets its <see cref="FocusRing"/>, drawn over everything of the scene's own.
    /// </summary>
    public static Element Canvas(this Scene scene, string name = "Canvas")
    {
        var canvas = scene.CreateRoot(name);
        canvas.Transform.LocalPosition = new Vector2(Width / 2, Height / 2);
        canvas.Rect.Size = new Vector2(Width, Height);
        scene.FocusRing();
        return canvas;
    }

    /// <summary>
    /// Where the scene's focus ring is drawn: over every panel and over the advertisements' overlay, whose banner
    /// the keys reach too (the ring is only ever on the topmost panel's controls, so it never shows over a
    /// full-screen advertisement it is not on).
    /// </summary>
    public const int FocusRingLayer = HouseAdsOverlay.Layer + 100;

    /// <summary>
    /// The outline "FocusRing" around the control the keyboard's focus is on: a root of its own, hidden until the
    /// player steers with Tab or the arrows (the runtime places it).
    /// </summary>
    public static Element FocusRing(this Scene scene)
    {
        var ring = scene.CreateRoot("FocusRing");
        ring.Layer = FocusRingLayer;
        ring.AddComponent<FocusRing>();
        var look = ring.AddComponent<Image>();
        look.Color = Color.Clear;
        look.Outline = 3;
        look.OutlineColor = Palette.Focus;
        ring.SetActive(false);
        return ring;
    }

    /// <summary>A new child, its top-left corner at (x, y) inside the parent's rectangle, of size w × h.</summary>
    public static Element Place(this Element parent, string name, float x, float y, float w, float h)
    {
        var element = parent.Child(name);
        element.Rect.Size = new Vector2(w, h);
        element.MoveTo(x, y);
        return element;
    }

    /// <summary>Moves the element so its top-left corner is at (x, y) inside its parent's rectangle.</summary>
    public static void MoveTo(this Element element, float x, float y) =>
        element.Transform.LocalPosition = new Vector2(x, y) + PivotOffset(element);

    /// <summary>Where the element's top-left corner is inside its parent's rectangle.</summary>
    public static Vector2 TopLeft(this Element element) => element.Transform.LocalPosition - PivotOffset(element);

    /// <summary>From a top-left corner in the parent to the engine's local position (the pivot from the parent's pivot).</summary>
    internal static Vector2 PivotOffset(Element element)
    {
        var parentSize = element.Parent?.Rect.Size ?? Vector2.Zero;
        var parentPivot = element.Parent?.Rect.Pivot ?? Vector2.Zero;
        return element.Rect.Size * element.Rect.Pivot - parentSize * parentPivot;
    }

    // ---------- shapes ----------

    /// <summary>A plain shape filling the place: square corners unless given a radius.</summary>
    public static Image Box(this Element parent, string name, float x, float y, float w, float h, Color colour, float radius = 0)
    {
        var image = parent.Place(name, x, y, w, h).AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = radius;
        return image;
    }

    /// <summary>An ellipse filling the place.</summary>
    public static Image Round(this Element parent, string name, float x, float y, float w, float h, Color colour)
    {
        var image = parent.Box(name, x, y, w, h, colour);
        image.Ellipse = true;
        return image;
    }

    /// <summary>A scene's two sound channels, music and effects, under one element of their own.</summary>
    public static AudioManager SoundChannels(this Element parent, string name = "AudioManager", string music = "Music",
        string effects = "Effects", bool loopMusic = false)
    {
        var audio = parent.Child(name);
        var am = audio.AddComponent<AudioManager>();
        am.audio_music = audio.Child(music).AddComponent<AudioSource>();
        am.audio_music.Loop = loopMusic;
        am.audio_music.IsMusic = true;   // the channel the game's mix keeps under the words
        am.audio_Effects = audio.Child(effects).AddComponent<AudioSource>();
        return am;
    }

    /// <summary>A sky gradient over the whole parent, top to bottom.</summary>
    public static Image Sky(this Element parent, string name = "Background")
    {
        var size = parent.Rect.Size;
        var image = parent.Box(name, 0, 0, size.X, size.Y, SkyTop);
        image.Gradient = SkyBottom;
        return image;
    }

    /// <summary>A card: white, rounded, with a soft shadow (or the colour given).</summary>
    public static Element Panel(this Element parent, string name, float x, float y, float w, float h, Color? colour = null, float radius = 22)
    {
        var image = parent.Box(name, x, y, w, h, colour ?? Color.White, radius);
        image.Shadow = true;
        return image.Element;
    }

    /// <summary>A card with its heading at the top left, as the gallery's sections are.</summary>
    public static Element Section(this Element parent, string name, string heading, float x, float y, float w, float h)
    {
        var panel = parent.Panel(name, x, y, w, h);
        panel.Text(name + "Heading", 18, 10, w - 36, 26, heading, 19, bold: true, align: TextAlign.Left);
        return panel;
    }

    // ---------- text ----------

    /// <summary>A label of plain text: what it shows is never read as markup (player names, words, definitions).</summary>
    public static Label Text(this Element parent, string name, float x, float y, float w, float h, string text, float size,
        Color? colour = null, bool bold = false, TextAlign align = TextAlign.Center, bool wrap = false) =>
        parent.Place(name, x, y, w, h).AddText(text, size, colour, bold, align, wrap);

    /// <summary>
    /// A label of rich text (&lt;b&gt;, &lt;i&gt;, &lt;color=#rrggbb&gt;, &lt;size=n&gt;). Text from outside the game goes
    /// in through <see cref="Engine.RichText.Literal"/> or <see cref="Engine.RichText.Markup"/>, never as it is.
    /// </summary>
    public static Label RichText(this Element parent, string name, float x, float y, float w, float h, string markup, float size,
        Color? colour = null, TextAlign align = TextAlign.Left, bool wrap = true)
    {
        var label = parent.Text(name, x, y, w, h, markup, size, colour, align: align, wrap: wrap);
        label.RichText = true;
        return label;
    }

    /// <summary>A label on the element itself, filling its rectangle (the caption of a button, a tile, a chip).</summary>
    public static Label AddText(this Element element, string text, float size, Color? colour = null, bool bold = false,
        TextAlign align = TextAlign.Center, bool wrap = false)
    {
        var label = element.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour ?? Ink;
        label.Bold = bold;
        label.Align = align;
        label.Wrap = wrap;
        return label;
    }

    // ---------- controls ----------

    /// <summary>A rounded button in a colour, with a soft shadow and its caption in bold (white unless given).</summary>
    public static Button Button(this Element parent, string name, float x, float y, float w, float h, string caption, Color colour,
        float fontSize = 20, Color? captionColour = null)
    {
        var image = parent.Box(name, x, y, w, h, colour, Math.Min(20, h / 2));
        image.Shadow = true;
        image.Element.AddText(caption, fontSize, captionColour ?? Color.White, bold: true);
        return image.Element.AddComponent<Button>();
    }

    /// <summary>The panel's default button: Return presses it, and the keyboard's focus starts on it.</summary>
    public static Button Default(this Button button)
    {
        button.IsDefault = true;
        return button;
    }

    /// <summary>Controls side by side: their captions are one row, drawn at one size under a larger text size.</summary>
    public static TextRow Row(params Component[] controls) =>
        TextRow.Of([.. controls.Select(c => c.Element.GetComponent<Label>() ?? c.Element.FindChild(c.Element.Name + "Caption")?.GetComponent<Label>()
            ?? throw new ArgumentException($"{c.Element.Path} has no caption"))]);

    /// <summary>The panel's way back: Escape presses it.</summary>
    public static Button Cancel(this Button button)
    {
        button.IsCancel = true;
        return button;
    }

    /// <summary>A button that is only a picture (an icon); without the picture, a round shape in the colour.</summary>
    public static Button IconButton(this Element parent, string name, float x, float y, float w, float h, Picture? picture, Color fallback)
    {
        var image = parent.Picture(name, x, y, w, h, picture);
        if (picture is null)
        {
            image.Color = fallback;
            image.Ellipse = true;
        }
        return image.Element.AddComponent<Button>();
    }

    /// <summary>
    /// An on/off pill with its caption, drawn pale while off; in a group, at most one of the group is on. With
    /// <paramref name="tick"/> a tick "Tick" shows at its left while it is on, and the caption (NAME + "Caption") makes room
    /// for it then, so larger text never runs into it.
    /// </summary>
    public static Toggle Toggle(this Element parent, string name, float x, float y, float w, float h, string caption, Color colour,
        ToggleGroup? group = null, string? tag = null, bool on = false, bool tick = false)
    {
        var image = parent.Box(name, x, y, w, h, colour, h / 2);
        var toggle = image.Element.AddComponent<Toggle>();
        toggle.ToggleTag = tag ?? caption;
        toggle.Group = group;
        toggle.SetIsOnWithoutNotify(on);
        if (!tick)
        {
            image.Element.AddText(caption, 18, Ink, bold: true);
            return toggle;
        }
        float side = h * 0.3f, tickRoom = h * 0.9f;
        var label = image.Element.Text(name + "Caption", side, 0, w - 2 * side, h, caption, 18, Ink, bold: true);
        // A caption of a control, though on a child of its own: a row of one until the scene makes it part of one.
        TextRow.Of(label);
        var mark = image.Element.Text("Tick", side, 0, h * 0.6f, h, "✓", 22, Ink, bold: true).Element;
        var ticking = image.Element.AddComponent<Screens.ToggleTick>();
        (ticking.toggle, ticking.tick, ticking.caption, ticking.side, ticking.tickRoom) = (toggle, mark, label.Element, side, tickRoom);
        mark.SetActive(on);
        ticking.Place();
        return toggle;
    }

    /// <summary>A sliding on/off switch.</summary>
    public static Toggle Switch(this Element parent, string name, float x, float y, float w = 72, float h = 30, string? tag = null)
    {
        var toggle = parent.Place(name, x, y, w, h).AddComponent<Toggle>();
        toggle.ToggleTag = tag ?? name;
        return toggle;
    }

    /// <summary>A one-line field the player types into; 0 for no length limit.</summary>
    public static TextInput TextInput(this Element parent, string name, float x, float y, float w, float h, string placeholder,
        float fontSize = 20, int maxLength = 0)
    {
        var input = parent.Place(name, x, y, w, h).AddComponent<TextInput>();
        input.Placeholder = placeholder;
        input.FontSize = fontSize;
        input.MaxLength = maxLength;
        input.TextColor = Ink;
        return input;
    }

    /// <summary>A picture kept in its shape inside the place; an empty image when there is no picture.</summary>
    public static Image Picture(this Element parent, string name, float x, float y, float w, float h, Picture? picture)
    {
        var image = parent.Place(name, x, y, w, h).AddComponent<Image>();
        image.Picture = picture;
        image.PreserveAspect = true;
        if (picture is null) image.Color = Color.Clear;
        return image;
    }

    /// <summary>
    /// A bar on a pale rounded track; the returned fill's FillAmount (0..1) is the value shown. A vertical bar grows
    /// from the bottom.
    /// </summary>
    public static Image ProgressBar(this Element parent, string name, float x, float y, float w, float h, Color colour,
        float value = 0, Color? gradient = null, bool vertical = false)
    {
        float radius = MathF.Min(w, h) / 2;
        var track = parent.Box(name, x, y, w, h, Palette.Track, radius).Element;
        var fill = track.Box(name + "Fill", 0, 0, w, h, colour, radius);
        fill.Gradient = gradient;
        fill.FillMethod = vertical ? FillMethod.Vertical : FillMethod.Horizontal;
        fill.FillAmount = value;
        return fill;
    }

    /// <summary>
    /// A shade over the whole parent that takes every press while shown, so nothing under it can be pressed; it
    /// starts hidden. Whatever it holds is placed on it like on the canvas.
    /// </summary>
    public static Element Shade(this Element parent, string name)
    {
        var size = parent.Rect.Size;
        var shade = parent.Box(name, 0, 0, size.X, size.Y, new Color(0.05f, 0.10f, 0.20f, 0.45f)).Element;
        shade.Modal = true;
        shade.SetActive(false);
        return shade;
    }

    /// <summary>
    /// A modal panel: a <see cref="Shade"/> with a white card on it. It starts hidden; show the shade to open it.
    /// Returns the shade (named as given) and the card.
    /// </summary>
    public static (Element Shade, Element Card) Modal(this Element parent, string name, string cardName,
        float cardX, float cardY, float cardW, float cardH)
    {
        var shade = parent.Shade(name);
        return (shade, shade.Panel(cardName, cardX, cardY, cardW, cardH, radius: 26));
    }

    /// <summary>
    /// A list that scrolls and clips what it holds: its items go under the returned list's <see cref="ScrollList.Content"/>
    /// and are laid out in a column (leaderboard rows) or in rows that wrap (word chips).
    /// </summary>
    public static ScrollList ScrollList(this Element parent, string name, float x, float y, float w, float h,
        ScrollLayout layout = ScrollLayout.Column, float spacing = 8, float padding = 8, bool followNewest = false)
    {
        var viewport = parent.Place(name, x, y, w, h);
        viewport.ClipsChildren = true;
        var content = viewport.Place(name + "Content", 0, 0, w, h);
        var list = viewport.AddComponent<ScrollList>();
        list.Content = content;
        list.Layout = layout;
        list.Spacing = spacing;
        list.Padding = padding;
        list.FollowNewest = followNewest;
        return list;
    }
}
