namespace QORA;

/// <summary>A string-keyed publish/subscribe bus for the main thread.</summary>
public sealed class Observer : Singleton<Observer>
{
    public readonly Dictionary<string, List<Action<object?>?>> Listeners = new(StringComparer.Ordinal);

    public Observer Subcribe(string key, Action<object?>? callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Listeners.TryGetValue(key, out var list))
        {
            list = new List<Action<object?>?>();
            Listeners.Add(key, list);
        }

        list.Add(callback);
        return this;
    }

    public Observer UnSubcribe(string key, Action<object?>? callback)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Listeners.TryGetValue(key, out var list))
        {
            list.Remove(callback);
        }

        return this;
    }

    /// <summary>Calls the key's callbacks in order with <paramref name="value"/>; a callback's error is logged and the rest still run.
    /// A callback that changes its own key's list ends the notification with an error to the caller.</summary>
    public Observer Notify(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!Listeners.TryGetValue(key, out var list))
        {
            return this;
        }

        // The list's own enumerator stops the walk (with an error to the caller) if a callback changed this key's list.
        foreach (var callback in list)
        {
            if (callback == null)
            {
                continue;
            }

            try
            {
                callback(value);
            }
            catch (Exception e)
            {
                Engine.Log.Error($"{ServiceStatics.Tag}====>Notify action on key {key} error: {e}<====");
            }
        }

        return this;
    }
}
