using System.Numerics;
using Raylib_cs;
using Vop.Desktop.Drawing;
using Vop.Desktop.Window;
using Vop.Engine;
using Vop.Game.Scenes;
using EColor = Vop.Engine.Color;
using EImage = Vop.Engine.Image;
using Picture = Vop.Engine.Picture;

namespace Vop.Desktop.Tests;

[CollectionDefinition("Window in the test process", DisableParallelization = true)]
public sealed class WindowInTheTestProcess;

/// <summary>
/// The window draws only what changed: a still screen draws once and then not again; each kind of change draws the
/// next frame; a running animation keeps drawing until it ends; and however the canvas was drawn piece by piece,
/// it, and the window showing it, hold the pixels a whole redraw gives. A real window in this process, on the
/// virtual screen ./test provides.
/// </summary>
[Collection("Window in the test process")]
public sealed class RedrawTests : IDisposable
{
    private const float Dt = 1f / 60f;
    private readonly DesktopWindow window;
    private readonly Runtime rt = new();
    private readonly string folder = Path.Combine(Path.GetTempPath(), "vop-redraw-tests", Guid.NewGuid().ToString("N"));
    private readonly List<string> log = [];
    private Element canvas = null!, card = null!, badge = null!, ring = null!, sparks = null!, under = null!;
    private Label title = null!;
    private EImage picture = null!, bar = null!;
    private TextInput name = null!;
    private Button play = null!;
    private Animator bounce = null!;

    public RedrawTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Assert.Fail("no display: the window tests need a screen; run them under xvfb-run -a -s \"-screen 0 1024x900x24\" (./test does)");
        Directory.CreateDirectory(folder);
        window = Open();
        rt.RegisterScene("page", Build);
        rt.OpenScene("page");
    }

    /// <summary>A window of the canvas's size; the shared virtual screen, busy with other tests' windows, may refuse one at first.</summary>
    private DesktopWindow Open()
    {
        string? error = null;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            if (DesktopWindow.Open(480, 800, log.Add, out error) is { } opened) return opened;
            Thread.Sleep(200);
        }
        throw new InvalidOperationException(error);
    }

    public void Dispose()
    {
        window.Dispose();
        if (Environment.GetEnvironmentVariable("VOP_KEEP_SHOTS") is null) try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }

    private static Picture Dot(EColor colour)
    {
        var image = Raylib.GenImageColor(16, 16, new Raylib_cs.Color((byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), (byte)255));
        Raylib.ImageDrawCircle(ref image, 8, 8, 5, Raylib_cs.Color.White);
        int size = 0;
        byte[] png;
        unsafe
        {
            byte* data;
            fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        Raylib.UnloadImage(image);
        return new Picture("dot", png, 16, 16);
    }

    private void Build(Scene scene)
    {
        canvas = scene.Canvas();
        canvas.Sky();
        title = canvas.Text("Title", 40, 30, 400, 60, "Still page", 36, Palette.Ink, bold: true);
        // Drawn before the card and wholly under it: nothing of it is seen while the card is there.
        under = canvas.Box("Under", 100, 400, 60, 40, Palette.Green, 12).Element;
        card = canvas.Panel("Card", 30, 120, 420, 420);
        card.Text("Body", 20, 20, 380, 80, "Nothing moves here until a test moves it.", 20, Palette.Ink, wrap: true);
        play = card.Button("btnPlay", 110, 120, 200, 56, "Play", Palette.Orange);
        name = card.TextInput("Name", 40, 200, 340, 56, "Your name");
        picture = card.Picture("Dot", 40, 280, 64, 64, Dot(Palette.Blue));
        bar = card.ProgressBar("Bar", 130, 300, 250, 24, Palette.Green);
        bar.FillAmount = 0.3f;
        // Drawn after text of the same face: its letters beyond ASCII load the face again in the middle of a frame.
        card.Text("Note", 20, 380, 260, 30, "Café au lait, naïve", 20, Palette.Ink);
        badge = card.Place("Badge", 300, 360, 80, 40);
        badge.AddComponent<EImage>().Color = Palette.Orange;
        ring = canvas.Place("Ring", 208, 600, 64, 64);
        var r = ring.AddComponent<EImage>();
        r.Color = Palette.Blue;
        r.Ellipse = true;
        sparks = canvas.Place("Sparks", 200, 700, 10, 10);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.Emitting = false;
        ps.StartLifetime = 0.4f;
        bounce = badge.AddComponent<Animator>();
        bounce.AddState(new AnimationClip("rest", 0));
        bounce.AddState(new AnimationClip("hop", 0.5f).Add(AnimProperty.PositionY, new Key(0, badge.Transform.LocalPosition.Y), new Key(0.25f, badge.Transform.LocalPosition.Y - 20), new Key(0.5f, badge.Transform.LocalPosition.Y)));
    }

    /// <summary>One frame as the program runs it; true when it drew.</summary>
    private bool Frame()
    {
        window.PollEvents();
        rt.Step(Dt);
        return window.Draw(rt, showPointer: false);
    }

    private int FramesDrawn(int frames)
    {
        int drawn = 0;
        for (int i = 0; i < frames; i++) if (Frame()) drawn++;
        return drawn;
    }

    private void Settle()
    {
        for (int i = 0; i < 5; i++) Frame();
        Assert.True(FramesDrawn(30) == 0, "the screen was not still to begin with");
    }

    [Fact]
    public void A_still_screen_draws_once_and_then_not_again()
    {
        Assert.True(Frame(), "the first frame drew nothing");
        Assert.Equal(0, FramesDrawn(300));
        Assert.Equal(1, window.CanvasDraws);
    }

    private static readonly string[] Changes =
    [
        "shown", "hidden", "moved", "scaled", "turned", "recoloured", "faded", "relabelled", "new picture", "filled",
        "typed", "pressed look", "disabled", "hover", "toast", "resized", "destroyed",
    ];

    [Fact]
    public void Each_kind_of_change_draws_the_next_frame_and_then_the_screen_is_still_again()
    {
        foreach (var change in Changes)
        {
            rt.OpenScene("page");
            Change(change);
        }
    }

    private void Change(string change)
    {
        Frame();
        Settle();
        switch (change)
        {
            case "shown": badge.SetActive(false); Frame(); badge.SetActive(true); break;
            case "hidden": badge.SetActive(false); break;
            case "moved": badge.Transform.LocalPosition += new Vector2(0, 30); break;
            case "scaled": badge.Transform.Scale = new Vector3(1.5f, 1.5f, 1); break;
            case "turned": badge.Transform.Rotation = 30; break;
            case "recoloured": badge.GetComponent<EImage>()!.Color = Palette.Green; break;
            case "faded": card.Alpha = 0.5f; break;
            case "relabelled": title.Text = "Changed"; break;
            case "new picture": picture.Picture = Dot(Palette.Orange); break;
            case "filled": bar.FillAmount = 0.8f; break;
            case "typed": name.Text = "Ann"; break;
            case "pressed look": play.Interactable = false; break;
            case "disabled": play.Enabled = false; break;
            case "hover": window.HoverOver(rt, play.Element); break;
            case "toast": rt.Toasts.Show("Saved"); break;
            case "resized": Raylib.SetWindowSize(500, 820); break;
            case "destroyed": rt.Destroy(badge); break;
        }
        long wholeBefore = window.WholeDraws;
        if (change == "resized") Resized(500, 820, wholeBefore);
        else Assert.True(Frame(), $"{change}: the next frame drew nothing");
        // A toast fades in, stays, then fades out; a resize may come over two frames.
        int settle = change == "toast" ? 200 : 10;
        for (int i = 0; i < settle; i++) Frame();
        Assert.True(FramesDrawn(30) == 0, $"{change}: the screen kept drawing after the change");
    }

    /// <summary>
    /// The window's new size comes back from the screen as an event, as late as the screen is busy: the frames
    /// before it draw nothing, and the frame that takes it in draws everything. Each frame waits for the screen to
    /// have handled every request so far, so the event is in by then or the screen has not sent one.
    /// </summary>
    private void Resized(int width, int height, long wholeBefore)
    {
        for (int frame = 0; frame < 60; frame++)
        {
            Screen.Sync();
            bool drew = Frame();
            if (Raylib.GetRenderWidth() != width || Raylib.GetRenderHeight() != height)
            {
                Assert.False(drew, "resized: a frame drew before the new size came");
                continue;
            }
            Assert.True(drew, $"resized: the frame that took in the new size drew nothing (frame {frame})");
            Assert.True(window.WholeDraws > wholeBefore, "resized: the canvas was not drawn whole");
            return;
        }
        Assert.Fail($"resized: the window is still {Raylib.GetRenderWidth()}×{Raylib.GetRenderHeight()} after 60 frames");
    }

    [Fact]
    public void A_caret_blinks_with_a_draw_at_each_turn_and_none_between()
    {
        Frame();
        name.Focus();
        Assert.True(Frame());
        int drawn = FramesDrawn(120);
        // Two seconds: on at 0, off at 0.55, on at 1.0, ... four turns, give or take the start.
        Assert.InRange(drawn, 3, 5);
    }

    [Fact]
    public void A_running_animation_draws_every_frame_until_it_ends()
    {
        Frame();
        Settle();
        bounce.Play("hop");
        var drawn = new List<bool>();
        for (int i = 0; i < 60; i++) drawn.Add(Frame());
        Assert.True(drawn.Take(28).All(d => d), "a frame of the hop drew nothing");
        Assert.True(drawn.Skip(35).All(d => !d), "frames drew after the hop ended");

        sparks.GetComponent<ParticleSystem>()!.Emit(12, rt.Random);
        Assert.True(FramesDrawn(20) == 20, "flying sparks were not drawn every frame");
        for (int i = 0; i < 20; i++) Frame();
        Assert.Equal(0, FramesDrawn(30));
    }

    [Fact]
    public void What_lies_wholly_under_an_opaque_panel_draws_no_frame_and_shows_as_it_is_once_the_panel_goes()
    {
        Frame();
        Settle();
        var start = under.Transform.LocalPosition;
        for (int i = 0; i < 60; i++)
        {
            under.Transform.LocalPosition = start + new Vector2(20 * MathF.Sin(i / 5f), 10 * MathF.Cos(i / 7f));
            under.GetComponent<EImage>()!.Color = i % 2 == 0 ? Palette.Orange : Palette.Blue;
            Assert.False(Frame(), $"frame {i}: a change under the card drew");
        }
        // Partly out from under it, it is seen.
        under.Transform.LocalPosition = start + new Vector2(-120, 0);
        Assert.True(Frame(), "a change that reaches out from under the card drew nothing");
        under.Transform.LocalPosition = start;
        Assert.True(Frame(), "the place it left was not drawn");
        Assert.Equal(0, FramesDrawn(10));
        under.Transform.LocalPosition = start + new Vector2(7, 3);
        Frame();

        card.SetActive(false);
        Assert.True(Frame());
        var pieces = Shot("uncovered.png");
        window.RedrawAll();
        Frame();
        Assert.True(pieces.AsSpan().SequenceEqual(Shot("uncovered-whole.png")), "once the card went, what was under it is not as a whole redraw draws it");
    }

    private byte[] Shot(string name)
    {
        string path = Path.Combine(folder, name);
        Assert.Null(window.Capture(path));
        return File.ReadAllBytes(path);
    }

    [Fact]
    public void A_picture_drawn_piece_by_piece_is_the_picture_a_whole_redraw_gives_in_the_canvas_and_in_the_window()
    {
        Frame();
        var random = new Random(5);
        Element? chip = null;
        for (int i = 0; i < 120; i++)
        {
            // A few small changes a frame, each drawn where it was and where it is.
            ring.Transform.Rotation += 7;
            ring.GetComponent<EImage>()!.FillAmount = 0.5f + 0.5f * MathF.Sin(i / 10f);
            if (i % 9 == 0) badge.Transform.LocalPosition = new Vector2(random.Next(40, 380), random.Next(40, 380));
            if (i % 13 == 0) title.Text = $"Page {i}";
            if (i % 17 == 0) name.Text = new string('a', i % 20);
            if (i == 30) name.Focus();
            if (i == 50) rt.Toasts.Show("A toast over the page");
            if (i % 23 == 0) sparks.GetComponent<ParticleSystem>()!.Emit(5, rt.Random);
            // A chip comes and goes: where it was is cleared without it.
            if (i % 11 == 0) chip = card.Box("Chip", random.Next(20, 300), random.Next(20, 300), 90, 36, Palette.Green, 18).Element;
            if (i % 11 == 6) rt.Destroy(chip!);
            Frame();
        }
        Assert.True(window.CanvasDraws > window.WholeDraws + 60, $"only {window.CanvasDraws - window.WholeDraws} of {window.CanvasDraws} draws were partial");
        var pieces = Shot("pieces.png");
        var screen = WindowPixels();
        window.RedrawAll();
        Assert.True(window.Draw(rt, showPointer: false));
        var whole = Shot("whole.png");
        Assert.True(pieces.AsSpan().SequenceEqual(whole), "the canvas drawn piece by piece differs from a whole redraw");
        Assert.True(screen.AsSpan().SequenceEqual(WindowPixels()), "the window shown piece by piece differs from a whole redraw");
    }

    [Fact]
    public void A_window_uncovered_shows_the_page_again_at_the_next_frame()
    {
        Frame();
        Settle();
        var shown = WindowPixels();
        var at = Raylib.GetWindowPosition();
        // Another program's window over this one, then gone, as a dialogue closes on a desktop that keeps no copy of
        // covered windows: what was under it must be drawn again, though nothing of the page changed.
        var start = new System.Diagnostics.ProcessStartInfo("xmessage") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-geometry", $"300x300+{(int)at.X + 60}+{(int)at.Y + 120}", "-bg", "red", "-name", "vopcover", "over the page" })
            start.ArgumentList.Add(a);
        using (var cover = System.Diagnostics.Process.Start(start)!)
        {
            Assert.Equal(0, XdotoolRun.Xdotool("search", "--sync", "--classname", "vopcover").Code);
            var deadline = DateTime.UtcNow.AddSeconds(10);
            while (WindowPixels().AsSpan().SequenceEqual(shown) && DateTime.UtcNow < deadline) Thread.Sleep(20);
            Assert.False(WindowPixels().AsSpan().SequenceEqual(shown), "the other window never covered this one");
            cover.Kill();
            cover.WaitForExit();
        }
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!WindowPixels().AsSpan().SequenceEqual(shown) && DateTime.UtcNow < until)
        {
            Screen.Sync();
            Frame();
            Thread.Sleep(20);
        }
        Assert.True(WindowPixels().AsSpan().SequenceEqual(shown), "the uncovered part still shows what was over it");
    }

    [Fact]
    public void Each_new_look_draws_the_whole_canvas_in_it_at_the_next_frame_and_then_the_screen_is_still()
    {
        Frame();
        Settle();
        var plain = Shot("plain-look.png");
        foreach (var (face, size, contrast) in new[] { (LetterFace.Dyslexic, 1f, false), (LetterFace.DejaVu, 1.5f, false), (LetterFace.DejaVu, 1f, true) })
        {
            long wholeBefore = window.WholeDraws;
            rt.Display.Set(face, size, contrast);
            Assert.True(Frame(), $"{face} {size} {contrast}: the next frame drew nothing");
            Assert.True(window.WholeDraws > wholeBefore, $"{face} {size} {contrast}: the canvas was not drawn whole");
            Assert.True(FramesDrawn(30) == 0, $"{face} {size} {contrast}: the screen kept drawing");
            var look = Shot("look.png");
            Assert.False(plain.AsSpan().SequenceEqual(look), $"{face} {size} {contrast}: the picture did not change");
            window.RedrawAll();
            Frame();
            Assert.True(look.AsSpan().SequenceEqual(Shot("look-forced.png")), $"{face} {size} {contrast}: a forced redraw differs");
            rt.Display.Set(LetterFace.DejaVu, 1, false);
            Frame();
            Assert.True(plain.AsSpan().SequenceEqual(Shot("plain-again.png")), $"{face} {size} {contrast}: back to the plain look, the picture is not as it was");
        }
    }

    [Fact]
    public void A_screenshot_of_a_still_screen_is_the_picture_after_a_forced_redraw_and_shows_a_change_not_yet_drawn()
    {
        Frame();
        Settle();
        var still = Shot("still.png");
        window.RedrawAll();
        Frame();
        Assert.True(still.AsSpan().SequenceEqual(Shot("forced.png")));
        title.Text = "Changed since the last frame";
        Assert.False(still.AsSpan().SequenceEqual(Shot("changed.png")), "the screenshot did not show the change");
    }

    [Fact]
    public void Text_shrunk_by_a_pop_is_drawn_from_the_face_of_its_own_size_and_grown_from_a_larger_one()
    {
        Frame();
        Settle();
        int faces = window.Fonts.Loaded;
        // Popping in from half its size, the title passes the sizes of four smaller faces: none of them loads.
        for (float s = 0.5f; s < 0.99f; s += 0.05f)
        {
            title.Element.Transform.Scale = new Vector3(s, s, 1);
            Assert.True(Frame());
        }
        Assert.Equal(faces, window.Fonts.Loaded);
        // Grown past its size it stays sharp: its letters come from the face of the size it is drawn at.
        title.Element.Transform.Scale = new Vector3(1.6f, 1.6f, 1);
        Assert.True(Frame());
        Assert.Equal(faces + 1, window.Fonts.Loaded);
    }

    [Fact]
    public void Faces_and_pictures_only_the_last_scene_used_are_let_go_and_come_back_as_they_were()
    {
        rt.RegisterScene("plain", scene =>
        {
            var c = scene.Canvas();
            c.Sky();
            c.Text("Line", 40, 30, 400, 60, "Plain", 28, Palette.Ink, bold: true);
        });
        Frame();
        Settle();
        var page = Shot("page.png");
        int faces = window.Fonts.Loaded;
        Assert.Equal(1, window.Pictures);

        rt.OpenScene("plain");
        for (int i = 0; i < 5; i++) Frame();
        Assert.InRange(window.Fonts.Loaded, 1, faces - 1);
        Assert.Equal(0, window.Pictures);

        // The page's accented letters need their face back with every letter, not only ASCII.
        rt.OpenScene("page");
        Frame();
        Settle();
        Assert.True(page.AsSpan().SequenceEqual(Shot("page-again.png")), "the page drawn again differs from the page as it was");

        // A label kept from before, drawn again from its laid-out letters, finds its face with every letter too.
        var fonts = window.Fonts;
        int bucket = fonts.Bucket(26);
        fonts.Advance(FontStyle.Regular, bucket, 'é');
        Assert.True(fonts.Font(FontStyle.Regular, bucket).GlyphCount > 95);
        fonts.ClearUse();
        Assert.True(fonts.ReleaseUnused() > 0);
        Assert.True(fonts.Font(FontStyle.Regular, bucket).GlyphCount > 95, "the face came back with ASCII only");
    }

    [Fact]
    public void A_large_face_holds_only_its_texts_letters_and_measures_as_the_face_of_every_letter()
    {
        using var few = new FontLibrary(_ => { });
        using var all = new FontLibrary(_ => { });
        int large = few.Bucket(96);
        few.Expect(FontStyle.Bold, large, "Vop");
        // The text's letters, a space and the question mark that stands in for letters a face lacks.
        Assert.Equal(5, few.Font(FontStyle.Bold, large).GlyphCount);
        foreach (int c in "Vop ?")
            Assert.Equal(all.Advance(FontStyle.Bold, large, c), few.Advance(FontStyle.Bold, large, c));
        Assert.Equal(5, few.Font(FontStyle.Bold, large).GlyphCount);
        // Another text asking for it adds its letters; once they are many the face holds ASCII.
        few.Expect(FontStyle.Bold, large, "Go");
        Assert.Equal(6, few.Font(FontStyle.Bold, large).GlyphCount);
        foreach (int c in "GVop ?")
            Assert.Equal(all.Advance(FontStyle.Bold, large, c), few.Advance(FontStyle.Bold, large, c));
        int countdown = few.Bucket(80);
        foreach (var text in new[] { "3", "2", "1", "Go!", "3" }) few.Expect(FontStyle.Bold, countdown, text);
        Assert.Equal(8, few.Font(FontStyle.Bold, countdown).GlyphCount);
        few.Expect(FontStyle.Bold, countdown, "ABCDEFGHIJKLMNOPQRSTUVWXYZ abcdefghijklmnopqrstuvwxyz");
        Assert.Equal(95, few.Font(FontStyle.Bold, countdown).GlyphCount);
        // A letter measured that no text announced loads the face again with ASCII, then with every letter, as any face does.
        Assert.Equal(all.Advance(FontStyle.Bold, large, 'x'), few.Advance(FontStyle.Bold, large, 'x'));
        Assert.Equal(95, few.Font(FontStyle.Bold, large).GlyphCount);
        Assert.Equal(all.Advance(FontStyle.Bold, large, 'é'), few.Advance(FontStyle.Bold, large, 'é'));
        Assert.True(few.Font(FontStyle.Bold, large).GlyphCount > 95);

        // A large face let go comes back with the letters it had: a label laid out with it may be drawn again.
        int other = few.Bucket(128);
        few.Expect(FontStyle.Regular, other, "Café");
        Assert.Equal(6, few.Font(FontStyle.Regular, other).GlyphCount);
        few.ClearUse();
        Assert.True(few.ReleaseUnused() > 0);
        Assert.Equal(all.Advance(FontStyle.Regular, other, 'é'), few.Advance(FontStyle.Regular, other, 'é'));
        Assert.Equal(6, few.Font(FontStyle.Regular, other).GlyphCount);
        few.Expect(FontStyle.Regular, other, "Tea");
        Assert.Equal(8, few.Font(FontStyle.Regular, other).GlyphCount);
        // Small faces and the measures of the line are as before.
        few.Expect(FontStyle.Regular, few.Bucket(20), "Vop");
        Assert.Equal(95, few.Font(FontStyle.Regular, few.Bucket(20)).GlyphCount);
        Assert.Equal(all.Ascent, few.Ascent);
        Assert.InRange(few.Ascent, 0.79f, 0.8f);
    }

    [Fact]
    public void Pictures_decoded_ahead_on_another_thread_draw_as_those_decoded_at_their_first_draw()
    {
        Frame();
        Settle();
        var drawn = Shot("decoded-at-draw.png");

        rt.OpenScene("page");
        // On a thread of its own: the window's drawing stays on this one, which holds the graphics context.
        var decoding = new Thread(() => PictureTextures.DecodeAhead(rt));
        decoding.Start();
        decoding.Join();
        Assert.NotNull(picture.Picture!.RendererData);
        Frame();
        Settle();
        Assert.True(drawn.AsSpan().SequenceEqual(Shot("decoded-ahead.png")), "a picture decoded ahead draws differently");
    }

    [Fact]
    public void A_window_whose_shapes_were_made_ahead_on_another_thread_draws_as_one_that_made_them_itself()
    {
        Frame();
        Settle();
        var itself = Shot("shapes-made-by-the-window.png");
        window.Dispose();

        Canvas.MakeShapesAhead();
        using var second = Open();
        rt.OpenScene("page");
        for (int i = 0; i < 5; i++)
        {
            second.PollEvents();
            rt.Step(Dt);
            second.Draw(rt, showPointer: false);
        }
        string path = Path.Combine(folder, "shapes-made-ahead.png");
        Assert.Null(second.Capture(path));
        Assert.True(itself.AsSpan().SequenceEqual(File.ReadAllBytes(path)), "the shapes made ahead draw differently");
    }

    /// <summary>What the window shows: its back buffer, which Mesa's software renderer keeps after a swap.</summary>
    /// <summary>The window's pixels as the screen shows them (read back from the X server, not from the back buffer).</summary>
    private static byte[] WindowPixels() => Screen.WindowPixels(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
}

/// <summary>The X screen the window is on, asked directly: raylib has no call that waits for it.</summary>
internal static unsafe partial class Screen
{
    /// <summary>The pixels of the current window as shown on the screen, width × height from its top left.</summary>
    public static byte[] WindowPixels(int width, int height)
    {
        IntPtr display = GlxGetCurrentDisplay(), drawable = OwnWindow(display);
        XSync(display, 0);
        var image = XGetImage(display, drawable, 0, 0, (uint)width, (uint)height, ulong.MaxValue, 2 /* ZPixmap */);
        if (image == null) throw new InvalidOperationException("the window's pixels could not be read");
        try
        {
            // XImage: the data pointer at 16, the bytes of a line at 44, the function that frees it at 96.
            var data = *(byte**)((byte*)image + 16);
            int line = *(int*)((byte*)image + 44);
            return new ReadOnlySpan<byte>(data, line * height).ToArray();
        }
        finally { ((delegate* unmanaged<void*, int>)*(IntPtr*)((byte*)image + 96))(image); }
    }

    /// <summary>
    /// This process's shown top-level window, by its _NET_WM_PID (the context's drawable is a GLX window of its own,
    /// which holds no pixels to read).
    /// </summary>
    private static IntPtr OwnWindow(IntPtr display)
    {
        IntPtr pidAtom = XInternAtom(display, "_NET_WM_PID", 1);
        XQueryTree(display, XDefaultRootWindow(display), out _, out _, out IntPtr* children, out uint count);
        try
        {
            for (int i = (int)count - 1; i >= 0; i--)
            {
                if (XGetWindowProperty(display, children[i], pidAtom, 0, 1, 0, 6, out _, out int format, out ulong items, out _, out byte* value) != 0 || value == null) continue;
                bool ours = format == 32 && items == 1 && *(long*)value == Environment.ProcessId;
                XFree(value);
                if (ours) return children[i];
            }
        }
        finally { if (children != null) XFree(children); }
        throw new InvalidOperationException("this process has no window on the screen");
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XDefaultRootWindow")]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XInternAtom", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial IntPtr XInternAtom(IntPtr display, string name, int onlyIfExists);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XQueryTree")]
    private static partial int XQueryTree(IntPtr display, IntPtr w, out IntPtr root, out IntPtr parent, out IntPtr* children, out uint count);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XGetWindowProperty")]
    private static partial int XGetWindowProperty(IntPtr display, IntPtr w, IntPtr property, long offset, long length, int delete, IntPtr type,
        out IntPtr actualType, out int actualFormat, out ulong items, out ulong bytesAfter, out byte* value);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XFree")]
    private static partial int XFree(void* data);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XGetImage")]
    private static partial void* XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planeMask, int format);

    /// <summary>Returns once the screen has handled every request sent so far; the events they caused are then queued.</summary>
    public static void Sync()
    {
        if (GlxGetCurrentDisplay() is var display && display != 0) XSync(display, 0);
    }

    [System.Runtime.InteropServices.LibraryImport("libGL.so.1", EntryPoint = "glXGetCurrentDisplay")]
    private static partial IntPtr GlxGetCurrentDisplay();

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", EntryPoint = "XSync")]
    private static partial int XSync(IntPtr display, int discard);
}
