/*
 * Builds a complete WAV file in memory from a track: a fixed header, then two little-endian bytes
 * per sample; the track's loop flag is not recorded.
 */
using System.Buffers.Binary;

namespace Vop.Content.Assets.Sounds;

/// <summary>Writes 16-bit mono PCM WAV files.</summary>
internal static class WavWriter
{
    public const int HeaderSize = 44;

    public static byte[] Encode(Track track)
    {
        var data = track.Length * 2;
        var bytes = new byte[HeaderSize + data];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out the tag and this field, 8 bytes: 100 samples make 244 bytes, so
        // 236 is written.
        BinaryPrimitives.WriteInt32LittleEndian(s[4..], bytes.Length - 8);
        "WAVE"u8.CopyTo(s[8..]);
        "fmt "u8.CopyTo(s[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(s[20..], 1);   // PCM
        BinaryPrimitives.WriteInt16LittleEndian(s[22..], 1);   // mono
        BinaryPrimitives.WriteInt32LittleEndian(s[24..], track.Rate);
        BinaryPrimitives.WriteInt32LittleEndian(s[28..], track.Rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(s[40..], data);
        for (var i = 0; i < track.Length; i++)
        {
            // Clamping before the cast keeps overshoot from wrapping to the opposite sign: 1.2
            // becomes 32767, -1.2 becomes -32767.
            var v = (short)Math.Clamp((int)Math.Round(track.Samples[i] * 32767), -32767, 32767);
            BinaryPrimitives.WriteInt16LittleEndian(s[(HeaderSize + 2 * i)..], v);
        }
        return bytes;
    }
}
