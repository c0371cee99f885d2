using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// Writes a picture as a PNG file through the safe writer: encoded in memory first, so that the library never
/// opens the path itself (it would follow a link and wait on a pipe put there after the start's check).
/// </summary>
internal static unsafe class PngFile
{
    public static SafeWriteResult Write(Image image, string path)
    {
        int size = 0;
        byte* data;
        fixed (byte* type = ".png\0"u8)
        {
            data = RL.ExportImageToMemory(image, (sbyte*)type, &size);
        }

        if (data == null || size <= 0)
        {
            return new SafeWriteResult(SafeWriteFailure.Unwritable, null, $"{path} cannot be written: the picture could not be encoded");
        }

        try
        {
            return SafeFileWriter.WriteAtomically(path, new ReadOnlySpan<byte>(data, size));
        }
        finally
        {
            RL.MemFree(data);
        }
    }
}
