/*
 * Checks the bridge that creates native objects by class name and calls their methods by name,
 * with a plain C# class in the native role. The constructor registers a factory under the class
 * name and Dispose removes it, so every test runs with the class known. Calls go out through
 * NativeObject to Bridge, and events come back from Listener through a NativeProxy to EventProxy.
 */
using Torvane.Engine.Interop;

namespace Torvane.Engine.Tests;

public sealed class InteropTests : IDisposable
{
    const string ClassName = "com.example.Bridge";

    /// <summary>
    /// The factory gets the constructor arguments as a list. With none given, the tag falls back to
    /// "none" instead of failing.
    /// </summary>
    public InteropTests() => NativeRegistry.Register(ClassName, args => new Bridge((string?)args.ElementAtOrDefault(0) ?? "none"));

    public void Dispose() => NativeRegistry.Unregister(ClassName);

    /// <summary>
    /// Its methods are found by name at run time, so renaming one breaks the strings in the tests
    /// and not the build.
    /// </summary>
    public sealed class Bridge(string tag)
    {
        public Listener? Listener;
        public string getTag() => tag;
        public bool isReady() => true;
        public string? nothing() => null;
        /// <summary>
        /// Until this has run, Listener is null and there is nothing to fire events through.
        /// </summary>
        public void attach(NativeProxy proxy) => Listener = new Listener(proxy);
        public void fail() => throw new InvalidOperationException("native says no");
        public int add(int a, int b) => a + b;
    }

    public sealed class Listener(NativeProxy proxy)
    {
        public object? Fire(string name, string payload) => proxy.Invoke("onEvent", name, payload);
    }

    sealed class EventProxy() : NativeProxy("com.example.Bridge$Listener")
    {
        public readonly List<(string, string, int)> Seen = new();
        public string onEvent(string name, string payload)
        {
            // The call arrives on the caller's thread, so the list is locked and the thread's id
            // is kept for the test to compare.
            lock (Seen) Seen.Add((name, payload, Environment.CurrentManagedThreadId));
            return "ok:" + name;
        }
    }

    [Fact]
    public void Creates_by_class_name_and_calls_by_method_name_with_typed_results()
    {
        var o = new NativeObject(ClassName, "alpha");
        Assert.Equal("alpha", o.Call<string>("getTag"));
        Assert.True(o.Call<bool>("isReady"));
        Assert.Null(o.Call<string>("nothing"));
        Assert.Equal(5, o.Call<int>("add", 2, 3));
        Assert.Equal("none", new NativeObject(ClassName).Call<string>("getTag"));
    }

    /// <summary>
    /// Three different causes surface as one exception type: the method does not exist, it throws,
    /// or its result does not fit. In the last case getTag returns a string where Call asked for a
    /// bool.
    /// </summary>
    [Theory]
    [InlineData("missing", "no method")]
    [InlineData("fail", "native says no")]
    [InlineData("getTag", "not Boolean")]
    public void Failures_surface_as_native_exceptions(string method, string fragment)
    {
        var o = new NativeObject(ClassName, "x");
        var e = Assert.Throws<NativeException>(() => o.Call<bool>(method));
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Unknown_class_is_a_native_exception()
    {
        var e = Assert.Throws<NativeException>(() => new NativeObject("no.such.Class"));
        Assert.Contains("no.such.Class", e.Message);
    }

    [Fact]
    public void Native_side_calls_proxies_by_name_from_its_own_threads()
    {
        var o = new NativeObject(ClassName, "x");
        var proxy = new EventProxy();
        o.Call("attach", proxy);
        // Reaches through the wrapper to the Bridge itself, so the test can act as the native side
        // and fire an event.
        var bridge = (Bridge)o.Instance;
        object? result = null;
        var t = new Thread(() => result = bridge.Listener!.Fire("Ready", "{}"));
        t.Start();
        // Join makes sure that the event has been delivered and the result written before the
        // assertions read them.
        t.Join();
        Assert.Equal("ok:Ready", result);
        Assert.Single(proxy.Seen);
        Assert.NotEqual(Environment.CurrentManagedThreadId, proxy.Seen[0].Item3);
        // An event name without a matching method on the proxy throws; it is not silently ignored.
        Assert.Throws<NativeException>(() => proxy.Invoke("onUnknown"));
    }

    [Fact]
    public void Current_activity_is_a_native_object()
    {
        // The current activity answers the same call by name and typed result as an object created
        // by class name.
        Assert.Equal(Application.Version, NativeActivity.Current.Call<string>("getPackageVersion"));
    }
}
