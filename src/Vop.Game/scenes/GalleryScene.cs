using System.Collections;
using System.Numerics;
using Vop.Engine;
using Vop.Game.Core;
using Vop.Game.Platform;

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
    public const float Width = 480f, Height = 800f;


    public const string SoundPlayed = "Sound played: s1";
    public const string NoSound = "No resource package, so no sound";
    public const string ToastShown = "Toast shown";
    public const string ToastText = "Hello from the gallery!";
    public const string NoName = "Hello!";

    public static void Register(Runtime rt) => rt.RegisterScene(Name, Build);

    private static void Build(Scene scene)
    {
        var canvas = scene.CreateRoot("Canvas");
        canvas.Transform.LocalPosition = new Vector2(Width / 2, Height / 2);
        canvas.Rect.Size = new Vector2(Width, Height);
        var controls = canvas.AddComponent<GalleryControls>();

        var sky = At(canvas, "Background", 0, 0, Width, Height);
        var skyImage = sky.AddComponent<Image>();
        skyImage.Color = SkyTop;
        skyImage.Gradient = SkyBottom;

        var title = At(canvas, "GalleryTitle", 20, 14, 440, 48);
        Text(title, "Widget gallery", 32, Ink, bold: true);

        BuildTextPanel(canvas);
        BuildShapesPanel(canvas);
        BuildFillPanel(canvas, controls);
        BuildControlsPanel(canvas, controls);
        BuildInfoPanel(canvas, controls);
        BuildAudio(canvas, controls);
    }

    // ---------- labels ----------

    private static void BuildTextPanel(Element canvas)
    {
        var panel = Panel(canvas, "TextPanel", "Labels", 70, 120);
        var rich = At(panel, "RichLabel", 18, 36, 404, 56);
        var label = Text(rich, "<b>Bold</b>, <i>italic</i>, <color=#e8590c>orange</color>, <size=30>big</size> and <b><color=#2f9e44>green</color></b> text.", 20, Ink);
        label.RichText = true;
        label.Wrap = true;
        label.Align = TextAlign.Left;
        var plain = At(panel, "PlainLabel", 18, 92, 404, 22);
        var plainLabel = Text(plain, "A player's text stays plain: <b>not bold</b>", 15, Muted);
        plainLabel.Align = TextAlign.Left;
    }

    // ---------- shapes ----------

    private static void BuildShapesPanel(Element canvas)
    {
        var panel = Panel(canvas, "ShapesPanel", "Shapes", 200, 124);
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
            var shape = At(panel, shapes[k].Name, x + 3, 42, 56, 56);
            shapes[k].Style(shape.AddComponent<Image>());
            Caption(panel, shapes[k].Name + "Caption", shapes[k].Caption, x - 4, 102, 70);
        }
    }

    // ---------- fills, fades, pictures, particles ----------

    private static void BuildFillPanel(Element canvas, GalleryControls controls)
    {
        var panel = Panel(canvas, "FillPanel", "Fills, fades and pictures", 334, 134);

        var ringTrack = At(panel, "RadialTrack", 18, 40, 66, 66);
        var trackImage = ringTrack.AddComponent<Image>();
        trackImage.Color = Palette.Track;
        trackImage.Ellipse = true;
        var ring = At(ringTrack, "RadialFill", 0, 0, 66, 66);
        var ringImage = ring.AddComponent<Image>();
        ringImage.Color = Blue;
        ringImage.Ellipse = true;
        ringImage.FillMethod = FillMethod.Radial360;
        ringImage.FillAmount = 0.3f;
        var hole = At(ringTrack, "RadialHole", 11, 11, 44, 44);
        var holeImage = hole.AddComponent<Image>();
        holeImage.Color = Color.White;
        holeImage.Ellipse = true;
        var value = At(ringTrack, "RadialValue", 0, 0, 66, 66);
        controls.txtRadial = Text(value, "30%", 14, Ink, bold: true);
        controls.imgRadial = ringImage;
        Caption(panel, "RadialCaption", "radial", 11, 110, 80);

        var barTrack = At(panel, "BarTrack", 100, 62, 150, 22);
        var barTrackImage = barTrack.AddComponent<Image>();
        barTrackImage.Color = Palette.Track;
        barTrackImage.CornerRadius = 11;
        var bar = At(barTrack, "BarFill", 0, 0, 150, 22);
        var barImage = bar.AddComponent<Image>();
        barImage.Color = Color.FromBytes(0x69, 0xDB, 0x7C);
        barImage.Gradient = Green;
        barImage.CornerRadius = 11;
        barImage.FillMethod = FillMethod.Horizontal;
        barImage.FillAmount = 0.5f;
        controls.imgBar = barImage;
        Caption(panel, "BarCaption", "linear", 100, 110, 150);

        var columnTrack = At(panel, "ColumnTrack", 266, 40, 20, 66);
        var columnTrackImage = columnTrack.AddComponent<Image>();
        columnTrackImage.Color = Palette.Track;
        columnTrackImage.CornerRadius = 10;
        var column = At(columnTrack, "ColumnFill", 0, 0, 20, 66);
        var columnImage = column.AddComponent<Image>();
        columnImage.Color = Orange;
        columnImage.CornerRadius = 10;
        columnImage.FillMethod = FillMethod.Vertical;
        columnImage.FillAmount = 0.5f;
        controls.imgColumn = columnImage;
        Caption(panel, "ColumnCaption", "up", 251, 110, 50);

        var package = Content.Package;
        var star = At(panel, "FadeStar", 300, 46, 52, 52);
        var starImage = star.AddComponent<Image>();
        if (package?.Load<Picture>("star") is { } starPicture)
        {
            starImage.Picture = starPicture;
            starImage.PreserveAspect = true;
        }
        else
        {
            starImage.Color = Honey;
            starImage.Ellipse = true;
        }
        controls.imgFade = starImage;
        Caption(panel, "FadeCaption", "fade", 291, 110, 70);

        var mascot = At(panel, "Mascot", 364, 38, 58, 68);
        if (package?.Load<Picture>("mascot") is { } mascotPicture)
        {
            var mascotImage = mascot.AddComponent<Image>();
            mascotImage.Picture = mascotPicture;
            mascotImage.PreserveAspect = true;
        }
        else
        {
            Text(mascot, "no package", 12, Muted).Wrap = true;
        }
        Caption(panel, "MascotCaption", "picture", 354, 110, 78);

        // Sparkles drift up and fall back round the mascot; drawn after it, so on top. Speed, cone and life keep
        // them inside the card: at most 40 · sin 55° · 1.2 ≈ 39 sideways and 40² / (2 · 45) ≈ 18 up.
        var sparkles = At(panel, "Sparkles", 383, 52, 20, 20);
        var particles = sparkles.AddComponent<ParticleSystem>();
        particles.EmissionRate = 12;
        particles.StartSpeed = 40;
        particles.StartSize = 9;
        particles.StartLifetime = 1.2f;
        particles.MaxParticles = 40;
        particles.Spread = 55;
        particles.Gravity = new Vector2(0, 45);
        particles.Color = Honey;
        controls.Sparkles = particles;
    }

    // ---------- controls ----------

    private static void BuildControlsPanel(Element canvas, GalleryControls controls)
    {
        var panel = Panel(canvas, "ControlsPanel", "Controls", 478, 308);

        var sound = Button(panel, "ButtonSound", "Play sound", 18, 42, 126, 56, Orange);
        sound.AddListener(controls.PlaySound);
        var toast = Button(panel, "ButtonToast", "Toast", 157, 42, 126, 56, Blue);
        toast.AddListener(controls.ShowToast);
        var disabled = Button(panel, "ButtonDisabled", "Disabled", 296, 42, 126, 56, Green);
        disabled.Interactable = false;
        disabled.AddListener(() => controls.Say("The disabled button was pressed"));

        var status = At(panel, "GalleryStatus", 18, 104, 404, 26);
        controls.txtStatus = Text(status, "Press a button", 18, Ink);

        var group = new ToggleGroup();
        string[] levels = ["Easy", "Medium", "Hard"];
        for (int k = 0; k < levels.Length; k++)
        {
            var element = At(panel, "Toggle" + levels[k], 18 + k * 139, 136, 126, 44);
            var image = element.AddComponent<Image>();
            image.Color = Honey;
            image.CornerRadius = 22;
            Text(element, levels[k], 18, Ink, bold: true);
            var toggle = element.AddComponent<Toggle>();
            toggle.ToggleTag = levels[k];
            toggle.Group = group;
            if (k == 0) toggle.SetIsOnWithoutNotify(true);
            string level = levels[k];
            toggle.AddListener(on => { if (on) controls.ChooseLevel(level); });
        }
        var levelStatus = At(panel, "ToggleStatus", 18, 186, 240, 26);
        controls.txtLevel = Text(levelStatus, "Level: Easy", 18, Ink);
        controls.txtLevel.Align = TextAlign.Left;

        var switchLabel = At(panel, "SwitchLabel", 262, 186, 80, 26);
        Text(switchLabel, "Music", 18, Ink).Align = TextAlign.Right;
        var musicSwitch = At(panel, "SwitchMusic", 350, 184, 72, 30).AddComponent<Toggle>();
        musicSwitch.ToggleTag = "music";
        musicSwitch.AddListener(controls.SwitchMusic);

        var name = At(panel, "NameInput", 18, 222, 264, 48);
        var input = name.AddComponent<TextInput>();
        input.Placeholder = "Type your name";
        input.FontSize = 20;
        input.MaxLength = 16;
        input.TextColor = Ink;
        input.AddListener(controls.Greet);

        var info = Button(panel, "ButtonInfo", "More…", 296, 222, 126, 48, Violet);
        info.AddListener(controls.OpenInfo);

        var greeting = At(panel, "Greeting", 18, 276, 404, 26);
        controls.txtGreeting = Text(greeting, NoName, 18, Muted);
        controls.txtGreeting.Align = TextAlign.Left;
    }

    // ---------- the modal panel ----------

    private static void BuildInfoPanel(Element canvas, GalleryControls controls)
    {
        var shade = At(canvas, "InfoPanel", 0, 0, Width, Height);
        shade.Modal = true;
        shade.AddComponent<Image>().Color = new Color(0.05f, 0.10f, 0.20f, 0.45f);
        var card = At(shade, "InfoCard", 50, 270, 380, 240);
        var cardImage = card.AddComponent<Image>();
        cardImage.Color = Color.White;
        cardImage.CornerRadius = 26;
        cardImage.Shadow = true;
        var heading = At(card, "InfoHeading", 24, 20, 332, 34);
        Text(heading, "A modal panel", 24, Ink, bold: true);
        var text = At(card, "InfoText", 24, 62, 332, 80);
        var body = Text(text, "Nothing under it takes a press while it is shown. Close it here or with the Back key.", 18, Muted);
        body.Wrap = true;
        var close = Button(card, "InfoClose", "Close", 115, 160, 150, 56, Orange);
        close.AddListener(controls.CloseInfo);
        controls.pnlInfo = shade;
        shade.SetActive(false);
    }

    private static void BuildAudio(Element canvas, GalleryControls controls)
    {
        var audio = canvas.Child("Audio");
        var manager = audio.AddComponent<AudioManager>();
        manager.audio_music = audio.Child("Music").AddComponent<AudioSource>();
        manager.audio_music.Loop = true;
        manager.audio_Effects = audio.Child("Effects").AddComponent<AudioSource>();
        controls.audio = manager;
    }

    // ---------- small helpers ----------

    /// <summary>A child placed by its top-left corner and size inside the parent's rectangle.</summary>
    private static Element At(Element parent, string name, float x, float y, float w, float h)
    {
        var element = parent.Child(name);
        var size = parent.Rect.Size;
        element.Transform.LocalPosition = new Vector2(x + w / 2 - size.X / 2, y + h / 2 - size.Y / 2);
        element.Rect.Size = new Vector2(w, h);
        return element;
    }

    /// <summary>A white rounded card with a soft shadow across the screen, its heading top left.</summary>
    private static Element Panel(Element canvas, string name, string heading, float y, float h)
    {
        var panel = At(canvas, name, 20, y, 440, h);
        var image = panel.AddComponent<Image>();
        image.Color = Color.White;
        image.CornerRadius = 22;
        image.Shadow = true;
        var title = At(panel, name + "Heading", 18, 10, 404, 26);
        var label = Text(title, heading, 19, Ink, bold: true);
        label.Align = TextAlign.Left;
        return panel;
    }

    private static Label Text(Element element, string text, float size, Color colour, bool bold = false)
    {
        var label = element.AddComponent<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = colour;
        label.Bold = bold;
        return label;
    }

    private static void Caption(Element panel, string name, string text, float x, float y, float w) =>
        Text(At(panel, name, x, y, w, 18), text, 13, Muted);

    private static Button Button(Element parent, string name, string text, float x, float y, float w, float h, Color colour)
    {
        var element = At(parent, name, x, y, w, h);
        var image = element.AddComponent<Image>();
        image.Color = colour;
        image.CornerRadius = Math.Min(20, h / 2);
        image.Shadow = true;
        Text(element, text, 20, Color.White, bold: true);
        return element.AddComponent<Button>();
    }
}

/// <summary>Drives the gallery: moves its fills and fade, and answers its buttons, toggles, switch and text input.</summary>
public sealed class GalleryControls : Behaviour
{
    public Image? imgRadial;
    public Label? txtRadial;
    public Image? imgBar;
    public Image? imgColumn;
    public Image? imgFade;
    public ParticleSystem? Sparkles;
    public Label? txtStatus;
    public Label? txtLevel;
    public Label? txtGreeting;
    public Element? pnlInfo;
    public AudioManager? audio;

    private float time;
    private int soundsPlayed;

    protected override void Start()
    {
        if (imgFade is not null) StartSequence(Pulse());
    }

    protected override void Update()
    {
        time += Runtime.Clock.DeltaTime;
        float radial = 0.5f - 0.5f * MathF.Cos(time * 1.1f);
        if (imgRadial is not null) imgRadial.FillAmount = radial;
        if (txtRadial is not null) txtRadial.Text = $"{(int)MathF.Round(radial * 100)}%";
        if (imgBar is not null) imgBar.FillAmount = 0.5f - 0.5f * MathF.Cos(time * 0.8f + 1f);
        if (imgColumn is not null) imgColumn.FillAmount = 0.5f - 0.5f * MathF.Cos(time * 1.4f + 2f);
        if (Runtime.Input.BackDown && pnlInfo is { ActiveSelf: true }) CloseInfo();
    }

    /// <summary>The star fades out and back in, over and over.</summary>
    private IEnumerator Pulse()
    {
        while (true)
        {
            imgFade!.FadeAlpha(0.15f, 0.9f);
            yield return Wait.Seconds(1.1f);
            imgFade.FadeAlpha(1f, 0.9f);
            yield return Wait.Seconds(1.1f);
        }
    }

    public void PlaySound()
    {
        if (Content.Package is null || audio is null)
        {
            Say(GalleryScene.NoSound);
            return;
        }
        audio.play_Effect("s1");
        soundsPlayed++;
        Say(soundsPlayed == 1 ? GalleryScene.SoundPlayed : $"{GalleryScene.SoundPlayed} ({soundsPlayed} times)");
        Sparkles?.Emit(12, Runtime.Random);
    }

    public void ShowToast()
    {
        if (Services.Toast is { } toast) toast(GalleryScene.ToastText);
        else Runtime.Toasts.Show(GalleryScene.ToastText);
        Say(GalleryScene.ToastShown);
    }

    public void ChooseLevel(string level)
    {
        if (txtLevel is not null) txtLevel.Text = "Level: " + level;
    }

    /// <summary>The switch plays the menu's music loop, or stops it.</summary>
    public void SwitchMusic(bool on)
    {
        if (audio?.audio_music is not { } music) return;
        if (!on)
        {
            audio.stopMusic();
            Say("Music off");
            return;
        }
        music.Clip ??= Content.Package?.Load<AudioClip>("menu");
        if (music.Clip is null)
        {
            Say("No music in the resource package");
            return;
        }
        music.Loop = true;
        audio.PlayMusic();
        Say("Music on");
    }

    public void Greet(string name)
    {
        if (txtGreeting is not null) txtGreeting.Text = name.Trim().Length == 0 ? GalleryScene.NoName : $"Hello, {name.Trim()}!";
    }

    public void OpenInfo() => pnlInfo?.SetActive(true);

    public void CloseInfo() => pnlInfo?.SetActive(false);

    public void Say(string text)
    {
        if (txtStatus is not null) txtStatus.Text = text;
    }
}
