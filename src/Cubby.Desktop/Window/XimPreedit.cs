using System.Runtime.InteropServices;
using System.Text;

namespace Cubby.Desktop.Window;

/// <summary>
/// The input method's text being composed, for the window. GLFW opens the window's XIM input context in a
/// style that keeps the composition inside the input method (none of it reaches the app), so it is swapped
/// for a context of the same input method whose preedit callbacks report it: each change goes into the
/// event queue as a composition, and GLFW's own handling (filtering, focus, the committed text) goes on
/// through the new context. <see cref="Commit"/> asks the input method to commit before a button acts.
/// An input method that offers no such style (fcitx5 unless its XIM "on the spot" option is on) keeps GLFW's
/// context: nothing of the composition is seen then (<see cref="ShowsComposition"/> false), but a commit can
/// still be asked for. Null from <see cref="TryInstall"/> where there is no input method or GLFW does not
/// allow it (another GLFW build): typing then works as before.
/// </summary>
internal sealed unsafe class XimPreedit : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const nint XIMPreeditCallbacks = 0x0002, XIMStatusNothing = 0x0400;

    // Xlib keeps the names of a nested list by reference: they live as long as the process.
    private static readonly nint InputStyle = Name("inputStyle"), ClientWindow = Name("clientWindow"), FocusWindow = Name("focusWindow"),
        PreeditAttributes = Name("preeditAttributes"), PreeditStart = Name("preeditStartCallback"), PreeditDone = Name("preeditDoneCallback"),
        PreeditDraw = Name("preeditDrawCallback"), PreeditCaret = Name("preeditCaretCallback"), QueryInputStyle = Name("queryInputStyle");

    private static XimPreedit? _current;
    // The callbacks the input method holds on to: allocated once, for as long as the process runs.
    private static nint _callbacks;

    private readonly WindowEventQueue _queue;
    private readonly nint _ic;
    private readonly List<Rune> _text = [];
    private string _sent = "";

    private XimPreedit(WindowEventQueue queue, nint ic, bool shows)
    {
        _queue = queue;
        _ic = ic;
        ShowsComposition = shows;
    }

    /// <summary>Whether the composition reaches the app (false: the input method keeps it to itself).</summary>
    public bool ShowsComposition { get; }

    /// <summary>Whether text is being composed now.</summary>
    public bool Composing => _text.Count > 0;

    /// <summary>Puts a preedit context in GLFW's place; null (and why) when it cannot.</summary>
    /// <param name="serverNamed">Whether the session names an input method (else GLFW's context is only the local one for dead keys).</param>
    public static XimPreedit? TryInstall(GlfwEvents events, bool serverNamed, out string why)
    {
        try
        {
            if (!events.Symbols.TryGet("glfwGetX11Window", out var getWindow))
            {
                why = "GLFW has no X11 window";
                return null;
            }
            var window = events.Window;
            var handle = ((delegate* unmanaged<nint, nint>)getWindow)(window);
            if (handle == 0 || HandleOffset(getWindow) is not { } offset || Marshal.ReadIntPtr(window + offset) != handle)
            {
                why = "GLFW's window does not look as expected";
                return null;
            }
            // After the handle: the parent window, then the input context.
            var icField = window + offset + 2 * IntPtr.Size;
            var glfwIc = Marshal.ReadIntPtr(icField);
            if (glfwIc == 0 || !serverNamed)
            {
                why = "no input method";
                return null;
            }
            var im = XIMOfIC(glfwIc);
            if (im == 0 || !SupportsCallbacks(im))
            {
                why = "the input method keeps its composition to itself";
                return _current = new XimPreedit(events.Queue, glfwIc, shows: false);
            }
            var callbacks = Callbacks();
            var list = XVaCreateNestedList(0, PreeditStart, callbacks, PreeditDone, callbacks + 16, PreeditDraw, callbacks + 32,
                PreeditCaret, callbacks + 48, 0);
            var ic = XCreateIC(im, InputStyle, XIMPreeditCallbacks | XIMStatusNothing, ClientWindow, handle, FocusWindow, handle,
                PreeditAttributes, list, 0);
            XFree(list);
            if (ic == 0)
            {
                why = "the input method refused a context";
                return null;
            }
            Marshal.WriteIntPtr(icField, ic);
            XDestroyIC(glfwIc);
            if (Raylib_cs.Raylib.IsWindowFocused()) XSetICFocus(ic);
            why = "";
            return _current = new XimPreedit(events.Queue, ic, shows: true);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
            return null;
        }
    }

    /// <summary>Asks the input method to commit what it composes; the text comes as typed characters.</summary>
    public void Commit()
    {
        if (_current != this || (ShowsComposition && !Composing)) return;
        var left = Xutf8ResetIC(_ic);
        // Some input methods hand the text back here instead of committing it.
        if (left != 0)
        {
            var text = Marshal.PtrToStringUTF8(left) ?? "";
            XFree(left);
            foreach (var r in text.EnumerateRunes()) _queue.Add(new WindowEvent(WindowEventKind.Char, Code: r.Value));
        }
        _text.Clear();
        Emit();
    }

    // The window goes with its context (GLFW destroys it); the callbacks stop reaching this one.
    public void Dispose()
    {
        if (_current == this) _current = null;
    }

    // GLFW's glfwGetX11Window reads the handle out of the window: "mov rax, [rdi + offset]".
    private static int? HandleOffset(nint getWindow)
    {
        var code = new ReadOnlySpan<byte>((void*)getWindow, 96);
        for (var i = 0; i + 7 <= code.Length; i++)
            if (code[i] == 0x48 && code[i + 1] == 0x8B && code[i + 2] == 0x87) return BitConverter.ToInt32(code.Slice(i + 3, 4));
        return null;
    }

    private static bool SupportsCallbacks(nint im)
    {
        nint styles = 0;
        if (XGetIMValues(im, QueryInputStyle, (nint)(&styles), 0) != 0 || styles == 0) return false;
        try
        {
            // XIMStyles: a count, then a pointer to that many styles.
            var count = *(ushort*)styles;
            var list = *(nint**)(styles + IntPtr.Size);
            for (var i = 0; i < count; i++)
                if (list[i] == (XIMPreeditCallbacks | XIMStatusNothing)) return true;
            return false;
        }
        finally
        {
            XFree(styles);
        }
    }

    // Four XIMCallback records (client data, function): start, done, draw, caret.
    private static nint Callbacks()
    {
        if (_callbacks != 0) return _callbacks;
        var p = (nint*)NativeMemory.AllocZeroed(8, (nuint)IntPtr.Size);
        p[1] = (nint)(delegate* unmanaged<nint, nint, nint, int>)&OnStart;
        p[3] = (nint)(delegate* unmanaged<nint, nint, nint, void>)&OnDone;
        p[5] = (nint)(delegate* unmanaged<nint, nint, nint, void>)&OnDraw;
        p[7] = (nint)(delegate* unmanaged<nint, nint, nint, void>)&OnCaret;
        return _callbacks = (nint)p;
    }

    private static nint Name(string name) => Marshal.StringToCoTaskMemUTF8(name);

    private void Emit()
    {
        var s = new StringBuilder();
        foreach (var r in _text) s.Append(r.ToString());
        var text = s.ToString();
        if (text == _sent) return;
        _sent = text;
        _queue.Add(new WindowEvent(WindowEventKind.Composition, Text: text));
    }

    // No limit on the composition's length.
    [UnmanagedCallersOnly]
    private static int OnStart(nint ic, nint client, nint call) => -1;

    [UnmanagedCallersOnly]
    private static void OnDone(nint ic, nint client, nint call)
    {
        if (_current is not { } self || self._ic != ic) return;
        self._text.Clear();
        self.Emit();
    }

    [UnmanagedCallersOnly]
    private static void OnCaret(nint ic, nint client, nint call) { }

    // XIMPreeditDrawCallbackStruct: caret, chg_first, chg_length (ints), then the XIMText of the new part:
    // length (ushort), feedback (pointer), encoding_is_wchar (Bool), the text (pointer; multibyte here).
    [UnmanagedCallersOnly]
    private static void OnDraw(nint ic, nint client, nint call)
    {
        if (_current is not { } self || self._ic != ic || call == 0) return;
        var first = Math.Clamp(*(int*)(call + 4), 0, self._text.Count);
        var length = Math.Clamp(*(int*)(call + 8), 0, self._text.Count - first);
        var text = *(nint*)(call + 16);
        var inserted = new List<Rune>();
        if (text != 0 && *(int*)(text + 16) == 0 && *(nint*)(text + 24) is var chars and not 0)
            inserted.AddRange((Marshal.PtrToStringUTF8(chars) ?? "").EnumerateRunes());
        self._text.RemoveRange(first, length);
        self._text.InsertRange(first, inserted);
        self.Emit();
    }

    [DllImport(X11)]
    private static extern nint XIMOfIC(nint ic);

    [DllImport(X11)]
    private static extern void XDestroyIC(nint ic);

    [DllImport(X11)]
    private static extern void XSetICFocus(nint ic);

    [DllImport(X11)]
    private static extern int XFree(nint data);

    [DllImport(X11)]
    private static extern nint Xutf8ResetIC(nint ic);

    // The variadic calls take pointers and integers only, which pass the same way as fixed arguments.
    // Null is success (else the name it could not read).
    [DllImport(X11)]
    private static extern nint XGetIMValues(nint im, nint name, nint value, nint end);

    [DllImport(X11)]
    private static extern nint XVaCreateNestedList(int unused, nint n1, nint v1, nint n2, nint v2, nint n3, nint v3, nint n4, nint v4, nint end);

    [DllImport(X11)]
    private static extern nint XCreateIC(nint im, nint n1, nint v1, nint n2, nint v2, nint n3, nint v3, nint n4, nint v4, nint end);
}
