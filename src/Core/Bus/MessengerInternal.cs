using System.Collections.Immutable;
using System.Collections.ObjectModel;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Boulevard.Platform.UI;

namespace Boulevard.Core;

/// <summary>
/// Shared state and checks behind the <see cref="Messenger"/> front ends. Game code goes through the
/// front ends; this class is public so that they, the engine reset and tests can reach it.
/// </summary>
/// <remarks>
/// Each event's handlers live in an array that is never written after it is published: adding and
/// removing build a new array and swap it in. A broadcast therefore takes its snapshot by reading one
/// reference, without copying or allocating, and handlers that add or remove during the broadcast
/// only affect later broadcasts. The array's element type is the handlers' delegate type, so the
/// broadcaster's signature check is a single comparison of the array's type.
/// Only the main thread uses the bus; there are no locks.
/// </remarks>
public static class MessengerInternal
{
    private static readonly Dictionary<string, ImmutableArray<Delegate>> table = new();

    /// <summary>Read-only view of the event table: event name to its handlers in registration order.</summary>
    public static readonly IReadOnlyDictionary<string, ImmutableArray<Delegate>> eventTable =
        new ReadOnlyDictionary<string, ImmutableArray<Delegate>>(table);

    /// <summary>Mode of every broadcast that is not given one.</summary>
    public static MessengerMode DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;

    /// <summary>Forgets every event and restores the default mode; part of the engine reset.</summary>
    public static void Reset()
    {
        table.Clear();
        DEFAULT_MODE = MessengerMode.REQUIRE_LISTENER;
    }

    public static void AddListener(string eventType, Delegate callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        OnListenerAdding(eventType, callback);

        var current = Handlers(table[eventType]);
        // Typed by the handler's own delegate type so that broadcasts can cast the array as a whole.
        var next = (Delegate[])Array.CreateInstance(callback.GetType(), current.Length + 1);
        Array.Copy(current, next, current.Length);
        next[current.Length] = callback;
        table[eventType] = ImmutableCollectionsMarshal.AsImmutableArray(next);
    }

    public static void RemoveListener(string eventType, Delegate handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        OnListenerRemoving(eventType, handler);

        var current = Handlers(table[eventType]);
        // Delegate equality is target plus method, so a handler made anew from the same pair matches.
        var index = Array.LastIndexOf(current, handler);
        if (index >= 0)
        {
            var next = (Delegate[])Array.CreateInstance(current.GetType().GetElementType()!, current.Length - 1);
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            table[eventType] = ImmutableCollectionsMarshal.AsImmutableArray(next);
        }

        OnListenerRemoved(eventType);
    }

    /// <summary>
    /// A copy of the event's handlers as <typeparamref name="T"/>, or null when the event has no entry.
    /// Raises the broadcast signature error when the handlers are of another type.
    /// </summary>
    public static T[]? GetInvocationList<T>(string eventType) where T : Delegate
    {
        if (!table.TryGetValue(eventType, out var entry))
        {
            return null;
        }
        return (T[])AsHandlerType<T>(eventType, entry).Clone();
    }

    public static void OnListenerAdding(string eventType, Delegate listenerBeingAdded)
    {
        if (!table.TryGetValue(eventType, out var entry))
        {
            table.Add(eventType, ImmutableArray<Delegate>.Empty);
            return;
        }
        if (entry.Length > 0 && entry[0].GetType() != listenerBeingAdded.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to add listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being added has type {2}",
                eventType, TypeName(entry[0].GetType()), TypeName(listenerBeingAdded.GetType())));
        }
    }

    public static void OnListenerRemoving(string eventType, Delegate listenerBeingRemoved)
    {
        if (!table.TryGetValue(eventType, out var entry))
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener for type {0} but Messenger doesn't know about this event type.",
                eventType));
        }
        if (entry.Length == 0)
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with for event type {0} but current listener is null.",
                eventType));
        }
        if (entry[0].GetType() != listenerBeingRemoved.GetType())
        {
            throw new ListenerException(string.Format(
                "Attempting to remove listener with inconsistent signature for event type {0}. Current listeners have type {1} and listener being removed has type {2}",
                eventType, TypeName(entry[0].GetType()), TypeName(listenerBeingRemoved.GetType())));
        }
    }

    public static void OnListenerRemoved(string eventType)
    {
        if (table.TryGetValue(eventType, out var entry) && entry.Length == 0)
        {
            table.Remove(eventType);
        }
    }

    public static void OnBroadcasting(string eventType, MessengerMode mode)
    {
        if (mode == MessengerMode.REQUIRE_LISTENER && !table.ContainsKey(eventType))
        {
            throw new BroadcastException(string.Format(
                "Broadcasting message {0} but no listener found.", eventType));
        }
    }

    public static BroadcastException CreateBroadcastSignatureException(string eventType) =>
        new(string.Format(
            "Broadcasting message {0} but listeners have a different signature than the broadcaster.",
            eventType));

    /// <summary>
    /// The broadcast's first two steps in one table look-up: the listener check of
    /// <see cref="OnBroadcasting"/>, then the snapshot of <see cref="GetInvocationList{T}"/>.
    /// Returns the shared array itself (never written after publication), or null when there is
    /// nothing to call.
    /// </summary>
    internal static T[]? Snapshot<T>(string eventType, MessengerMode mode) where T : Delegate
    {
        if (!table.TryGetValue(eventType, out var entry))
        {
            OnBroadcasting(eventType, mode);
            return null;
        }
        return AsHandlerType<T>(eventType, entry);
    }

    private static T[] AsHandlerType<T>(string eventType, ImmutableArray<Delegate> entry) where T : Delegate
    {
        var handlers = Handlers(entry);
        // Exact type only: array and delegate variance would pass an Action<object> list as Action<string>[].
        if (handlers.GetType() == typeof(T[]))
        {
            return Unsafe.As<T[]>(handlers);
        }
        // An entry left empty by a bare OnListenerAdding has an untyped array and nothing to call.
        if (handlers.Length == 0)
        {
            return [];
        }
        throw CreateBroadcastSignatureException(eventType);
    }

    private static Delegate[] Handlers(ImmutableArray<Delegate> entry) =>
        ImmutableCollectionsMarshal.AsArray(entry) ?? [];

    /// <summary>A readable C#-style name for a handler type, such as <c>Func&lt;Int32, String&gt;</c>.</summary>
    internal static string TypeName(Type type)
    {
        if (!type.IsGenericType)
        {
            return type.Name;
        }
        var name = type.Name;
        var tick = name.IndexOf('`');
        var builder = new StringBuilder(tick >= 0 ? name[..tick] : name).Append('<');
        var arguments = type.GetGenericArguments();
        for (var i = 0; i < arguments.Length; i++)
        {
            if (i > 0)
            {
                builder.Append(", ");
            }
            builder.Append(TypeName(arguments[i]));
        }
        return builder.Append('>').ToString();
    }

    public sealed class BroadcastException(string msg) : Exception(msg);

    public sealed class ListenerException(string msg) : Exception(msg);
}
