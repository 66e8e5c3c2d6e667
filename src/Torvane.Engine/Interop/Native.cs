using System.Reflection;

namespace Torvane.Engine.Interop;

/// <summary>A failure on the native side (unknown class or method, bad arguments, or the native code threw).</summary>
public sealed class NativeException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Native classes by full name. A native class is a plain object created by a factory from constructor arguments;
/// its public methods are called by name. The SDK sandbox registers the bridge class here on the desktop.
/// Thread-safe.
/// </summary>
public static class NativeRegistry
{
    static readonly Dictionary<string, Func<object?[], object>> Factories = new(StringComparer.Ordinal);

    /// <summary>Registers (or replaces) the class <paramref name="fullName"/>.</summary>
    public static void Register(string fullName, Func<object?[], object> factory)
    {
        ArgumentException.ThrowIfNullOrEmpty(fullName);
        ArgumentNullException.ThrowIfNull(factory);
        lock (Factories) Factories[fullName] = factory;
    }

    public static bool IsRegistered(string fullName)
    {
        lock (Factories) return Factories.ContainsKey(fullName);
    }

    public static void Unregister(string fullName)
    {
        lock (Factories) Factories.Remove(fullName);
    }

    internal static object Create(string fullName, object?[] args)
    {
        Func<object?[], object>? factory;
        lock (Factories) Factories.TryGetValue(fullName, out factory);
        if (factory == null) throw new NativeException("native class not found: " + fullName);
        try
        {
            return factory(args) ?? throw new NativeException("native class " + fullName + " produced no object");
        }
        catch (NativeException) { throw; }
        catch (Exception e) { throw new NativeException("constructing " + fullName + " failed: " + e.Message, e); }
    }

    internal static void Reset()
    {
        lock (Factories) Factories.Clear();
    }
}

/// <summary>
/// An instance of a registered native class. <see cref="Call"/> invokes a public method of the native object by
/// name with arguments; every failure arrives as a <see cref="NativeException"/>.
/// </summary>
public sealed class NativeObject
{
    /// <summary>Creates an instance of the native class <paramref name="className"/> with constructor arguments.</summary>
    public NativeObject(string className, params object?[] args)
    {
        ClassName = className;
        Instance = NativeRegistry.Create(className, Unwrap(args));
    }

    NativeObject(object instance, string className)
    {
        ClassName = className;
        Instance = instance;
    }

    /// <summary>Wraps an object the host made itself (the activity).</summary>
    internal static NativeObject Wrap(string className, object instance) => new(instance, className);

    public string ClassName { get; }

    /// <summary>The native side's object (what the registered factory made).</summary>
    public object Instance { get; }

    public void Call(string method, params object?[] args) => NativeCall.Invoke(Instance, ClassName, method, Unwrap(args));

    /// <summary>Calls <paramref name="method"/> and converts its result: null gives default (null for strings).</summary>
    public T? Call<T>(string method, params object?[] args) =>
        NativeCall.Convert<T>(NativeCall.Invoke(Instance, ClassName, method, Unwrap(args)), ClassName, method);

    static object?[] Unwrap(object?[]? args)
    {
        if (args == null) return [];
        object?[] copy = new object?[args.Length];
        for (int i = 0; i < args.Length; i++) copy[i] = args[i] is NativeObject o ? o.Instance : args[i];
        return copy;
    }
}

/// <summary>
/// Base of callback objects handed to the native side: implements the native interface named
/// <see cref="InterfaceName"/>. The native side calls <see cref="Invoke"/> with a method name, on threads of its
/// own; by default that runs the public method of that name on the derived class.
/// </summary>
public abstract class NativeProxy
{
    protected NativeProxy(string interfaceName)
    {
        InterfaceName = interfaceName;
    }

    public string InterfaceName { get; }

    /// <summary>Called by the native side. Failures come back to it as <see cref="NativeException"/>.</summary>
    public virtual object? Invoke(string methodName, params object?[] args) =>
        NativeCall.Invoke(this, InterfaceName, methodName, args ?? []);
}

/// <summary>The host's current activity: the object the native side receives as its context.</summary>
public static class NativeActivity
{
    public const string ClassName = "torvane.engine.Activity";

    static readonly NativeObject Activity = NativeObject.Wrap(ClassName, new ActivityObject());

    public static NativeObject Current => Activity;

    /// <summary>What the native side sees as the activity: the application's folders and version.</summary>
    public sealed class ActivityObject
    {
        public string getDataDir() => Application.PersistentDataPath;
        public string getPackageVersion() => Application.Version;
        public string getStreamingAssetsPath() => Application.StreamingAssetsPath;
    }
}

static class NativeCall
{
    public static object? Invoke(object target, string owner, string method, object?[] args)
    {
        MethodInfo? found = null;
        foreach (MethodInfo m in target.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            if (m.Name != method) continue;
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length != args.Length || !Fits(ps, args)) continue;
            found = m;
            break;
        }
        if (found == null)
            throw new NativeException("no method " + owner + "." + method + " taking " + args.Length + " argument(s) of those types");
        try
        {
            return found.Invoke(target, args);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            if (e.InnerException is NativeException ne) throw ne;
            throw new NativeException(owner + "." + method + " failed: " + e.InnerException.Message, e.InnerException);
        }
    }

    static bool Fits(ParameterInfo[] ps, object?[] args)
    {
        for (int i = 0; i < ps.Length; i++)
        {
            Type t = ps[i].ParameterType;
            object? a = args[i];
            if (a == null)
            {
                if (t.IsValueType && Nullable.GetUnderlyingType(t) == null) return false;
            }
            else if (!t.IsInstanceOfType(a)) return false;
        }
        return true;
    }

    public static T? Convert<T>(object? value, string owner, string method)
    {
        if (value == null) return default;
        if (value is T t) return t;
        try
        {
            return (T)System.Convert.ChangeType(value, Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T), System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is InvalidCastException or FormatException or OverflowException)
        {
            throw new NativeException(owner + "." + method + " returned " + value.GetType().Name + ", not " + typeof(T).Name, e);
        }
    }
}
