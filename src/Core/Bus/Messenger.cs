/*
 * Typed entry points to one event table held by MessengerInternal, with a class for each argument
 * count from zero to three. Adding and removing pass the delegate on, while a broadcast takes a
 * snapshot of the handlers and calls them in registration order on the caller's stack. All the
 * classes share the same event names, so a name belongs to whichever exact delegate type
 * registered first, and using it with another type throws. An exception from a handler reaches the
 * broadcaster and skips the handlers after it.
 */
namespace Boulevard.Core;

/// <summary>Event bus front end for events with no arguments.</summary>
public static class Messenger
{
    /// <summary>
    /// Adding the same handler twice stores two entries, so it runs twice per broadcast and needs
    /// two removals.
    /// </summary>
    public static void AddListener(string eventType, Action handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// The return type is part of the stored signature: an event that already has Action handlers
    /// rejects a Func with a ListenerException.
    /// </summary>
    public static void AddListener<TReturn>(string eventType, Func<TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// Throws ListenerException when the event has no entry or holds another delegate type; an
    /// unknown handler of the right type is ignored. Removing the last handler drops the event, so
    /// a later broadcast that requires a listener throws.
    /// </summary>
    public static void RemoveListener(string eventType, Action handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    /// <summary>
    /// DEFAULT_MODE is a mutable field read at each call, so changing it affects later broadcasts
    /// that name no mode.
    /// </summary>
    public static void Broadcast(string eventType) =>
        Broadcast(eventType, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Action>(eventType, mode);
        if (handlers is null)
        {
            // Reached only when the mode does not require a listener; otherwise Snapshot has
            // already thrown for the absent event.
            return;
        }
        // The array is never modified, so a handler removed by an earlier one during this loop is
        // still called this time.
        foreach (var handler in handlers)
        {
            handler();
        }
    }

    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall) =>
        Broadcast(eventType, returnCall, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Results are not collected: with handlers returning 2 and 5, the order is first handler,
    /// returnCall(2), second handler, returnCall(5).
    /// </summary>
    public static void Broadcast<TReturn>(string eventType, Action<TReturn> returnCall, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Func<TReturn>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            returnCall(handler());
        }
    }
}

/// <summary>Event bus front end for events with one argument.</summary>
public static class Messenger<T>
{
    /// <summary>
    /// The handler's runtime type is what gets stored. An Action&lt;object&gt; passed to
    /// Messenger&lt;string&gt; through variance stays an Action&lt;object&gt;, which a
    /// Messenger&lt;string&gt; broadcast rejects.
    /// </summary>
    public static void AddListener(string eventType, Action<T> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1) =>
        Broadcast(eventType, arg1, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// T must match the registration exactly: Messenger&lt;object&gt; cannot reach handlers added
    /// through Messenger&lt;string&gt;, even when arg1 is a string.
    /// </summary>
    public static void Broadcast(string eventType, T arg1, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Action<T>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            // Handlers receive the same arg1, so with a reference type, changes made by one are
            // seen by the next.
            handler(arg1);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, returnCall, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// TReturn must also match exactly; handlers stored as Func&lt;T, int&gt; cause a
    /// BroadcastException when TReturn is object.
    /// </summary>
    public static void Broadcast<TReturn>(string eventType, T arg1, Action<TReturn> returnCall, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Func<T, TReturn>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            returnCall(handler(arg1));
        }
    }
}

/// <summary>Event bus front end for events with two arguments.</summary>
public static class Messenger<T, U>
{
    /// <summary>
    /// Argument order counts: Messenger&lt;int, string&gt; and Messenger&lt;string, int&gt; cannot
    /// share an event name.
    /// </summary>
    public static void AddListener(string eventType, Action<T, U> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, U, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void RemoveListener(string eventType, Action<T, U> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, U, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2) =>
        Broadcast(eventType, arg1, arg2, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, U arg2, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Action<T, U>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            handler(arg1, arg2);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, returnCall, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// Finds only Func handlers; if the event holds Action handlers, Snapshot throws before any of
    /// them runs.
    /// </summary>
    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, Action<TReturn> returnCall, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Func<T, U, TReturn>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            returnCall(handler(arg1, arg2));
        }
    }
}

/// <summary>Event bus front end for events with three arguments.</summary>
public static class Messenger<T, U, V>
{
    public static void AddListener(string eventType, Action<T, U, V> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    public static void AddListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) =>
        MessengerInternal.AddListener(eventType, handler);

    /// <summary>
    /// A new delegate made from the same target and method matches, so callers need not keep the
    /// instance they added.
    /// </summary>
    public static void RemoveListener(string eventType, Action<T, U, V> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void RemoveListener<TReturn>(string eventType, Func<T, U, V, TReturn> handler) =>
        MessengerInternal.RemoveListener(eventType, handler);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3) =>
        Broadcast(eventType, arg1, arg2, arg3, MessengerInternal.DEFAULT_MODE);

    public static void Broadcast(string eventType, T arg1, U arg2, V arg3, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Action<T, U, V>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            handler(arg1, arg2, arg3);
        }
    }

    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall) =>
        Broadcast(eventType, arg1, arg2, arg3, returnCall, MessengerInternal.DEFAULT_MODE);

    /// <summary>
    /// With no entry and a mode that allows it, returnCall is never invoked, so callers need their
    /// own starting value for the result.
    /// </summary>
    public static void Broadcast<TReturn>(string eventType, T arg1, U arg2, V arg3, Action<TReturn> returnCall, MessengerMode mode)
    {
        var handlers = MessengerInternal.Snapshot<Func<T, U, V, TReturn>>(eventType, mode);
        if (handlers is null)
        {
            return;
        }
        foreach (var handler in handlers)
        {
            returnCall(handler(arg1, arg2, arg3));
        }
    }
}
