namespace Vop.Engine;

/// <summary>An open package of named assets; a name it does not hold gives null, never an exception.</summary>
public interface IAssetPackage
{
    T? Load<T>(string name) where T : class;
}

/// <summary>A picture as encoded bytes (PNG); the renderer decodes it once into a texture on first draw.</summary>
public sealed class Picture
{
    public Picture(string name, byte[] encoded, int width, int height)
    {
        Name = name;
        Encoded = encoded;
        Width = width;
        Height = height;
    }

    public string Name { get; }
    public byte[] Encoded { get; }
    public int Width { get; }
    public int Height { get; }

    /// <summary>The renderer's decoded form, cached so each picture is uploaded once.</summary>
    public object? RendererData { get; set; }

    /// <summary>Width and height read from a PNG header; null when the bytes are not a PNG.</summary>
    public static Picture? FromPng(string name, byte[] png)
    {
        ReadOnlySpan<byte> signature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
        if (png.Length < 24 || !png.AsSpan(0, 8).SequenceEqual(signature)) return null;
        int width = (png[16] << 24) | (png[17] << 16) | (png[18] << 8) | png[19];
        int height = (png[20] << 24) | (png[21] << 16) | (png[22] << 8) | png[23];
        if (width <= 0 || height <= 0) return null;
        return new Picture(name, png, width, height);
    }
}

/// <summary>A sound as encoded bytes (WAV); the audio backend decodes it once and shares it.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, byte[] encoded, string format = ".wav")
    {
        Name = name;
        Encoded = encoded;
        Format = format;
    }

    public string Name { get; }
    public byte[] Encoded { get; }
    public string Format { get; }

    /// <summary>The audio backend's decoded form, cached so a clip is decoded once.</summary>
    internal object? BackendData { get; set; }
    internal object? BackendOwner { get; set; }
}

/// <summary>A text asset.</summary>
public sealed class TextAsset(string name, string text)
{
    public string Name { get; } = name;
    public string Text { get; } = text;
}
