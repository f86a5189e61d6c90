using Raylib_cs;
using Vop.Engine;

namespace Vop.Desktop.Drawing;

/// <summary>
/// Uploads each picture once, on its first draw, and keeps the texture on the picture itself, until it goes unused
/// (see <see cref="ReleaseUnused"/>). A picture that does not decode is remembered as broken (one log line) and
/// drawn as nothing. A picture drawn at its own size or larger is sampled from its full level alone, so its smaller
/// levels are not uploaded (a third of its memory, 0.5 MiB for the sky); one drawn smaller is uploaded with them,
/// and a picture first drawn whole and later shrunk is uploaded again with them.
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
        public Texture2D? Texture { get; set; } = texture;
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
                if (image.Picture is { RendererData: null } picture) picture.RendererData = new Decoded(Decode(picture, true));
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

    /// <summary>The picture's pixels, with its smaller levels when asked (ahead of the first draw, whose size is not known yet).</summary>
    private static Raylib_cs.Image Decode(Picture picture, bool levels)
    {
        var image = Raylib.LoadImageFromMemory(".png", picture.Encoded);
        unsafe
        {
            // The smaller levels are made here, not by the driver (see Canvas's mask).
            if (levels && image.Data != null && image.Width > 0 && image.Height > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8)
                Raylib.ImageMipmaps(ref image);
        }
        return image;
    }

    /// <summary>The picture's texture, to be drawn <paramref name="pixelsWide"/> by <paramref name="pixelsHigh"/> window pixels.</summary>
    public Texture2D? Get(Picture picture, float pixelsWide, float pixelsHigh)
    {
        if (picture.RendererData is Entry e && e.Generation == generation)
        {
            e.Used = true;
            if (e.Texture is { Mipmaps: <= 1 } whole && Shrunk(whole.Width, whole.Height, pixelsWide, pixelsHigh))
            {
                // Drawn smaller than before: uploaded again with its smaller levels.
                if (Upload(picture, Decode(picture, true), true) is { } levels)
                {
                    Raylib.UnloadTexture(whole);
                    e.Texture = levels;
                }
            }
            return e.Texture;
        }
        bool shrunk = Shrunk(picture.Width, picture.Height, pixelsWide, pixelsHigh);
        var image = picture.RendererData is Decoded ahead ? ahead.Take() : Decode(picture, shrunk);
        var texture = Upload(picture, image, shrunk);
        var entry = new Entry(generation, texture);
        picture.RendererData = entry;
        if (texture is not null) loaded.Add((picture, entry));
        return texture;
    }

    /// <summary>Whether a picture of this size drawn this large is sampled below its full level (by a margin for rounding).</summary>
    private static bool Shrunk(int width, int height, float pixelsWide, float pixelsHigh) =>
        pixelsWide < width * 0.99f || pixelsHigh < height * 0.99f;

    /// <summary>Uploads the decoded pixels (and frees them), with their smaller levels only when asked.</summary>
    private Texture2D? Upload(Picture picture, Raylib_cs.Image image, bool levels)
    {
        Texture2D? texture = null;
        unsafe
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                log($"Drawing: the picture \"{picture.Name}\" is not a PNG that decodes; it is not drawn");
            else
            {
                int made = image.Mipmaps;
                // The full level comes first in the pixels, so uploading one level leaves the others out.
                if (!levels) image.Mipmaps = 1;
                var t = Raylib.LoadTextureFromImage(image);
                image.Mipmaps = made;
                if (t.Id != 0)
                {
                    if (levels && t.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref t);
                    Raylib.SetTextureFilter(t, t.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
                    Raylib.SetTextureWrap(t, TextureWrap.Clamp);
                    texture = t;
                }
                else log($"Drawing: the picture \"{picture.Name}\" could not be uploaded");
            }
            if (image.Data != null) Raylib.UnloadImage(image);
        }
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
