using System.Collections.Concurrent;
using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Handheld;

/// <summary>
/// The kept-alive object behind the desktop stand-ins of the handheld services (advertisements, toasts,
/// the user-interface thread of the Java bridge). It owns one overlay canvas above every scene canvas
/// and, once per frame, runs what was posted to the user-interface thread and advances the stand-ins.
/// </summary>
public sealed class HandheldServices : Component
{
    public const string ObjectName = "Platform Services";

    /// <summary>Above every scene canvas.</summary>
    public const int OverlaySortOrder = 10000;

    private static HandheldServices? _instance;
    private static readonly ConcurrentQueue<Action> UiQueue = new();
    private readonly List<Func<bool>> _tickers = new();

    static HandheldServices() => StaticState.Register(() =>
    {
        _instance = null;
        UiQueue.Clear();
    });

    public Canvas Overlay { get; private set; } = null!;

    /// <summary>The services object, made on first use.</summary>
    public static HandheldServices Instance
    {
        get
        {
            if (_instance == null || _instance.IsDestroyed)
            {
                var obj = new GameObject(ObjectName);
                obj.KeepAlive();
                var canvas = obj.AddComponent<Canvas>(c => c.SortOrder = OverlaySortOrder);
                _instance = obj.AddComponent<HandheldServices>(s => s.Overlay = canvas);
            }
            return _instance;
        }
    }

    /// <summary>Runs <paramref name="action"/> on the user-interface thread: here the main thread, at the next frame.</summary>
    public static void PostToUiThread(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _ = Instance;
        UiQueue.Enqueue(action);
    }

    /// <summary>Calls <paramref name="tick"/> every frame until it returns false.</summary>
    internal void AddTicker(Func<bool> tick) => _tickers.Add(tick);

    protected override void OnFrame()
    {
        while (UiQueue.TryDequeue(out var action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        for (var i = _tickers.Count - 1; i >= 0; i--)
        {
            bool more;
            try
            {
                more = _tickers[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e);
                more = false;
            }
            if (!more)
                _tickers.RemoveAt(i);
        }
    }

    protected override void OnDestroy()
    {
        if (_instance == this)
            _instance = null;
    }

    /// <summary>A widget object on the overlay canvas.</summary>
    internal GameObject MakeWidget(string name, Transform? parent, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent ?? Overlay.Transform, keepWorldPlacement: false);
        obj.RectTransform.Place(anchor, position, size);
        return obj;
    }

    internal Text MakeLabel(string name, Transform parent, string text, float fontSize, Color color)
    {
        var obj = new GameObject(name);
        obj.Transform.SetParent(parent, keepWorldPlacement: false);
        obj.RectTransform.Stretch(8);
        return obj.AddComponent<Text>(t =>
        {
            t.Content = text;
            t.FontSize = fontSize;
            t.Color = color;
        });
    }

    internal Button MakeButton(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Action onClick)
    {
        var obj = MakeWidget(name, parent, anchor, position, size);
        obj.AddComponent<Image>(i => i.Color = new Color(0.85f, 0.55f, 0.1f));
        var button = obj.AddComponent<Button>();
        MakeLabel(name + " Label", obj.Transform, caption, 22, Color.White);
        button.OnClick.AddListener(onClick);
        return button;
    }
}
