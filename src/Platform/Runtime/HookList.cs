using Boulevard.Platform.Objects;

namespace Boulevard.Platform.Runtime;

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
    private int _dispatching;
    // Index of the component whose hook is running, so dispatch can go on after one that throws.
    private int _cursor;
    private readonly List<Component> _addedDuringDispatch = new();

    public HookList(FrameHook hook) => _hook = hook;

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
        // Nothing is appended or compacted while dispatching, so this snapshot stays valid throughout.
        var items = _items;
        var n = _count;
        var outerCursor = _cursor;
        _dispatching++;
        try
        {
            var from = 0;
            while (from < n)
            {
                try
                {
                    Run(items, from, n);
                    break;
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    from = _cursor + 1;
                }
            }
        }
        finally
        {
            _dispatching--;
            _cursor = outerCursor;
        }
        if (_dispatching == 0)
            Settle();
    }

    /// <summary>
    /// The hot loop, kept free of exception handling so the index stays in a register; the position is
    /// published in <see cref="_cursor"/> (a plain store) so a throwing hook can be stepped over.
    /// </summary>
    private void Run(Component?[] items, int from, int n)
    {
        var span = new ReadOnlySpan<Component?>(items, 0, n);
        switch (_hook)
        {
            case FrameHook.Frame:
                for (var i = from; i < span.Length; i++)
                {
                    if (span[i] is { } c)
                    {
                        _cursor = i;
                        c.OnFrame();
                    }
                }
                break;
            case FrameHook.LateFrame:
                for (var i = from; i < span.Length; i++)
                {
                    if (span[i] is { } c)
                    {
                        _cursor = i;
                        c.OnLateFrame();
                    }
                }
                break;
            case FrameHook.PhysicsStep:
                for (var i = from; i < span.Length; i++)
                {
                    if (span[i] is { } c)
                    {
                        _cursor = i;
                        c.OnPhysicsStep();
                    }
                }
                break;
            case FrameHook.DrawGui:
                for (var i = from; i < span.Length; i++)
                {
                    if (span[i] is { } c)
                    {
                        _cursor = i;
                        c.OnDrawGui();
                    }
                }
                break;
        }
    }

    private void Settle()
    {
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
            _items[w++] = c;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
            if (_items[i] is { } c)
                c.HookSlots[(int)_hook] = -1;
        Array.Clear(_items);
        _count = _holes = 0;
        _addedDuringDispatch.Clear();
    }
}
