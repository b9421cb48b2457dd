using System.Globalization;

namespace Cubby.Bench.Memory;

/// <summary>
/// The process's resident pages by what holds them (/proc/self/smaps): each library or file by its name
/// (libvlc's plugins together), the C heap's main part, and anonymous mappings by the reservation they
/// belong to (the runtime's heap, the C heap's other arenas, thread stacks, large C heap blocks).
/// </summary>
internal sealed class Mappings
{
    private readonly Dictionary<string, long> _kb;

    private Mappings(Dictionary<string, long> kb) => _kb = kb;

    public static Mappings Now()
    {
        var kb = new Dictionary<string, long>();
        // Anonymous mappings next to each other are one reservation split by what is committed: the runtime's
        // heap reserves gigabytes at once, each of the C heap's arenas 64 MB, each thread's stack 8 MB.
        var run = new List<(long Kb, string Perms)>();
        long runStart = 0, runEnd = -1;
        string? key = null;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (IsHeader(line))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                var range = fields[0].Split('-');
                long start = Convert.ToInt64(range[0], 16), end = Convert.ToInt64(range[1], 16);
                var name = fields.Length > 5 ? fields[5].Trim() : "";
                if (name.Length == 0 && start == runEnd)
                {
                    runEnd = end;
                }
                else
                {
                    Flush(kb, run, runEnd - runStart);
                    if (name.Length == 0) (runStart, runEnd) = (start, end);
                    else runEnd = -1;
                }
                key = name.Length == 0 ? null : KeyOf(name);
                if (name.Length == 0) run.Add((0, fields[1]));
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                var value = long.Parse(line.AsSpan(4).Trim().ToString().Split(' ')[0], CultureInfo.InvariantCulture);
                if (key != null) kb[key] = kb.GetValueOrDefault(key) + value;
                else if (run.Count > 0) run[^1] = (run[^1].Kb + value, run[^1].Perms);
            }
        }
        Flush(kb, run, runEnd - runStart);
        return new Mappings(kb);
    }

    private static void Flush(Dictionary<string, long> kb, List<(long Kb, string Perms)> run, long size)
    {
        if (run.Count == 0) return;
        var reserved = run.Any(r => r.Perms.StartsWith("---", StringComparison.Ordinal));
        var key = size switch
        {
            >= 1L << 30 => "anon: .NET GC heap and other reservations of 1 GB and more",
            _ when reserved && size == 64L << 20 => "anon: C heap arenas (64 MB each)",
            _ when reserved && size is > 8L << 20 and <= (8L << 20) + (64 << 10) => "anon: thread stacks (8 MB)",
            _ when reserved => "anon: other guarded reservations",
            >= 4L << 20 => "anon: mappings of 4 MB and more",
            >= 128L << 10 => "anon: mappings of 128 KB - 4 MB (large C heap blocks)",
            _ => "anon: mappings under 128 KB",
        };
        kb[key] = kb.GetValueOrDefault(key) + run.Sum(r => r.Kb);
        run.Clear();
    }

    // "start-end perms offset dev inode [name]"
    private static bool IsHeader(string line)
    {
        var space = line.IndexOf(' ');
        if (space <= 0) return false;
        var range = line.AsSpan(0, space);
        return range.IndexOf('-') > 0 && !range.ContainsAnyExcept("0123456789abcdef-");
    }

    private static string KeyOf(string name)
    {
        if (!name.StartsWith('/')) return name.StartsWith('[') ? name : "file: " + name;
        // Libraries of one kind together: libvlc's plugins, the runtime's assemblies.
        if (name.Contains("/vlc/plugins/", StringComparison.Ordinal)) return "file: libvlc plugins";
        if (name.Contains("/shared/Microsoft.", StringComparison.Ordinal)) return "file: .NET shared framework";
        if (name.EndsWith(".dll", StringComparison.Ordinal)) return "file: app assemblies";
        if (name.Contains("/fonts/", StringComparison.Ordinal)) return "file: fonts";
        return "file: " + Path.GetFileName(name);
    }

    /// <summary>The mappings that grew or shrank most from <paramref name="before"/> to this one, in MB.</summary>
    public IEnumerable<(string Name, double BeforeMb, double AfterMb)> ChangesFrom(Mappings before, double minMb) =>
        _kb.Keys.Union(before._kb.Keys)
            .Select(k => (Name: k, BeforeMb: before._kb.GetValueOrDefault(k) / 1024.0, AfterMb: _kb.GetValueOrDefault(k) / 1024.0))
            .Where(c => Math.Abs(c.AfterMb - c.BeforeMb) >= minMb)
            .OrderByDescending(c => c.AfterMb - c.BeforeMb);
}
