using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Game.Scenes;

/// <summary>
/// The widget gallery, "gallery": one screen with every kind of widget the game draws, in the game's look, for
/// looking at the drawing and for trying the controls. Labels with rich text; solid, rounded, gradient, shadowed,
/// outlined and round shapes; radial and linear fills and an alpha fade that move; pictures from the resource
/// package; buttons (one plays the sound "s1", one shows a toast, one is disabled); toggles in a group and a
/// switch; a text input; a particle system; and a modal panel. Every element a script may click has its own name.
/// </summary>
public static class GalleryScene
{
    public const string Name = "gallery";

    public const string SoundPlayed = "Sound played: s1";
    public const string NoSound = "No resource package, so no sound";
    public const string ToastShown = "Toast shown";
    public const string ToastText = "Hello from the gallery!";
    public const string NoName = "Hello!";

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.Canvas();
        var controls = canvas.AddComponent<GalleryControls>();
        canvas.Sky();
        canvas.Text("GalleryTitle", 20, 14, 440, 48, "Widget gallery", 32, Ink, bold: true);

        BuildTextPanel(canvas);
        BuildShapesPanel(canvas);
        BuildFillPanel(canvas, controls);
        BuildControlsPanel(canvas, controls);
        BuildInfoPanel(canvas, controls);
        controls.audio = canvas.SoundChannels("Audio", loopMusic: true);
    }

    // ---------- labels ----------

    private static void BuildTextPanel(Element canvas)
    {
        var panel = canvas.Section("TextPanel", "Labels", 20, 70, 440, 120);
        panel.RichText("RichLabel", 18, 36, 404, 56,
            "<b>Bold</b>, <i>italic</i>, <color=#e8590c>orange</color>, <size=30>big</size> and <b><color=#2f9e44>green</color></b> text.", 20, Ink);
        panel.Text("PlainLabel", 18, 92, 404, 22, "A player's text stays plain: <b>not bold</b>", 15, Muted, align: TextAlign.Left);
    }

    // ---------- shapes ----------

    private static void BuildShapesPanel(Element canvas)
    {
        var panel = canvas.Section("ShapesPanel", "Shapes", 20, 200, 440, 124);
        var shapes = new (string Name, string Caption, Action<Image> Style)[]
        {
            ("ShapeSolid", "solid", i => i.Color = Blue),
            ("ShapeRounded", "rounded", i => { i.Color = Orange; i.CornerRadius = 16; }),
            ("ShapeGradient", "gradient", i => { i.Color = Color.FromBytes(0xFF, 0xD4, 0x3B); i.Gradient = Color.FromBytes(0xFF, 0x6B, 0x6B); i.CornerRadius = 16; }),
            ("ShapeShadow", "shadow", i => { i.Color = Color.White; i.CornerRadius = 16; i.Shadow = true; }),
            ("ShapeOutline", "outline", i => { i.Color = Violet.WithAlpha(0.12f); i.CornerRadius = 16; i.Outline = 3; i.OutlineColor = Violet; }),
            ("ShapeEllipse", "round", i => { i.Color = Green; i.Ellipse = true; }),
        };
        for (int k = 0; k < shapes.Length; k++)
        {
            float x = 18 + k * 70;
            shapes[k].Style(panel.Box(shapes[k].Name, x + 3, 42, 56, 56, Color.White));
            Caption(panel, shapes[k].Name + "Caption", shapes[k].Caption, x - 4, 102, 70);
        }
    }

    // ---------- fills, fades, pictures, particles ----------

    private static void BuildFillPanel(Element canvas, GalleryControls controls)
    {
        var panel = canvas.Section("FillPanel", "Fills, fades and pictures", 20, 334, 440, 134);

        var ringTrack = panel.Round("RadialTrack", 18, 40, 66, 66, Palette.Track).Element;
        var ring = ringTrack.Round("RadialFill", 0, 0, 66, 66, Blue);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.3f;
        ringTrack.Round("RadialHole", 11, 11, 44, 44, Color.White);
        controls.txtRadial = ringTrack.Text("RadialValue", 0, 0, 66, 66, "30%", 14, Ink, bold: true);
        controls.imgRadial = ring;
        Caption(panel, "RadialCaption", "radial", 11, 110, 80);

        controls.imgBar = panel.ProgressBar("Bar", 100, 62, 150, 22, Color.FromBytes(0x69, 0xDB, 0x7C), 0.5f, gradient: Green);
        Caption(panel, "BarCaption", "linear", 100, 110, 150);

        controls.imgColumn = panel.ProgressBar("Column", 266, 40, 20, 66, Orange, 0.5f, vertical: true);
        Caption(panel, "ColumnCaption", "up", 251, 110, 50);

        var package = Content.Package;
        if (package?.Load<Picture>("star") is { } starPicture) controls.imgFade = panel.Picture("FadeStar", 300, 46, 52, 52, starPicture);
        else controls.imgFade = panel.Round("FadeStar", 300, 46, 52, 52, Honey);
        Caption(panel, "FadeCaption", "fade", 291, 110, 70);

        if (package?.Load<Picture>("mascot") is { } mascotPicture) panel.Picture("Mascot", 364, 38, 58, 68, mascotPicture);
        else panel.Text("Mascot", 364, 38, 58, 68, "no package", 12, Muted, wrap: true);
        Caption(panel, "MascotCaption", "picture", 354, 110, 78);

        // Sparkles drift up and fall back round the mascot; drawn after it, so on top. Speed, cone and life keep
        // them inside the card: at most 40 · sin 55° · 1.2 ≈ 39 sideways and 40² / (2 · 45) ≈ 18 up.
        var particles = panel.Place("Sparkles", 383, 52, 20, 20).AddComponent<ParticleSystem>();
        particles.EmissionRate = 12;
        particles.StartSpeed = 40;
        particles.StartSize = 9;
        particles.StartLifetime = 1.2f;
        particles.MaxParticles = 40;
        particles.Spread = 55;
        particles.Gravity = new System.Numerics.Vector2(0, 45);
        particles.Color = Honey;
        controls.Sparkles = particles;
    }

    // ---------- controls ----------

    private static void BuildControlsPanel(Element canvas, GalleryControls controls)
    {
        var panel = canvas.Section("ControlsPanel", "Controls", 20, 478, 440, 308);

        panel.Button("ButtonSound", 18, 42, 126, 56, "Play sound", Orange).AddListener(controls.PlaySound);
        panel.Button("ButtonToast", 157, 42, 126, 56, "Toast", Blue).AddListener(controls.ShowToast);
        var disabled = panel.Button("ButtonDisabled", 296, 42, 126, 56, "Disabled", Green);
        disabled.Interactable = false;
        disabled.AddListener(() => controls.Say("The disabled button was pressed"));

        controls.txtStatus = panel.Text("GalleryStatus", 18, 104, 404, 26, "Press a button", 18, Ink);

        var group = new ToggleGroup();
        string[] levels = ["Easy", "Medium", "Hard"];
        for (int k = 0; k < levels.Length; k++)
        {
            string level = levels[k];
            var toggle = panel.Toggle("Toggle" + level, 18 + k * 139, 136, 126, 44, level, Honey, group, on: k == 0);
            toggle.AddListener(on => { if (on) controls.ChooseLevel(level); });
        }
        controls.txtLevel = panel.Text("ToggleStatus", 18, 186, 240, 26, "Level: Easy", 18, Ink, align: TextAlign.Left);

        panel.Text("SwitchLabel", 262, 186, 80, 26, "Music", 18, Ink, align: TextAlign.Right);
        panel.Switch("SwitchMusic", 350, 184, tag: "music").AddListener(controls.SwitchMusic);

        panel.TextInput("NameInput", 18, 222, 264, 48, "Type your name", maxLength: 16).AddListener(controls.Greet);
        panel.Button("ButtonInfo", 296, 222, 126, 48, "More…", Violet).AddListener(controls.OpenInfo);

        controls.txtGreeting = panel.Text("Greeting", 18, 276, 404, 26, NoName, 18, Muted, align: TextAlign.Left);
    }

    // ---------- the modal panel ----------

    private static void BuildInfoPanel(Element canvas, GalleryControls controls)
    {
        var (shade, card) = canvas.Modal("InfoPanel", "InfoCard", 50, 270, 380, 240);
        card.Text("InfoHeading", 24, 20, 332, 34, "A modal panel", 24, Ink, bold: true);
        card.Text("InfoText", 24, 62, 332, 80, "Nothing under it takes a press while it is shown. Close it here or with the Back key.", 18, Muted, wrap: true);
        card.Button("InfoClose", 115, 160, 150, 56, "Close", Orange).Default().Cancel().AddListener(controls.CloseInfo);
        controls.pnlInfo = shade;
    }

    private static void Caption(Element panel, string name, string text, float x, float y, float w) =>
        panel.Text(name, x, y, w, 18, text, 13, Muted);
}
