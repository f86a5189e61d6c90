using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

/// <summary>
/// Uploads each picture once, on its first draw, and keeps the texture on the picture itself, until it goes unused
/// (see <see cref="ReleaseUnused"/>). A picture that does not decode is remembered as broken (one log line) and
/// drawn as nothing.
/// </summary>
public sealed class PictureTextures(Action<string> log) : IDisposable
{
    private static int generations;

    /// <summary>Textures belong to one window; a picture drawn by a later window uploads again.</summary>
    private readonly int generation = Interlocked.Increment(ref generations);
    private readonly List<(Picture Picture, Entry Entry)> loaded = [];

    private sealed class Entry(int generation, Texture2D? texture)
    {
        public int Generation { get; } = generation;
        public Texture2D? Texture { get; } = texture;
        public bool Used { get; set; } = true;
    }

    /// <summary>The pictures uploaded now.</summary>
    public int Count => loaded.Count;

    /// <summary>
    /// Decodes the shown pictures of the open scene now, on whatever thread calls (no graphics needed), so that
    /// their first draw only uploads them: the start-up scene's, while the window opens.
    /// </summary>
    public static void DecodeAhead(Runtime rt)
    {
        foreach (var root in rt.Roots)
            foreach (var image in root.GetComponentsInChildren<Vop.Engine.Image>())
                if (image.Picture is { RendererData: null } picture) picture.RendererData = new Decoded(Decode(picture));
    }

    /// <summary>A picture decoded ahead of its first draw; freed with the picture if it is never drawn.</summary>
    private sealed class Decoded(Raylib_cs.Image image)
    {
        private Raylib_cs.Image image = image;

        /// <summary>The decoded pixels, now the caller's to free.</summary>
        public Raylib_cs.Image Take()
        {
            GC.SuppressFinalize(this);
            var taken = image;
            image = default;
            return taken;
        }

        ~Decoded()
        {
            unsafe { if (image.Data != null) Raylib.UnloadImage(image); }
        }
    }

    private static Raylib_cs.Image Decode(Picture picture)
    {
        var image = Raylib.LoadImageFromMemory(".png", picture.Encoded);
        unsafe
        {
            // The smaller levels are made here, not by the driver (see Canvas's mask).
            if (image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageMipmaps(ref image);
        }
        return image;
    }

    public Texture2D? Get(Picture picture)
    {
        if (picture.RendererData is Entry e && e.Generation == generation)
        {
            e.Used = true;
            return e.Texture;
        }
        Texture2D? texture = null;
        var image = picture.RendererData is Decoded ahead ? ahead.Take() : Decode(picture);
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                log($"Drawing: the picture \"{picture.Name}\" is not a PNG that decodes; it is not drawn");
            else
            {
                var t = Raylib.LoadTextureFromImage(image);
                if (t.Id != 0)
                {
                    if (t.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref t);
                    Raylib.SetTextureFilter(t, TextureFilter.Trilinear);
                    Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                    texture = t;
                }
                else log($"Drawing: the picture \"{picture.Name}\" could not be uploaded");
            }
            if (image.Data != null) Raylib.UnloadImage(image);
        }
        var entry = new Entry(generation, texture);
        picture.RendererData = entry;
        if (texture is not null) loaded.Add((picture, entry));
        return texture;
    }

    /// <summary>Forgets which pictures were drawn, so that <see cref="ReleaseUnused"/> lets go of those not drawn from now on.</summary>
    public void ClearUse()
    {
        foreach (var (_, entry) in loaded) entry.Used = false;
    }

    /// <summary>Lets go of the textures of pictures not drawn since <see cref="ClearUse"/>; each uploads again when next drawn.</summary>
    public void ReleaseUnused()
    {
        loaded.RemoveAll(p =>
        {
            if (p.Entry.Used) return false;
            Raylib.UnloadTexture(p.Entry.Texture!.Value);
            if (p.Picture.RendererData == p.Entry) p.Picture.RendererData = null;
            return true;
        });
    }

    public void Dispose()
    {
        foreach (var (_, entry) in loaded) Raylib.UnloadTexture(entry.Texture!.Value);
        loaded.Clear();
    }
}
