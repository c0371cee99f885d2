using Trestlan.Platform;
using Trestlan.Tests;

namespace Trestlan.Game.Tests;

/// <summary>What a save costs the main thread: the file is opened, written and renamed, and the map is written
/// through buffers kept from the last save, so the cost does not grow with the number of keys; on Linux the file is
/// written through a path made once, and a save made in play allocates nothing.</summary>
public sealed class StoreSaveAllocationTests : IDisposable
{
    private readonly TempFolder _dir = new();
    private readonly Log _log = new(console: false);

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
    }

    private static long BytesPerSave(FileIntStore store, int keys)
    {
        for (int k = 0; k < keys; k++)
        {
            store.SetInt("Key" + k, k);
        }

        // Two warm saves: the first grows the buffers to the map's size.
        for (int i = 0; i < 2; i++)
        {
            store.SetInt("Key0", 100 + i);
            store.FrameEnded();
        }

        const int saves = 20;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < saves; i++)
        {
            store.SetInt("Key0", i);
            store.FrameEnded();
        }

        long bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / saves;
        Assert.Equal(saves + 2, store.SaveCount);
        return bytes;
    }

    [Fact]
    public void ASaveCostsTheSameWhateverTheNumberOfKeysAndNothingOnLinux()
    {
        long few, many;
        using (var store = new FileIntStore(Path.Combine(_dir.Path, "few"), _log))
        {
            few = BytesPerSave(store, 5);
        }

        using (var store = new FileIntStore(Path.Combine(_dir.Path, "many"), _log))
        {
            many = BytesPerSave(store, 200);
        }

        Console.WriteLine($"bytes a save: {few} with 5 keys, {many} with 200");
        Assert.Equal(few, many);
        Assert.InRange(few, 0, OperatingSystem.IsLinux() ? 0 : 1024);
    }
}
