using System.Numerics;
using Raylib_cs;

namespace Vop.Bench;

/// <summary>
/// The yardstick of the whole-process figures: raylib's first example as a Raylib-cs program would write it, a
/// window of the game's size that clears and draws a line of text 60 times a second, with nothing else to do. With
/// --texture it draws through a render texture of the same size first, as the game's window does. It says
/// "first frame" on standard output once the first frame is on screen.
/// </summary>
public static class BareWindow
{
    public const string FirstFrame = "bare: first frame";

    public static int Run(bool throughTexture, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(width, height, "bare window");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.SetTargetFPS(60);
        var target = throughTexture ? Raylib.LoadRenderTexture(width, height) : default;
        bool told = false;
        while (!Raylib.WindowShouldClose())
        {
            if (throughTexture)
            {
                Raylib.BeginTextureMode(target);
                Scene();
                Raylib.EndTextureMode();
            }
            Raylib.BeginDrawing();
            if (throughTexture)
                Raylib.DrawTexturePro(target.Texture, new Rectangle(0, 0, width, -height), new Rectangle(0, 0, width, height), Vector2.Zero, 0, Color.White);
            else Scene();
            Raylib.EndDrawing();
            if (!told)
            {
                told = true;
                Console.Out.WriteLine(FirstFrame);
                Console.Out.Flush();
            }
        }
        if (throughTexture) Raylib.UnloadRenderTexture(target);
        Raylib.CloseWindow();
        return 0;
    }

    private static void Scene()
    {
        Raylib.ClearBackground(Color.RayWhite);
        Raylib.DrawText("Congrats! You created your first window!", 40, 380, 20, Color.LightGray);
    }
}
