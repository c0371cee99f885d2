using Trestlan.Platform;

namespace Trestlan.StoreWriter;

/// <summary>
/// Test helper: opens a store in the given folder and saves rising values as fast as it can, printing each value
/// once its save has returned, until it is killed. The tests kill it at a random moment and check the file.
/// </summary>
public static class Program
{
    private static readonly string[] Keys = ["LevelNumber", "Bus", "Sound", "Tutorial", "Rate_Us", "PopUp", "UserConsent", "isUserConsent", "shouldShowAd", "RATE"];

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Trestlan.StoreWriter DATA_DIR");
            return 2;
        }

        using var log = new Log(console: false);
        var store = new FileIntStore(args[0], log);
        int start = store.GetInt("LevelNumber") + 1;
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        for (int value = start; ; value++)
        {
            // Every key changes, so a half-written file could not pass for a whole one.
            for (int k = 0; k < Keys.Length; k++)
            {
                store.SetInt(Keys[k], value + k);
            }

            store.FrameEnded();
            if (!store.IsPersisting)
            {
                Console.Error.WriteLine("save failed");
                return 1;
            }

            output.WriteLine(value);
            output.Flush();
        }
    }
}
