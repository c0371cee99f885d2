using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Counts left-button presses as the windowing layer delivers them. The window keeps only the button's latest
/// state, so a press and release that arrive between two frames (a touchpad tap, a quick click) would leave no
/// trace; this puts a counting callback in front of the window's own mouse-button callback and passes every
/// event on. The windowing functions are not exported by the native library, so they are looked up in its
/// symbol table; where that is not possible (another platform, a stripped build) nothing is hooked and the
/// bridge falls back to the button state. One per window: a new window has the window library's callback again.
/// </summary>
internal sealed unsafe class MouseClickHook
{
    private const int LeftButton = 0;
    private const int ActionPress = 1;
    private const string SetCallbackName = "glfwSetMouseButtonCallback";
    private const string CurrentContextName = "glfwGetCurrentContext";

    // The callback is called from native code with no way to reach an instance, so what it reads and counts is
    // static; only the main thread touches it (callbacks run inside the window's event poll), one window at a time.
    private static delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> s_previous;
    private static int s_presses;

    // The window library's symbols, read from its file once per process on a worker (no window needed for it), so
    // the read runs while the first window opens. Not state: the same file gives the same answer.
    private static readonly Lazy<Task<Lookup>> s_windowLibrary = new(() => Task.Run(FindInWindowLibrary));

    private readonly Task<Lookup> _lookup;

    /// <summary>The hook for the window library the game draws with.</summary>
    public MouseClickHook()
        : this(s_windowLibrary.Value)
    {
    }

    /// <summary>The hook for the library file at <paramref name="path"/>, loaded at <paramref name="loadedAt"/>.</summary>
    internal MouseClickHook(string path, nint loadedAt)
        : this(Task.FromResult(FindIn(path, loadedAt)))
    {
    }

    private MouseClickHook(Task<Lookup> lookup) => _lookup = lookup;

    public bool Installed { get; private set; }

    /// <summary>Starts reading the window library's symbols on a worker thread.</summary>
    public static void BeginLookup() => _ = s_windowLibrary.Value;

    /// <summary>Presses counted since the last call (0 while not installed).</summary>
    public int TakePresses()
    {
        if (!Installed)
        {
            return 0;
        }

        int n = s_presses;
        s_presses = 0;
        return n;
    }

    /// <summary>Installs the hook in the current window; false (with the reason) when it cannot be.</summary>
    public bool TryInstall(out string reason)
    {
        reason = "";
        if (Installed)
        {
            return true;
        }

        var found = _lookup.GetAwaiter().GetResult();
        if (found.Reason != null)
        {
            reason = found.Reason;
            return false;
        }

        var setCallback = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr>)found.SetCallback;
        var currentContext = (delegate* unmanaged[Cdecl]<IntPtr>)found.CurrentContext;
        var window = currentContext();
        if (window == IntPtr.Zero)
        {
            reason = "no window is current";
            return false;
        }

        delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void> ours = &OnMouseButton;
        s_presses = 0;
        var previous = setCallback(window, (IntPtr)ours);

        // A later host in the same window finds our own callback in place: passing events on to it would recurse.
        if (previous != (IntPtr)ours)
        {
            s_previous = (delegate* unmanaged[Cdecl]<IntPtr, int, int, int, void>)previous;
        }

        Installed = true;
        return true;
    }

    private static Lookup FindInWindowLibrary()
    {
        if (!OperatingSystem.IsLinux())
        {
            return Lookup.Not("only on Linux");
        }

        try
        {
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib) ||
                !NativeLibrary.TryGetExport(lib, "InitWindow", out var anchor))
            {
                return Lookup.Not("the window library was not found");
            }

            Dl_info info;
            if (dladdr(anchor, &info) == 0 || info.dli_fname == IntPtr.Zero)
            {
                return Lookup.Not("the window library's file is unknown");
            }

            return FindIn(Marshal.PtrToStringUTF8(info.dli_fname)!, info.dli_fbase);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Lookup.Not(e.Message);
        }
    }

    // The two functions' addresses in a library file loaded at `loadedAt`, or why they are not to be had.
    private static Lookup FindIn(string path, nint loadedAt)
    {
        try
        {
            var symbols = ElfSymbols.Find(path, SetCallbackName, CurrentContextName);
            if (symbols[0] == 0 || symbols[1] == 0)
            {
                return Lookup.Not("the window library has no symbol table naming its windowing functions");
            }

            return new Lookup(loadedAt + (nint)symbols[0], loadedAt + (nint)symbols[1], null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Lookup.Not(e.Message);
        }
    }

    private readonly record struct Lookup(nint SetCallback, nint CurrentContext, string? Reason)
    {
        public static Lookup Not(string reason) => new(0, 0, reason);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMouseButton(IntPtr window, int button, int action, int mods)
    {
        if (button == LeftButton && action == ActionPress)
        {
            s_presses++;
        }

        if (s_previous != null)
        {
            s_previous(window, button, action, mods);
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Dl_info
    {
        public IntPtr dli_fname;
        public IntPtr dli_fbase;
        public IntPtr dli_sname;
        public IntPtr dli_saddr;
    }

    [DllImport("libc", EntryPoint = "dladdr")]
    private static extern int dladdr(IntPtr address, Dl_info* info);
}
