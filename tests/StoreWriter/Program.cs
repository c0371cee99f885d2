using Trestlan.Platform;

namespace Trestlan.StoreWriter;

/// <summary>
/// Test helper: runs an engine whose only component stores rising values every frame, and prints each value once
/// the frame that stored it has ended (the engine saves there), until it is killed. The tests kill it at a random
/// moment and check the file.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == "--records")
        {
            return RecordsWriter.Run(args[1]);
        }

        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Trestlan.StoreWriter [--records] DATA_DIR");
            return 2;
        }

        using var log = new Log(console: false);
        var store = new FileIntStore(args[0], log);
        var scenes = new SceneRegistry().Add(0, "Writer", s => s.Create("Writer").AddComponent<RisingValues>());
        var engine = new Engine(new EngineOptions { Scenes = scenes, Store = store, Log = log });
        engine.Scenes.LoadNow(0);
        var writer = engine.FindComponent<RisingValues>()!;
        writer.Value = store.GetInt("LevelNumber");
        var output = Console.Out;
        output.WriteLine("ready");
        output.Flush();
        while (true)
        {
            engine.Step(1 / 60f);
            if (!store.IsPersisting)
            {
                Console.Error.WriteLine("save failed");
                return 1;
            }

            output.WriteLine(writer.Value);
            output.Flush();
        }
    }

    /// <summary>Each frame stores the next value under every key, value + k under the k-th.</summary>
    private sealed class RisingValues : Component
    {
        private static readonly string[] s_keys = ["LevelNumber", "Bus", "Sound", "Tutorial", "Rate_Us", "PopUp", "UserConsent",
            "isUserConsent", "shouldShowAd", "RATE"];

        public int Value;

        protected override void Update()
        {
            Value++;

            // Every key changes, so a half-written file could not pass for a whole one.
            for (int k = 0; k < s_keys.Length; k++)
            {
                Engine.Store.SetInt(s_keys[k], Value + k);
            }
        }
    }
}
