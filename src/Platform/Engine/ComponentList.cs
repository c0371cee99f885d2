/*
 * Keeps one hook's components in call order. Each component stores its own slot through the two
 * delegates, with -1 for not listed, so Add and Remove need no search. Engine.RunHook walks the
 * slots by index, skips nulls and calls Compact last, since compacting moves components to lower
 * slots.
 */
namespace Trestlan.Platform;

/// <summary>
/// Plain array of components for one per-frame hook. Removal leaves a hole that is compacted
/// after the loop, so enabling or destroying things inside a callback cannot corrupt iteration.
/// </summary>
internal sealed class ComponentList
{
    private readonly Func<Component, int> _getSlot;
    private readonly Action<Component, int> _setSlot;
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;

    public ComponentList(Func<Component, int> getSlot, Action<Component, int> setSlot)
    {
        _getSlot = getSlot;
        _setSlot = setSlot;
    }

    /// <summary>
    /// Includes holes until Compact runs, so an index loop must expect nulls.
    /// </summary>
    public int Count => _count;

    public Component? this[int i] => _items[i];

    public void Add(Component c)
    {
        if (_getSlot(c) >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        _items[_count] = c;
        _setSlot(c, _count);
        _count++;
    }

    public void Remove(Component c)
    {
        int slot = _getSlot(c);
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        _setSlot(c, -1);
        _holes = true;
    }

    public void Compact()
    {
        if (!_holes)
        {
            return;
        }

        int write = 0;
        for (int i = 0; i < _count; i++)
        {
            var c = _items[i];
            if (c == null)
            {
                continue;
            }

            _items[write] = c;
            _setSlot(c, write);
            write++;
        }

        // With A, a hole and C, C has moved to slot 1; clearing slot 2 drops the stale second
        // reference.
        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = false;
    }
}
