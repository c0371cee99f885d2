using System.Globalization;
using System.Text;

namespace Trestlan.Platform.Raylib;

/// <summary>
/// The pixel sizes the first screen drew its text at, kept in the data folder so the next start can make those
/// atlases ahead while the window opens. Only a hint: a missing, damaged or foreign file gives no sizes, and
/// it is written again (whole, through a rename) once the first frame shows which sizes it needs.
/// </summary>
internal static class FontSizesFile
{
    public const string FileName = "font-sizes.txt";

    /// <summary>The first line; a file of another version gives no sizes.</summary>
    public const string Header = "trestlan font sizes 1";

    /// <summary>
    /// As many sizes as the busiest first screen draws (each size made ahead costs memory and time before the
    /// first frame); the rest of a longer list is ignored.
    /// </summary>
    public const int MaxSizes = 12;

    private const int MaxBytes = 4096;

    /// <summary>The sizes in the file at <paramref name="path"/>, in its order, within the range text is drawn at.</summary>
    public static int[] Read(string path, int minPixels, int maxPixels)
    {
        var read = SafeFileReader.ReadText(path, MaxBytes);
        return read.Ok ? Parse(read.Text!, minPixels, maxPixels) : [];
    }

    public static int[] Parse(string text, int minPixels, int maxPixels)
    {
        var lines = text.Split('\n');
        if (lines.Length < 2 || lines[0].TrimEnd('\r') != Header)
        {
            return [];
        }

        var sizes = new List<int>();
        foreach (var word in lines[1].Split(' ', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (sizes.Count < MaxSizes &&
                int.TryParse(word, NumberStyles.None, CultureInfo.InvariantCulture, out int px) &&
                px >= minPixels && px <= maxPixels && !sizes.Contains(px))
            {
                sizes.Add(px);
            }
        }

        return sizes.ToArray();
    }

    public static string Format(IEnumerable<int> sizes) =>
        Header + "\n" + string.Join(' ', sizes.Take(MaxSizes).Select(s => s.ToString(CultureInfo.InvariantCulture))) + "\n";

    /// <summary>
    /// Writes the sizes whole; false when the folder cannot take the file or something other than a regular file
    /// holds its name (a link or a pipe is left as it is). It is only a hint, so nothing else is done.
    /// </summary>
    public static bool Write(string path, IEnumerable<int> sizes) =>
        SafeFileWriter.WriteAtomically(path, Encoding.UTF8.GetBytes(Format(sizes))).Done;
}
