/*
 * Runs subscribed delegates synchronously inside Invoke, so a widget's setter or pointer handler
 * resumes only after its listeners finish.
 */
namespace Boulevard.Platform.UI;

/// <summary>A widget event with listeners called in the order they were added; a throwing listener is logged.</summary>
public sealed class UiEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action a) => _listeners.Add(a);

    /// <summary>
    /// Drops one matching entry, so a delegate added twice still runs once; an unknown one is
    /// ignored.
    /// </summary>
    public void RemoveListener(Action a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        // Walks a copy, because a listener that adds or removes listeners would otherwise break
        // the enumeration.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}

/// <summary>A widget event carrying a value.</summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> a) => _listeners.Add(a);

    public void RemoveListener(Action<T> a) => _listeners.Remove(a);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        // A listener that changes the widget's value again nests another Invoke, so later
        // listeners get the newer value first, then this older one.
        foreach (var l in _listeners.ToArray())
        {
            try
            {
                l(value);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
    }
}
