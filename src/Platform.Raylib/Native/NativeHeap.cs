using System.Runtime.InteropServices;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Keeps the C heap from handing freed memory back to the system between frames. The software renderer
/// allocates and frees buffers of up to a few megabytes every frame (vertex data, instance matrices, merged
/// meshes being rebuilt); with the C library's defaults each such block is given back when freed and faulted
/// in again, page by page, when the next frame asks for it, which costs more processor time than the drawing.
/// With these settings the heap keeps what it had at its peak. Only on Linux with the GNU C library; setting
/// them again (a second window) sets the same values.
/// </summary>
internal sealed partial class NativeHeap
{
    private const int TrimThreshold = -1; // M_TRIM_THRESHOLD
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    // Blocks below this come from the heap and go back to it; the largest merged mesh is far smaller.
    private const int MmapBytes = 64 << 20;
    private const int TrimBytes = 512 << 20;

    /// <summary>True when the C library took the settings.</summary>
    public bool Applied { get; private set; }

    public void KeepFreedMemory()
    {
        if (!OperatingSystem.IsLinux())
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
