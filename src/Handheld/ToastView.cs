using System.Numerics;
using Boulevard.Platform;
using Boulevard.Platform.Objects;
using Boulevard.Platform.Rendering;
using Boulevard.Platform.Runtime;
using Boulevard.Platform.UI;

namespace Boulevard.Handheld;

/// <summary>
/// The desktop's toast: a short message in a dark box near the bottom of the window, shown for a while
/// and then faded out. Toasts shown while one is up wait their turn, as on a handheld.
/// </summary>
public static class ToastView
{
    public const float ShortSeconds = 2f;
    public const float LongSeconds = 3.5f;
    private const float FadeSeconds = 0.25f;

    private static readonly Queue<(string Text, float Seconds)> Waiting = new();
    private static GameObject? _box;
    private static Text? _label;

    static ToastView() => StaticState.Register(() =>
    {
        Waiting.Clear();
        _box = null;
        _label = null;
    });

    /// <summary>The message on screen now, or null.</summary>
    public static string? Current => _box is { IsDestroyed: false } b && b.ActiveSelf ? _label?.Content : null;

    /// <summary>Seconds the current toast stays, for tests.</summary>
    public static float CurrentDuration { get; private set; }

    /// <summary>Must run on the main thread (the bridge posts there).</summary>
    public static void Show(string text, float seconds)
    {
        Waiting.Enqueue((text, seconds));
        if (Current == null)
            Next();
    }

    private static void Next()
    {
        if (!Waiting.TryDequeue(out var toast))
            return;
        var services = HandheldServices.Instance;
        if (_box == null || _box.IsDestroyed)
        {
            _box = services.MakeWidget("Toast", null, new Vector2(0.5f, 0), new Vector2(0, 90), new Vector2(720, 64));
            _box.AddComponent<Image>(i => i.Color = new Color(0.1f, 0.1f, 0.1f, 0.85f));
            _label = services.MakeLabel("Toast Text", _box.Transform, "", 24, Color.White);
        }
        _box.SetActive(true);
        _label!.Content = toast.Text;
        CurrentDuration = toast.Seconds;
        var box = _box;
        foreach (var g in box.GetComponentsInChildren<Graphic>())
            g.CrossFadeAlpha(1, 0, true);
        var shownAt = Time.UnscaledTime;
        var fading = false;
        services.AddTicker(() =>
        {
            if (box.IsDestroyed || _box != box)
                return false;
            var age = Time.UnscaledTime - shownAt;
            if (!fading && age >= toast.Seconds)
            {
                fading = true;
                foreach (var g in box.GetComponentsInChildren<Graphic>())
                    g.CrossFadeAlpha(0, FadeSeconds, true);
            }
            if (age < toast.Seconds + FadeSeconds)
                return true;
            box.SetActive(false);
            Next();
            return false;
        });
    }
}
