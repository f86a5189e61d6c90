using System.IO.MemoryMappedFiles;

namespace Vop.Desktop.Dictionary;

/// <summary>
/// A dictd index file (one line per headword: the headword, a tab, the offset and the length of its text in
/// dictd's base 64, sorted byte by byte as WordNet's index is) searched in place: the file is mapped into memory
/// and bisected, so no line becomes an object and a look-up reads a few dozen lines.
/// </summary>
internal sealed unsafe class DictIndex : IDisposable
{
    private readonly MemoryMappedFile map;
    private readonly MemoryMappedViewAccessor view;
    private readonly byte* data;
    private readonly long length;

    private DictIndex(MemoryMappedFile map, MemoryMappedViewAccessor view, long length)
    {
        this.map = map;
        this.view = view;
        this.length = length;
        byte* p = null;
        view.SafeMemoryMappedViewHandle.AcquirePointer(ref p);
        data = p + view.PointerOffset;
    }

    public static DictIndex Open(string path)
    {
        long length = new FileInfo(path).Length;
        if (length == 0) throw new InvalidDataException("the index is empty");
        var map = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        try
        {
            var view = map.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            return new DictIndex(map, view, length);
        }
        catch
        {
            map.Dispose();
            throw;
        }
    }

    /// <summary>Where the text of the headword lies (offset, length), or null when the index does not hold it.</summary>
    public (long Offset, int Length)? Find(ReadOnlySpan<byte> headword)
    {
        var all = new ReadOnlySpan<byte>(data, (int)Math.Min(length, int.MaxValue));
        long lo = 0, hi = all.Length;   // the answer's line starts in [lo, hi)
        while (lo < hi)
        {
            long mid = LineStart(all, lo + (hi - lo) / 2);
            if (mid < lo) mid = lo;
            var line = Line(all, mid);
            int order = Compare(Headword(line), headword);
            if (order == 0) return Parse(line);
            if (order < 0) lo = mid + line.Length + 1;
            else hi = mid;
        }
        return null;
    }

    private static long LineStart(ReadOnlySpan<byte> all, long at)
    {
        int before = all[..(int)at].LastIndexOf((byte)'\n');
        return before + 1;
    }

    private static ReadOnlySpan<byte> Line(ReadOnlySpan<byte> all, long start)
    {
        var rest = all[(int)start..];
        int end = rest.IndexOf((byte)'\n');
        return end < 0 ? rest : rest[..end];
    }

    private static ReadOnlySpan<byte> Headword(ReadOnlySpan<byte> line)
    {
        int tab = line.IndexOf((byte)'\t');
        return tab < 0 ? line : line[..tab];
    }

    private static int Compare(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b) => a.SequenceCompareTo(b);

    private static (long, int)? Parse(ReadOnlySpan<byte> line)
    {
        int tab = line.IndexOf((byte)'\t');
        if (tab < 0) return null;
        var rest = line[(tab + 1)..];
        int tab2 = rest.IndexOf((byte)'\t');
        if (tab2 < 0) return null;
        long? offset = Base64(rest[..tab2]);
        long? size = Base64(rest[(tab2 + 1)..].TrimEnd((byte)'\r'));
        if (offset is null || size is null or > 1 << 20) return null;
        return (offset.Value, (int)size.Value);
    }

    /// <summary>dictd's numbers: base 64 digits (A-Z a-z 0-9 + /), most significant first.</summary>
    internal static long? Base64(ReadOnlySpan<byte> digits)
    {
        if (digits.Length is 0 or > 10) return null;
        long value = 0;
        foreach (byte c in digits)
        {
            int d = c switch
            {
                >= (byte)'A' and <= (byte)'Z' => c - 'A',
                >= (byte)'a' and <= (byte)'z' => c - 'a' + 26,
                >= (byte)'0' and <= (byte)'9' => c - '0' + 52,
                (byte)'+' => 62,
                (byte)'/' => 63,
                _ => -1,
            };
            if (d < 0) return null;
            value = value * 64 + d;
        }
        return value;
    }

    public void Dispose()
    {
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map.Dispose();
    }
}
