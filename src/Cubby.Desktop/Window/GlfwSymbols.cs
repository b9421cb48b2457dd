using System.Runtime.InteropServices;
using ELFSharp.ELF;
using ELFSharp.ELF.Sections;
using Raylib_cs;

namespace Cubby.Desktop.Window;

/// <summary>
/// Finds GLFW's functions inside the loaded raylib library. Raylib links GLFW in with hidden visibility,
/// so they are not exported, but the library keeps its symbol table: an address there plus the place the
/// library was loaded at is the function. Null when the table is gone (a stripped or another build).
/// </summary>
internal sealed class GlfwSymbols
{
    private static readonly string[] Needed =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback", "glfwSetKeyCallback",
        "glfwSetCharCallback", "glfwSetWindowFocusCallback", "glfwSetWindowRefreshCallback",
        "glfwPostEmptyEvent", "glfwWaitEventsTimeout",
    ];

    // Wanted where they are found; the event queue works without them.
    private static readonly string[] Optional = ["glfwGetX11Window", "glfwGetX11Display"];

    private readonly Dictionary<string, nint> _addresses;

    private GlfwSymbols(Dictionary<string, nint> addresses) => _addresses = addresses;

    public nint this[string name] => _addresses[name];

    public bool TryGet(string name, out nint address) => _addresses.TryGetValue(name, out address);

    private static Task<(GlfwSymbols? Symbols, string Why)>? s_ahead;

    /// <summary>
    /// Starts reading the library's symbol table on another thread, while the window opens: it needs no
    /// window, and read after it the 17 ms stood between the window and the first frame. The next resolve
    /// takes its answer.
    /// </summary>
    public static void ResolveAhead() => s_ahead ??= Task.Run(() => (Resolve(out var why), why));

    /// <summary>Resolves every function the event queue needs, or explains in <paramref name="why"/> why not.</summary>
    public static GlfwSymbols? TryResolve(out string why)
    {
        if (Interlocked.Exchange(ref s_ahead, null) is { } ahead)
        {
            (var symbols, why) = ahead.GetAwaiter().GetResult();
            return symbols;
        }
        return Resolve(out why);
    }

    private static GlfwSymbols? Resolve(out string why)
    {
        try
        {
            var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(library, "InitWindow");
            if (dladdr(anchor, out var info) == 0 || info.FileName == 0)
            {
                why = "dladdr does not know the raylib library";
                return null;
            }
            var path = Marshal.PtrToStringUTF8(info.FileName)!;
            var symbols = ReadSymbols(path, Needed.Concat(Optional).Append("InitWindow"));
            if (!symbols.TryGetValue("InitWindow", out var initWindow))
            {
                why = $"{path} has no symbol table";
                return null;
            }
            var missing = Needed.Where(n => !symbols.ContainsKey(n)).ToArray();
            if (missing.Length > 0)
            {
                why = $"{path} lacks {string.Join(", ", missing)}";
                return null;
            }
            // The exported function tells where the library sits in memory.
            var bias = anchor - (nint)initWindow;
            if (bias != info.BaseAddress)
            {
                why = $"{path}: the symbol table does not match the loaded library";
                return null;
            }
            why = "";
            return new GlfwSymbols(Needed.Concat(Optional).Where(symbols.ContainsKey).ToDictionary(n => n, n => bias + (nint)symbols[n]));
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidOperationException or ArgumentException)
        {
            why = ex.Message;
            return null;
        }
    }

    private static Dictionary<string, ulong> ReadSymbols(string path, IEnumerable<string> names)
    {
        var wanted = names.ToHashSet();
        var found = new Dictionary<string, ulong>();
        using var elf = ELFReader.Load(path);
        if (!elf.TryGetSection(".symtab", out var section) || section is not ISymbolTable table) return found;
        foreach (var entry in table.Entries)
        {
            if (entry is not SymbolEntry<ulong> { Type: SymbolType.Function } e || e.Value == 0 || !wanted.Contains(e.Name)) continue;
            found[e.Name] = e.Value;
        }
        return found;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint BaseAddress;
        public nint SymbolName;
        public nint SymbolAddress;
    }

    [DllImport("libc.so.6")]
    private static extern int dladdr(nint address, out DlInfo info);
}
