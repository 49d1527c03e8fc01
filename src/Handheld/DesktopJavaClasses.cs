
/*
 * Supplies the Java classes that JavaBridge finds by name, as tables of C# delegates plus small
 * peer objects that answer instance calls. A toast takes the whole path: read the current
 * activity, wrap the text, pass both to makeText, then call show on the result from a runnable
 * given to runOnUiThread. Names match exactly, and an unknown method or field throws a
 * JavaException worded like the Java error.
 */
namespace Boulevard.Handheld;

/// <summary>
/// C# implementations of the handheld classes the game reaches through the bridge: the engine's player
/// class with its running activity, java.lang.String, and android.widget.Toast drawn by <see cref="ToastView"/>.
/// </summary>
internal static class DesktopJavaClasses
{
    public const int LengthShort = 0;
    public const int LengthLong = 1;

    /// <summary>
    /// Called by JavaBridge.Find under its lock while the registry is empty. The delegates stored
    /// here run later, outside that lock.
    /// </summary>
    public static void RegisterAll(Dictionary<string, JavaClassDefinition> classes)
    {
        var player = new JavaClassDefinition(JavaBridge.PlayerClass);
        // Each read wraps a new, stateless ActivityPeer, so callers must recognise the activity by
        // peer type, not by reference.
        player.StaticFields["currentActivity"] = () => new JavaObject("android.app.Activity", new ActivityPeer());
        classes[player.Name] = player;

        var text = new JavaClassDefinition("java.lang.String")
        {
            Constructor = args => new StringPeer(Arg<string>(args, 0, "java.lang.String(String)") ?? ""),
        };
        classes[text.Name] = text;

        var toast = new JavaClassDefinition("android.widget.Toast");
        toast.StaticFields["LENGTH_SHORT"] = () => LengthShort;
        toast.StaticFields["LENGTH_LONG"] = () => LengthLong;
        toast.StaticMethods["makeText"] = args =>
        {
            // Arg lets null through for reference types, so this pattern also turns away a null
            // context.
            if (Arg<JavaObject>(args, 0, "Toast.makeText context") is not { Peer: ActivityPeer })
                throw new JavaException("Toast.makeText needs the activity as its context");
            var message = Arg<object>(args, 1, "Toast.makeText text") switch
            {
                JavaObject { Peer: StringPeer s } => s.Value,
                string s => s,
                var other => throw new JavaException($"Toast.makeText text is not a CharSequence: {other}"),
            };
            var duration = Arg<int>(args, 2, "Toast.makeText duration");
            return new JavaObject("android.widget.Toast", new ToastPeer(message, duration));
        };
        classes[toast.Name] = toast;
    }

    /// <summary>
    /// Conversion is a plain type test: a boxed long 1 fails as an int, and null passes only where
    /// T can hold it.
    /// </summary>
    private static T Arg<T>(object?[] args, int index, string what)
    {
        if (index >= args.Length)
            throw new JavaException($"{what}: missing argument");
        return JavaBridge.Convert<T>(args[index], what);
    }

    private sealed class ActivityPeer : IJavaPeer
    {
        public object? Call(string method, object?[] args)
        {
            if (method != "runOnUiThread")
                throw new JavaException($"java.lang.NoSuchMethodError: android.app.Activity.{method}");
            var runnable = Arg<JavaRunnable>(args, 0, "runOnUiThread");
            // Only queues the action; it runs in a later OnFrame of HandheldServices, after this
            // call has returned.
            HandheldServices.PostToUiThread(runnable.Run);
            return null;
        }

        public object? Get(string field) => throw new JavaException($"java.lang.NoSuchFieldError: android.app.Activity.{field}");
    }

    private sealed class StringPeer(string value) : IJavaPeer
    {
        public string Value => value;

        public object? Call(string method, object?[] args) => method switch
        {
            "toString" => value,
            "length" => value.Length,
            _ => throw new JavaException($"java.lang.NoSuchMethodError: java.lang.String.{method}"),
        };

        public object? Get(string field) => throw new JavaException($"java.lang.NoSuchFieldError: java.lang.String.{field}");
    }

    private sealed class ToastPeer(string text, int duration) : IJavaPeer
    {
        public object? Call(string method, object?[] args)
        {
            if (method != "show")
                throw new JavaException($"java.lang.NoSuchMethodError: android.widget.Toast.{method}");
            // Duration 1 gives 3.5 seconds; every other value gives 2. ToastView touches widgets
            // directly, so this must run on the main thread.
            ToastView.Show(text, duration == LengthLong ? ToastView.LongSeconds : ToastView.ShortSeconds);
            return null;
        }

        public object? Get(string field) => throw new JavaException($"java.lang.NoSuchFieldError: android.widget.Toast.{field}");
    }
}
