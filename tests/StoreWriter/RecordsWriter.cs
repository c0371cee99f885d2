using Trestlan.Game;
using Trestlan.Platform;

namespace Trestlan.StoreWriter;

/// <summary>
/// Test helper mode: offers a better record of level 1 to the record book again and again (each one saved whole),
/// and prints each value once its save has returned, until it is killed.
/// </summary>
internal static class RecordsWriter
{
    public static int Run(string dataDir)
    {
        using var log = new Log(console: false);
        var book = new RecordBook(dataDir, log);
        int value = (int)(book.Best(0)?.TimeLeft ?? 0f);
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            value++;

            // Every field follows the value, so a record pieced together from two saves would show.
            if (!book.Offer(0, new LevelRecord(value, value % 7, value % 7 + 3, value + 0.5f)))
            {
                Console.Error.WriteLine("offer refused");
                return 1;
            }

            if (log.Snapshot().Exists(e => e.Level == LogLevel.Error))
            {
                Console.Error.WriteLine("save failed");
                return 1;
            }

            output.WriteLine(value);
            output.Flush();
        }
    }
}
