namespace Vop.Game.Platform;

/// <summary>
/// The platform bridge to the app's plug-ins: classes opened by their full name, static methods and fields,
/// objects created and called by method name with an argument list, handles released when done. The desktop
/// program registers a C# plug-in for each class name the game uses; a class, method or field that is not there
/// fails with a <see cref="JavaException"/>, as the bridge on a phone fails.
/// </summary>
public sealed class JavaBridge
{
    private readonly Dictionary<string, PluginClass> classes = new(StringComparer.Ordinal);
    private readonly PluginObject activity = new Activity();
    private int liveHandles;

    /// <summary>Handles opened and not yet released (classes and objects).</summary>
    public int LiveHandles => liveHandles;

    /// <summary>Makes the class known by this name; a second registration replaces the first.</summary>
    public void Register(string className, PluginClass plugin) => classes[className] = plugin;

    public bool HasClass(string className) => classes.ContainsKey(className);

    /// <summary>A handle on the class; fails when no plug-in has this name.</summary>
    public JavaClass OpenClass(string className)
    {
        if (!classes.TryGetValue(className, out var plugin))
            throw new JavaException($"java.lang.ClassNotFoundException: {className}");
        return new JavaClass(this, className, plugin);
    }

    /// <summary>Creates an object of the class with these constructor arguments.</summary>
    public JavaObject NewObject(string className, params object?[] args)
    {
        using var type = OpenClass(className);
        return Wrap(type.Plugin.New(Unwrap(args)), className);
    }

    /// <summary>The app's current activity (the window the plug-ins show their notices in).</summary>
    public JavaObject CurrentActivity() => Wrap(activity, "android.app.Activity");

    internal JavaObject Wrap(PluginObject target, string className)
    {
        target.Handles++;
        return new JavaObject(this, className, target);
    }

    internal void Opened() => liveHandles++;

    internal void Released() => liveHandles--;

    /// <summary>Plug-ins are given the objects themselves, not the handles the game holds on them.</summary>
    internal static object?[] Unwrap(object?[]? args)
    {
        if (args is null) return [];
        var plain = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) plain[i] = args[i] is JavaObject o ? o.Target : args[i];
        return plain;
    }

    private sealed class Activity : PluginObject
    {
        public override object? Call(string method, object?[] args) => throw NoMethod("android.app.Activity", method, args);
    }
}

/// <summary>A failure of the bridge or of a plug-in call: an unknown class, method or field, wrong arguments, a released handle.</summary>
public sealed class JavaException(string message) : Exception(message);

/// <summary>A handle on a class: its static methods and fields. Dispose releases it.</summary>
public sealed class JavaClass : IDisposable
{
    private readonly JavaBridge bridge;
    private bool released;

    internal JavaClass(JavaBridge bridge, string name, PluginClass plugin)
    {
        this.bridge = bridge;
        Name = name;
        Plugin = plugin;
        bridge.Opened();
    }

    public string Name { get; }
    internal PluginClass Plugin { get; }

    /// <summary>Calls a static method; an object it returns comes back as a new handle.</summary>
    public T CallStatic<T>(string method, params object?[] args) => Result<T>(Live.Plugin.CallStatic(method, JavaBridge.Unwrap(args)), method);

    public void CallStatic(string method, params object?[] args) => Live.Plugin.CallStatic(method, JavaBridge.Unwrap(args));

    public T GetStatic<T>(string field) => Result<T>(Live.Plugin.GetStatic(field), field);

    private JavaClass Live => released ? throw new JavaException($"the handle on {Name} was released") : this;

    private T Result<T>(object? value, string member)
    {
        if (value is PluginObject o && typeof(T) == typeof(JavaObject)) return (T)(object)bridge.Wrap(o, Name);
        return JavaObject.Convert<T>(value, Name, member);
    }

    public void Dispose()
    {
        if (released) return;
        released = true;
        bridge.Released();
    }
}

/// <summary>A handle on a plug-in object: instance calls by method name. Dispose releases it.</summary>
public sealed class JavaObject : IDisposable
{
    private readonly JavaBridge bridge;
    private PluginObject? target;

    internal JavaObject(JavaBridge bridge, string className, PluginObject target)
    {
        this.bridge = bridge;
        ClassName = className;
        this.target = target;
        bridge.Opened();
    }

    public string ClassName { get; }

    internal PluginObject Target => target ?? throw new JavaException($"the handle on an object of {ClassName} was released");

    public void Call(string method, params object?[] args) => Target.Call(method, JavaBridge.Unwrap(args));

    public T Call<T>(string method, params object?[] args)
    {
        var value = Target.Call(method, JavaBridge.Unwrap(args));
        if (value is PluginObject o && typeof(T) == typeof(JavaObject)) return (T)(object)bridge.Wrap(o, ClassName);
        return Convert<T>(value, ClassName, method);
    }

    internal static T Convert<T>(object? value, string className, string member)
    {
        if (value is T typed) return typed;
        if (value is null && default(T) is null) return default!;
        throw new JavaException($"java.lang.NoSuchMethodError: {className}.{member} does not return {typeof(T).Name}");
    }

    /// <summary>Releases the handle; the last handle on an object that holds resources lets them go.</summary>
    public void Dispose()
    {
        if (target is null) return;
        var released = target;
        target = null;
        bridge.Released();
        if (--released.Handles == 0) released.LastHandleReleased();
    }
}

/// <summary>What a plug-in class offers: static methods, static fields, a constructor. Each fails unless overridden.</summary>
public abstract class PluginClass
{
    protected PluginClass(string name) => Name = name;

    public string Name { get; }

    public virtual object? CallStatic(string method, object?[] args) => throw PluginObject.NoMethod(Name, method, args);

    public virtual object? GetStatic(string field) => throw new JavaException($"java.lang.NoSuchFieldError: no static field \"{field}\" in class {Name}");

    public virtual PluginObject New(object?[] args) => throw PluginObject.NoMethod(Name, "<init>", args);
}

/// <summary>A plug-in object: instance methods by name, each checking its own arguments.</summary>
public abstract class PluginObject
{
    /// <summary>Handles the game holds on this object.</summary>
    internal int Handles;

    /// <summary>Runs the method; unknown methods and wrong arguments fail with <see cref="NoMethod"/>.</summary>
    public abstract object? Call(string method, object?[] args);

    /// <summary>The last handle on the object was released.</summary>
    protected virtual void Release() { }

    internal void LastHandleReleased() => Release();

    /// <summary>The failure of a call whose name and argument types match no method.</summary>
    public static JavaException NoMethod(string className, string method, object?[] args) =>
        new($"java.lang.NoSuchMethodError: no method \"{method}\" taking ({string.Join(", ", args.Select(a => a?.GetType().Name ?? "null"))}) in class {className}");

    /// <summary>True when the arguments are exactly of these types, in this order (a null fits any reference type).</summary>
    public static bool Takes(object?[] args, params Type[] types)
    {
        if (args.Length != types.Length) return false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is null) { if (types[i].IsValueType) return false; continue; }
            if (!types[i].IsInstanceOfType(args[i])) return false;
        }
        return true;
    }
}
