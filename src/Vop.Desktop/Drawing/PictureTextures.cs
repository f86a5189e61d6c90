using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

/// <summary>
/// Uploads each picture once, on its first draw, and keeps the texture on the picture itself. A picture that does
/// not decode is remembered as broken (one log line) and drawn as nothing.
/// </summary>
public sealed class PictureTextures(Action<string> log) : IDisposable
{
    private static int generations;

    /// <summary>Textures belong to one window; a picture drawn by a later window uploads again.</summary>
    private readonly int generation = Interlocked.Increment(ref generations);
    private readonly List<Texture2D> loaded = [];

    private sealed class Entry(int generation, Texture2D? texture)
    {
        public int Generation { get; } = generation;
        public Texture2D? Texture { get; } = texture;
    }

    public Texture2D? Get(Picture picture)
    {
        if (picture.RendererData is Entry e && e.Generation == generation) return e.Texture;
        Texture2D? texture = null;
        var image = Raylib.LoadImageFromMemory(".png", picture.Encoded);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                log($"Drawing: the picture \"{picture.Name}\" is not a PNG that decodes; it is not drawn");
            else
            {
                // The smaller levels are made here, not by the driver (see Canvas's mask).
                if (image.Format == PixelFormat.UncompressedR8G8B8A8) Raylib.ImageMipmaps(ref image);
                var t = Raylib.LoadTextureFromImage(image);
                if (t.Id != 0)
                {
                    if (t.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref t);
                    Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                    Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                    loaded.Add(t);
                    texture = t;
                }
                else log($"Drawing: the picture \"{picture.Name}\" could not be uploaded");
            }
            if (image.Data != null) Raylib.UnloadImage(image);
        }
        picture.RendererData = new Entry(generation, texture);
        return texture;
    }

    public void Dispose()
    {
        foreach (var t in loaded) Raylib.UnloadTexture(t);
        loaded.Clear();
    }
}
