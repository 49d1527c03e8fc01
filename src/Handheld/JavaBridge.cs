using Boulevard.Platform.Runtime;

namespace Boulevard.Handheld;

/// <summary>Raised for a class, field or method the bridge does not know, as the Java side would.</summary>
public sealed class JavaException : Exception
{
    public JavaException(string message) : base(message) { }
}

/// <summary>The C# side of an object reached through the bridge: instance calls and fields by name.</summary>
public interface IJavaPeer
{
    object? Call(string method, object?[] args);

    object? Get(string field);
}

/// <summary>A java.lang.Runnable made from C#, handed to calls that take one.</summary>
public sealed class JavaRunnable
{
    public JavaRunnable(Action run) => Run = run ?? throw new ArgumentNullException(nameof(run));

    public Action Run { get; }
}

/// <summary>
/// What a Java class offers through the bridge: a constructor, static fields and static methods, each by
/// name. On the desktop these are C# implementations of the few handheld classes the game speaks to.
/// </summary>
public sealed class JavaClassDefinition
{
    public JavaClassDefinition(string name) => Name = name;

    public string Name { get; }

    public Func<object?[], IJavaPeer>? Constructor { get; init; }

    public Dictionary<string, Func<object?>> StaticFields { get; } = new(StringComparer.Ordinal);

    public Dictionary<string, Func<object?[], object?>> StaticMethods { get; } = new(StringComparer.Ordinal);
}

/// <summary>The registry of bridged classes. The desktop stand-ins are registered on first use.</summary>
public static class JavaBridge
{
    /// <summary>The engine's player class, whose static "currentActivity" is the running activity.</summary>
    public const string PlayerClass = "org.boulevard.engine.GamePlayer";

    private static readonly Dictionary<string, JavaClassDefinition> Classes = new(StringComparer.Ordinal);

    static JavaBridge()
    {
        StaticState.Register(() =>
        {
            lock (Classes)
                Classes.Clear();
        });
    }

    public static void Register(JavaClassDefinition definition)
    {
        lock (Classes)
            Classes[definition.Name] = definition;
    }

    internal static JavaClassDefinition Find(string name)
    {
        lock (Classes)
        {
            if (Classes.Count == 0)
                DesktopJavaClasses.RegisterAll(Classes);
            return Classes.TryGetValue(name, out var d) ? d : throw new JavaException($"java.lang.ClassNotFoundException: {name}");
        }
    }

    internal static T Convert<T>(object? value, string what)
    {
        if (value is T t)
            return t;
        if (value == null && default(T) == null)
            return default!;
        throw new JavaException($"{what} is not a {typeof(T).Name}");
    }
}

/// <summary>A Java class reached by name: static fields and static methods.</summary>
public sealed class JavaClass
{
    private readonly JavaClassDefinition _definition;

    public JavaClass(string className)
    {
        ClassName = className;
        _definition = JavaBridge.Find(className);
    }

    public string ClassName { get; }

    public T GetStatic<T>(string field)
    {
        if (!_definition.StaticFields.TryGetValue(field, out var get))
            throw new JavaException($"java.lang.NoSuchFieldError: {ClassName}.{field}");
        return JavaBridge.Convert<T>(get(), $"{ClassName}.{field}");
    }

    public T CallStatic<T>(string method, params object?[] args) =>
        JavaBridge.Convert<T>(Invoke(method, args), $"{ClassName}.{method}()");

    public void CallStatic(string method, params object?[] args) => Invoke(method, args);

    private object? Invoke(string method, object?[] args)
    {
        if (!_definition.StaticMethods.TryGetValue(method, out var call))
            throw new JavaException($"java.lang.NoSuchMethodError: {ClassName}.{method}");
        return call(args);
    }
}

/// <summary>A Java object: made by a class's constructor or returned by a call; instance calls by name.</summary>
public sealed class JavaObject
{
    public JavaObject(string className, params object?[] args)
    {
        ClassName = className;
        var definition = JavaBridge.Find(className);
        Peer = definition.Constructor?.Invoke(args) ?? throw new JavaException($"java.lang.InstantiationException: {className}");
    }

    public JavaObject(string className, IJavaPeer peer)
    {
        ClassName = className;
        Peer = peer;
    }

    public string ClassName { get; }

    public IJavaPeer Peer { get; }

    public T Call<T>(string method, params object?[] args) => JavaBridge.Convert<T>(Peer.Call(method, args), $"{ClassName}.{method}()");

    public void Call(string method, params object?[] args) => Peer.Call(method, args);

    public T Get<T>(string field) => JavaBridge.Convert<T>(Peer.Get(field), $"{ClassName}.{field}");
}
