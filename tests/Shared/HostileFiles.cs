/*
 * Builds file-system entries that are awkward to read, and helps tests recognise them and survive
 * a read that blocks. Make turns a path into one kind, leaving pipes to MakeFifo and bulk content
 * to BigValidObject; IsSpecial then tells whether something other than a regular file is there.
 * The pipe helpers start Unix tools and two kinds link to devices under /dev, so this needs a
 * Unix-like system. Nothing here deletes what it creates.
 */
using System.Diagnostics;
using System.Text;

namespace Trestlan.Tests;

/// <summary>Puts files in the data folder that a careless or hostile hand might leave there.</summary>
public static class HostileFiles
{
    /// <summary>The names the tables use; each makes <paramref name="path"/> into that kind of thing.</summary>
    public static readonly string[] Kinds =
        ["bad UTF-8 key", "lone surrogate key", "link to /dev/zero", "link to /dev/urandom", "named pipe", "folder", "link to a folder",
            "2 MiB of valid JSON"];

    public static void Make(string kind, string path)
    {
        switch (kind)
        {
            case "bad UTF-8 key":
                // Written as raw bytes because an encoder would not emit them: 0xC3 must be
                // followed by a continuation byte, which 0x28 is not, and 0xFF never occurs in
                // UTF-8.
                File.WriteAllBytes(path, [.. "{\""u8, 0xC3, 0x28, 0xFF, .. "\": 1}"u8]);
                break;
            case "lone surrogate key":
                // The file holds the escape as six ASCII characters, so its UTF-8 is valid and the
                // lone surrogate appears only once the JSON string is unescaped.
                File.WriteAllText(path, "{\"\\uD800\": 1}", new UTF8Encoding(false));
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "link to /dev/urandom":
                File.CreateSymbolicLink(path, "/dev/urandom");
                break;
            case "named pipe":
                MakeFifo(path);
                break;
            case "folder":
                // Creates the folder at the path too, and leaves it non-empty, so a non-recursive
                // delete of it fails.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                break;
            case "link to a folder":
                // The target lies beside the path, so cleanup has to cover both.
                Directory.CreateDirectory(path + "-folder");
                File.CreateSymbolicLink(path, path + "-folder");
                break;
            case "2 MiB of valid JSON":
                File.WriteAllText(path, BigValidObject(2 << 20), new UTF8Encoding(false));
                break;
            default:
                throw new ArgumentException("unknown kind " + kind, nameof(kind));
        }
    }

    /// <summary>True when the path is still something a reader must refuse (not a regular file).</summary>
    public static bool IsSpecial(string path) =>
        Directory.Exists(path) || new FileInfo(path).LinkTarget != null || (File.Exists(path) && IsFifo(path));

    public static string BigValidObject(int atLeastBytes)
    {
        var sb = new StringBuilder("{");
        // The length is checked before each pair and the closing brace comes after, so the result
        // may overshoot: for 10 it grows from 1 to 9 to 18 characters and ends at 19. The text is
        // all ASCII, so characters equal bytes.
        for (int i = 0; sb.Length < atLeastBytes; i++)
        {
            sb.Append(i == 0 ? "" : ",").Append("\"key").Append(i).Append("\":").Append(i);
        }

        return sb.Append('}').ToString();
    }

    public static void MakeFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("mkfifo", [path]) { RedirectStandardError = true })!;
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException("mkfifo failed: " + p.StandardError.ReadToEnd());
        }
    }

    private static bool IsFifo(string path)
    {
        // Asks for the file type by name instead of opening the path, since opening a pipe without
        // a writer would block.
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var type = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return type.Contains("fifo", StringComparison.Ordinal);
    }

    /// <summary>Runs <paramref name="action"/> and fails the test instead of hanging the suite when it blocks.</summary>
    public static T WithinSeconds<T>(int seconds, Func<T> action)
    {
        // A timeout does not cancel the action, which keeps its pool thread while it blocks. If
        // the action throws in time, Wait rethrows that wrapped in an AggregateException.
        var task = Task.Run(action);
        if (!task.Wait(TimeSpan.FromSeconds(seconds)))
        {
            throw new TimeoutException("the read blocked");
        }

        return task.Result;
    }
}
