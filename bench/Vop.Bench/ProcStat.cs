using System.Globalization;
using System.Runtime.InteropServices;

namespace Vop.Bench;

/// <summary>
/// What Linux's /proc says of a process as a whole: CPU time of all its threads (those that have ended included)
/// and its resident memory by kind.
/// </summary>
public static partial class ProcStat
{
    private const int ScClkTck = 2, ProcessCpuClock = 2; // _SC_CLK_TCK, CLOCK_PROCESS_CPUTIME_ID

    [LibraryImport("libc", EntryPoint = "sysconf")]
    private static partial long SysConf(int name);

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    private static readonly double TickMs = 1000.0 / Math.Max(1, SysConf(ScClkTck));

    /// <summary>User and system CPU time of every thread of the process so far, in milliseconds; NaN when it is gone.</summary>
    public static double CpuMs(int pid)
    {
        if (Fields(pid) is not { } fields) return double.NaN;
        // Fields 14 and 15 of the line (utime, stime) are the 12th and 13th after the name.
        return (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) * TickMs;
    }

    /// <summary>
    /// User and system CPU time of the process and of every process below it, in milliseconds: those alive now, and
    /// the ended ones their parents have reaped (cutime, cstime). For a server that forks workers (PostgreSQL, nginx).
    /// </summary>
    public static double TreeCpuMs(int pid)
    {
        var children = new Dictionary<int, List<int>>();
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int child)) continue;
            if (Fields(child) is not { } f) continue;
            int parent = int.Parse(f[1], CultureInfo.InvariantCulture);
            if (!children.TryGetValue(parent, out var list)) children[parent] = list = [];
            list.Add(child);
        }
        double total = 0;
        var open = new Stack<int>([pid]);
        while (open.TryPop(out int p))
        {
            if (Fields(p) is not { } f) continue;
            total += (long.Parse(f[11], CultureInfo.InvariantCulture) + long.Parse(f[12], CultureInfo.InvariantCulture)
                + long.Parse(f[13], CultureInfo.InvariantCulture) + long.Parse(f[14], CultureInfo.InvariantCulture)) * TickMs;
            foreach (int c in children.GetValueOrDefault(p) ?? []) open.Push(c);
        }
        return total;
    }

    /// <summary>The fields of /proc/PID/stat after the command name (the state first), or null when the process is gone.</summary>
    private static string[]? Fields(int pid)
    {
        string text;
        try { text = File.ReadAllText($"/proc/{pid}/stat"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // The command name may hold spaces and brackets: the fields start after the last ')'.
        return text[(text.LastIndexOf(')') + 2)..].Split(' ');
    }

    /// <summary>CPU time the whole machine spent busy and in all, in milliseconds, from /proc/stat (every core's).</summary>
    public static (double Busy, double All) MachineCpuMs()
    {
        var cpu = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
            .Select(v => long.Parse(v, CultureInfo.InvariantCulture)).ToArray();
        // user nice system idle iowait irq softirq steal (guest time is counted in user already)
        long idle = cpu[3] + cpu[4], all = cpu.Take(8).Sum();
        return ((all - idle) * TickMs, all * TickMs);
    }

    /// <summary>CPU time of every thread of this process, to the nanosecond.</summary>
    public static double OwnCpuMs()
    {
        ClockGetTime(ProcessCpuClock, out var t);
        return t.Seconds * 1e3 + t.Nanoseconds / 1e6;
    }

    /// <summary>Resident memory in KiB: VmRSS, RssAnon, RssFile, RssShmem, VmHWM and Threads, as /proc/PID/status names them.</summary>
    public static Dictionary<string, long> Status(int pid)
    {
        var values = new Dictionary<string, long>();
        string[] lines;
        try { lines = File.ReadAllLines($"/proc/{pid}/status"); }
        catch (IOException) { return values; }
        foreach (var line in lines)
        {
            int colon = line.IndexOf(':');
            if (colon < 0) continue;
            string key = line[..colon];
            if (key is not ("VmRSS" or "RssAnon" or "RssFile" or "RssShmem" or "VmHWM" or "Threads")) continue;
            var number = line[(colon + 1)..].Trim().Split(' ')[0];
            if (long.TryParse(number, NumberStyles.None, CultureInfo.InvariantCulture, out long v)) values[key] = v;
        }
        return values;
    }

    public static string LoadAverage => File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Trim() : "unknown";
}
