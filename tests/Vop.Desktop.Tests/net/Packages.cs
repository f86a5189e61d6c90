using System.IO.Compression;
using System.Text;

namespace Vop.Desktop.Tests.Net;

/// <summary>Small resource packages built in memory.</summary>
internal static class Packages
{
    /// <summary>A WAV header with a few samples: enough for the package to take it as a sound.</summary>
    public static byte[] Wave()
    {
        var data = new byte[8];
        using var s = new MemoryStream();
        using var w = new BinaryWriter(s);
        w.Write("RIFF"u8); w.Write(36 + data.Length); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)1); w.Write(22050); w.Write(44100); w.Write((short)2); w.Write((short)16);
        w.Write("data"u8); w.Write(data.Length); w.Write(data);
        w.Flush();
        return s.ToArray();
    }

    /// <summary>The PNG signature and an IHDR of the given size (the package reads only the header).</summary>
    public static byte[] Png(int width = 3, int height = 2)
    {
        var bytes = new byte[33];
        new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R' }.CopyTo(bytes, 0);
        bytes[16] = (byte)(width >> 24); bytes[17] = (byte)(width >> 16); bytes[18] = (byte)(width >> 8); bytes[19] = (byte)width;
        bytes[20] = (byte)(height >> 24); bytes[21] = (byte)(height >> 16); bytes[22] = (byte)(height >> 8); bytes[23] = (byte)height;
        return bytes;
    }

    public static byte[] Zip(params (string Name, byte[] Data)[] entries)
    {
        using var s = new MemoryStream();
        using (var zip = new ZipArchive(s, ZipArchiveMode.Create, leaveOpen: true))
            foreach (var (name, data) in entries)
            {
                using var e = zip.CreateEntry(name).Open();
                e.Write(data);
            }
        return s.ToArray();
    }

    /// <summary>A good package: music, a picture in a folder and a text.</summary>
    public static byte[] Good(string marker = "one") => Zip(
        ("menu.wav", Wave()),
        ("image/level.png", Png()),
        ("notes.txt", Encoding.UTF8.GetBytes(marker)));

    public static byte[] Truncated() => Good()[..(Good().Length * 2 / 3)];

    public static byte[] WithBadName() => Zip(("menu.wav", Wave()), ("../evil.wav", Wave()));
}
