/*
 * Decodes WAV and PNG bytes for tests, failing through assertions as soon as a checked field
 * differs from the one layout accepted. ReadWav reads fixed offsets. ReadPng walks the chunks,
 * verifies each with Crc32, inflates the joined image data and has Unfilter rebuild the pixels
 * that Png.Alpha looks up.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Vop.Content.Tests;

/// <summary>Just enough WAV and PNG reading to check what the asset builder writes.</summary>
internal static class PackageFiles
{
    public sealed record Wav(int Rate, short[] Samples)
    {
        /// <summary>
        /// The cast avoids integer division: 11025 samples at rate 22050 give 0.5, not 0.
        /// </summary>
        public double Seconds => Samples.Length / (double)Rate;
    }

    public sealed record Png(int Width, int Height, byte[] Rgba)
    {
        /// <summary>
        /// Rows run from the top, four bytes a pixel with alpha last: at width 10, pixel (2, 1) has
        /// its alpha at (10 + 2) * 4 + 3 = 51.
        /// </summary>
        public byte Alpha(int x, int y) => Rgba[(y * Width + x) * 4 + 3];
    }

    /// <summary>Reads a 16-bit mono PCM WAV, checking every size field of its header.</summary>
    public static Wav ReadWav(byte[] b)
    {
        Assert.True(b.Length >= 44, "shorter than a WAV header");
        Assert.Equal("RIFF", Encoding.ASCII.GetString(b, 0, 4));
        // The RIFF size leaves out its own four bytes and the tag before it.
        Assert.Equal(b.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(b, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(b, 12, 4));
        // A format block of exactly 16 bytes is what puts "data" at offset 36 and the samples at
        // 44.
        Assert.Equal(16, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(20)));   // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(22)));   // mono
        var rate = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(24));
        // Bytes per second: one channel of two bytes a sample, so 22050 gives 44100.
        Assert.Equal(rate * 2, BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(b, 36, 4));
        var data = BinaryPrimitives.ReadInt32LittleEndian(b.AsSpan(40));
        // The samples must reach the end of the file, so a trailing chunk fails here.
        Assert.Equal(b.Length - 44, data);
        var samples = new short[data / 2];
        for (var i = 0; i < samples.Length; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b.AsSpan(44 + 2 * i));
        return new Wav(rate, samples);
    }

    /// <summary>Reads an 8-bit RGBA PNG: signature, chunk checksums, header, and the pixels unfiltered.</summary>
    public static Png ReadPng(byte[] b)
    {
        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, b[..8]);
        var pos = 8;
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        var chunks = new List<string>();
        while (pos < b.Length)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(b.AsSpan(pos));
            var type = Encoding.ASCII.GetString(b, pos + 4, 4);
            var body = b.AsSpan(pos + 8, length);
            var crc = BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(pos + 8 + length));
            // The checksum covers the type and the body but not the length field.
            Assert.Equal(Crc32(b.AsSpan(pos + 4, 4 + length)), crc);
            chunks.Add(type);
            if (type == "IHDR")
            {
                width = BinaryPrimitives.ReadInt32BigEndian(body);
                height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                Assert.Equal(8, body[8]);
                Assert.Equal(6, body[9]);
            }
            else if (type == "IDAT")
            {
                // One compressed stream may be split over several IDAT chunks, so they are joined
                // before inflating.
                idat.Write(body);
            }
            // The length counts the body only; length field, type and checksum add 12, so a
            // 13-byte IHDR advances by 25.
            pos += 12 + length;
        }
        Assert.Equal("IHDR", chunks[0]);
        Assert.Equal("IEND", chunks[^1]);

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        using var raw = new MemoryStream();
        z.CopyTo(raw);
        var filtered = raw.ToArray();
        var stride = width * 4;
        // Each row carries one filter byte in front: a 2 by 3 image inflates to 3 * (8 + 1) = 27
        // bytes.
        Assert.Equal(height * (stride + 1), filtered.Length);
        return new Png(width, height, Unfilter(filtered, width, height));
    }

    private static byte[] Unfilter(byte[] f, int width, int height)
    {
        var stride = width * 4;
        var px = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            var filter = f[y * (stride + 1)];
            Assert.InRange(filter, (byte)0, (byte)4);
            for (var i = 0; i < stride; i++)
            {
                // Neighbours are taken from rebuilt pixels, not filtered bytes, so rows must go
                // top down and bytes left to right. Those outside the image count as 0.
                int a = i >= 4 ? px[y * stride + i - 4] : 0;
                int up = y > 0 ? px[(y - 1) * stride + i] : 0;
                int c = i >= 4 && y > 0 ? px[(y - 1) * stride + i - 4] : 0;
                // The Paeth estimate, used by filter 4, which picks the neighbour nearest to it,
                // ties going to left, then up. With a = 10, up = 20, c = 12, p is 18 and the
                // distances are 8, 2 and 6, so up is chosen.
                var p = a + up - c;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => up,
                    3 => (a + up) / 2,
                    _ => Math.Abs(p - a) <= Math.Abs(p - up) && Math.Abs(p - a) <= Math.Abs(p - c) ? a : Math.Abs(p - up) <= Math.Abs(p - c) ? up : c,
                };
                // The cast keeps the sum modulo 256, as the filters require: 250 + 10 becomes 4.
                px[y * stride + i] = (byte)(f[y * (stride + 1) + 1 + i] + predicted);
            }
        }
        return px;
    }

    /// <summary>
    /// Computes CRC-32 bit by bit, lowest bit first, without a table; the register starts as all
    /// ones and is inverted at the end, as PNG demands.
    /// </summary>
    private static uint Crc32(ReadOnlySpan<byte> data)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var x in data)
        {
            crc ^= x;
            for (var k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return crc ^ 0xFFFFFFFFu;
    }
}
