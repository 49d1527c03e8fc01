/*
 * Keeps one hook's components in an array and calls them in order. Each component stores its own
 * index in HookSlots, with a negative value meaning it has no slot, so Add can spot duplicates and
 * Remove can find its entry without searching. Dispatch walks the array, and once the outermost
 * call ends, Settle closes up holes and appends the components that were waiting. Slots must
 * therefore change together with the array, and entries must not be moved while a dispatch is
 * running.
 */
namespace Boulevard.Platform;

/// <summary>
/// The started, active components that override one per-frame hook, in registration order. Removal
/// leaves a hole that dispatch skips, so a component deactivated mid-frame is not called later in that
/// frame; components added during dispatch wait for the next one.
/// </summary>
internal sealed class HookList
{
    private readonly FrameHook _hook;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    /// <summary>
    /// A depth rather than a flag, so a dispatch nested inside a hook does not settle the list
    /// under the outer loop.
    /// </summary>
    private int _dispatching;
    private readonly List<Component> _addedDuringDispatch = new();

    public HookList(FrameHook hook) => _hook = hook;

    /// <summary>
    /// Components still waiting in _addedDuringDispatch are not counted.
    /// </summary>
    public int Count => _count - _holes;

    public void Add(Component c)
    {
        if (c.HookSlots[(int)_hook] >= 0)
            return;
        if (_dispatching > 0)
        {
            if (!_addedDuringDispatch.Contains(c))
                _addedDuringDispatch.Add(c);
            return;
        }
        Append(c);
    }

    public void Remove(Component c)
    {
        var slot = c.HookSlots[(int)_hook];
        if (slot < 0)
        {
            // Without a slot the component may still be waiting, so it is dropped there too, or
            // Settle could append it.
            _addedDuringDispatch.Remove(c);
            return;
        }
        _items[slot] = null;
        c.HookSlots[(int)_hook] = -1;
        _holes++;
    }

    /// <summary>Calls the hook on every listed component; an exception is logged and the next one runs.</summary>
    public void Dispatch()
    {
        _dispatching++;
        var items = _items;
        var n = _count;
        // Declared outside the try so that after an exception the loop resumes just past the
        // component that threw.
        var i = 0;
        try
        {
            while (i < n)
            {
                try
                {
                    switch (_hook)
                    {
                        case FrameHook.Frame:
                            for (; i < n; i++)
                                items[i]?.OnFrame();
                            break;
                        case FrameHook.LateFrame:
                            for (; i < n; i++)
                                items[i]?.OnLateFrame();
                            break;
                        case FrameHook.PhysicsStep:
                            for (; i < n; i++)
                                items[i]?.OnPhysicsStep();
                            break;
                        case FrameHook.DrawGui:
                            for (; i < n; i++)
                                items[i]?.OnDrawGui();
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    i++;
                }
            }
        }
        finally
        {
            _dispatching--;
        }
        if (_dispatching == 0)
            Settle();
    }

    private void Settle()
    {
        // Compacts once a quarter of the entries are holes: with 64 entries, 15 holes stay (60 <
        // 64) and 16 trigger it.
        if (_holes > 0 && _holes * 4 >= _count)
            Compact();
        if (_addedDuringDispatch.Count > 0)
        {
            var added = _addedDuringDispatch.ToArray();
            _addedDuringDispatch.Clear();
            foreach (var c in added)
                if (c.IsActive && c.Started)
                    Append(c);
        }
    }

    private void Append(Component c)
    {
        if (_count == _items.Length)
        {
            // Reclaiming holes may free enough room; the array doubles only if it is still full.
            if (_holes > 0)
                Compact();
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        c.HookSlots[(int)_hook] = _count;
        _items[_count++] = c;
    }

    private void Compact()
    {
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null)
                continue;
            c.HookSlots[(int)_hook] = w;
            // The write index never passes the read index, so no unread entry is overwritten and
            // order is kept.
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        // Resetting the slots lets these components be added again; otherwise Add would take them
        // as already listed.
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c)
                c.HookSlots[(int)_hook] = -1;
        Array.Clear(_items);
        _count = _holes = 0;
        _addedDuringDispatch.Clear();
    }
}
