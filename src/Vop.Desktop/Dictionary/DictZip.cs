using System.IO.Compression;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// Random access into a dictzip file (gzip whose header's extra field, subfield "RA", lists the compressed size of
/// each fixed-size chunk, every chunk ending with a full flush): a read decompresses only the one or two chunks
/// it touches. The last chunks read are kept, since look-ups near each other in the alphabet share them.
/// </summary>
internal sealed class DictZip : IDisposable
{
    private const int KeptChunks = 4;

    private readonly FileStream file;
    private readonly int chunkLength;
    private readonly long[] chunkStart;   // file offset of each chunk, and one past the last
    private readonly LinkedList<(int Index, byte[] Data)> kept = new();

    private DictZip(FileStream file, int chunkLength, long[] chunkStart)
    {
        this.file = file;
        this.chunkLength = chunkLength;
        this.chunkStart = chunkStart;
    }

    /// <summary>The length of the text once decompressed, as far as the chunk table says.</summary>
    public long Length => (long)chunkLength * (chunkStart.Length - 1);

    /// <summary>Opens the file and reads its chunk table; throws <see cref="InvalidDataException"/> when it is not dictzip.</summary>
    public static DictZip Open(string path)
    {
        var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1, FileOptions.RandomAccess);
        try
        {
            var header = new byte[12];
            file.ReadExactly(header);
            const byte FHCRC = 2, FEXTRA = 4, FNAME = 8, FCOMMENT = 16;
            if (header[0] != 0x1f || header[1] != 0x8b || header[2] != 8) throw new InvalidDataException("not a gzip file");
            byte flags = header[3];
            if ((flags & FEXTRA) == 0) throw new InvalidDataException("a plain gzip file, without the dictzip chunk table");
            int extraLength = header[10] | header[11] << 8;
            var extra = new byte[extraLength];
            file.ReadExactly(extra);
            int chunkLength = 0;
            ushort[]? sizes = null;
            for (int at = 0; at + 4 <= extra.Length;)
            {
                int length = extra[at + 2] | extra[at + 3] << 8;
                if (at + 4 + length > extra.Length) break;
                if (extra[at] == 'R' && extra[at + 1] == 'A' && length >= 6)
                {
                    var field = extra.AsSpan(at + 4, length);
                    int version = BitConverter.ToUInt16(field);
                    chunkLength = BitConverter.ToUInt16(field[2..]);
                    int count = BitConverter.ToUInt16(field[4..]);
                    if (version != 1 || chunkLength == 0 || 6 + 2 * count > length) throw new InvalidDataException("a dictzip chunk table of an unknown kind");
                    sizes = new ushort[count];
                    for (int i = 0; i < count; i++) sizes[i] = BitConverter.ToUInt16(field[(6 + 2 * i)..]);
                }
                at += 4 + length;
            }
            if (sizes is null) throw new InvalidDataException("no dictzip chunk table in the gzip header");
            if ((flags & FNAME) != 0) SkipString(file);
            if ((flags & FCOMMENT) != 0) SkipString(file);
            if ((flags & FHCRC) != 0) file.Seek(2, SeekOrigin.Current);
            var starts = new long[sizes.Length + 1];
            starts[0] = file.Position;
            for (int i = 0; i < sizes.Length; i++) starts[i + 1] = starts[i] + sizes[i];
            if (starts[^1] > file.Length) throw new InvalidDataException("the file is shorter than its chunk table says");
            return new DictZip(file, chunkLength, starts);
        }
        catch (EndOfStreamException)
        {
            file.Dispose();
            throw new InvalidDataException("the file ends inside its header");
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static void SkipString(FileStream file)
    {
        int b;
        while ((b = file.ReadByte()) > 0) { }
        if (b < 0) throw new EndOfStreamException();
    }

    /// <summary>The bytes of the decompressed text at this offset; fewer at the end of the text.</summary>
    public byte[] Read(long offset, int length)
    {
        if (offset < 0 || length < 0) throw new ArgumentOutOfRangeException(nameof(offset));
        var result = new byte[length];
        int filled = 0;
        while (filled < length)
        {
            long at = offset + filled;
            int index = (int)(at / chunkLength);
            if (index >= chunkStart.Length - 1) break;
            var chunk = Chunk(index);
            int from = (int)(at - (long)index * chunkLength);
            if (from >= chunk.Length) break;
            int n = Math.Min(length - filled, chunk.Length - from);
            chunk.AsSpan(from, n).CopyTo(result.AsSpan(filled));
            filled += n;
        }
        return filled == length ? result : result[..filled];
    }

    private byte[] Chunk(int index)
    {
        for (var node = kept.First; node is not null; node = node.Next)
        {
            if (node.Value.Index != index) continue;
            kept.Remove(node);
            kept.AddFirst(node);
            return node.Value.Data;
        }
        var compressed = new byte[chunkStart[index + 1] - chunkStart[index]];
        file.Seek(chunkStart[index], SeekOrigin.Begin);
        file.ReadExactly(compressed);
        var data = new byte[chunkLength];
        int filled = 0;
        using (var inflate = new DeflateStream(new MemoryStream(compressed), CompressionMode.Decompress))
        {
            int n;
            while (filled < data.Length && (n = inflate.Read(data, filled, data.Length - filled)) > 0) filled += n;
        }
        if (filled < data.Length) data = data[..filled];
        kept.AddFirst((index, data));
        if (kept.Count > KeptChunks) kept.RemoveLast();
        return data;
    }

    public void Dispose() => file.Dispose();
}
