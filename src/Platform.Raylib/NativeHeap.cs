using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Keeps the C heap from handing freed memory back to the system between frames. The software renderer
/// allocates and frees buffers of up to a few megabytes every frame (vertex data, instance matrices, merged
/// meshes being rebuilt); with the C library's defaults each such block is given back when freed and faulted
/// in again, page by page, when the next frame asks for it, which costs more processor time than the drawing.
/// With these settings the heap keeps what it had at its peak. Only on Linux with the GNU C library.
/// </summary>
internal static partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    // Blocks below this come from the heap and go back to it; the largest merged mesh is far smaller.
    private const int MmapBytes = 64 << 20;
    private const int TrimBytes = 512 << 20;

    private static int s_applied;

    /// <summary>True when the settings were taken (once per process).</summary>
    public static bool Applied { get; private set; }

    public static void KeepFreedMemory()
    {
        if (Interlocked.Exchange(ref s_applied, 1) != 0 || !OperatingSystem.IsLinux())
        {
            return;
        }

        try
        {
            Applied = MallOpt(MmapThreshold, MmapBytes) == 1 && MallOpt(TrimThreshold, TrimBytes) == 1;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Another C library: its own defaults stay.
        }
    }

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int MallOpt(int param, int value);
}
