namespace Trestlan.Platform;

public sealed partial class Engine
{
    /// <summary>
    /// Runs <paramref name="hook"/> on <paramref name="owner"/>; an exception in game code is logged with its full text
    /// and the frame goes on.
    /// </summary>
    // Hooks go through a cached static lambda: a method group (c.OnEnable) would make a delegate on every call.
    internal void Guarded(Action<Component> hook, Component owner)
    {
        try
        {
            hook(owner);
        }
        catch (Exception e)
        {
            Unhandled(e, owner);
        }
    }

    /// <summary>Runs <paramref name="action"/>; an exception in game code is logged with its full text and the frame goes on.</summary>
    internal void Guarded(Action action, Component? owner)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            Unhandled(e, owner);
        }
    }

    internal void Unhandled(Exception e, Component? owner) =>
        Log.Error(owner == null ? $"Unhandled error: {e}" : $"Unhandled error in {owner}: {e}");
}
