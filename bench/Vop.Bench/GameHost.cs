using Vop.Desktop;
using Vop.Engine;
using Vop.Game.Platform;
using Vop.Game.Scenes;
using Vop.Game.Screens;

using static Vop.Game.Scenes.Palette;

namespace Vop.Bench;

/// <summary>
/// The game's own program with two screens of the benchmarks beside its scenes, reached with --scene as any
/// other: "bench-spinner", a still page with one small busy ring turning on it, and "bench-busy", the frame
/// benchmark's busy screen of about 500 live elements.
/// </summary>
public static class GameHost
{
    public const string Spinner = "bench-spinner", Busy = "bench-busy";

    public static int Run(IReadOnlyList<string> args)
    {
        NativeHeap.KeepFreedMemory();
        var launcher = new Launcher(Console.Out, Console.Error, Environment.GetEnvironmentVariables())
        {
            MoreScenes = Register,
        };
        return launcher.Run(args);
    }

    private static void Register(Runtime rt)
    {
        rt.RegisterScene(Spinner, BuildSpinner);
        new BenchScene(new BenchPictures()).Register(rt, Busy);
    }

    /// <summary>A page of text and controls in the game's look, still but for a 64-unit ring that turns and fills.</summary>
    private static void BuildSpinner(Scene scene)
    {
        var canvas = scene.Canvas();
        canvas.Sky();
        canvas.Text("Title", 40, 40, 400, 60, "Please wait", 40, Ink, bold: true);
        var card = canvas.Panel("Card", 30, 130, 420, 420);
        card.Text("Heading", 24, 24, 372, 40, "Getting your game ready", 24, Ink, bold: true);
        card.Text("Body", 24, 76, 372, 120, "Your words, levels and rewards are on their way. This takes a moment the first time.", 20, Ink, wrap: true);
        var ring = Services.AppResources.LoadPicture("image/ring") is { } picture
            ? card.Picture("Ring", 178, 230, 64, 64, picture)
            : card.Round("Ring", 178, 230, 64, 64, Blue);
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0.1f;
        var spin = ring.Element.AddComponent<LoadingCircle>();
        spin.image = ring;
        card.Button("btnCancel", 110, 330, 200, 56, "Cancel", Orange);
        canvas.Text("Footer", 40, 700, 400, 40, "Vop", 22, Ink);
    }
}
