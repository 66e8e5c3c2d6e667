using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;
using System.Reflection.PortableExecutable;
using System.Runtime.CompilerServices;

namespace Torvane.Engine.Hosting;

/// <summary>
/// Compiles the application's own code on a background thread while the game starts, so that the first chain, the
/// first dialog or the first toast of a session does not stop a frame to compile its methods (several milliseconds
/// each time, the largest part of the first busy frames). Methods the main thread reaches first are simply compiled
/// there as before; generic code is left to its first use.
/// </summary>
public static class CodeWarmup
{
    static int _started;

    /// <summary>Starts, once per process, on <paramref name="roots"/> and the assemblies they use that lie beside them.</summary>
    public static void Start(params Assembly[] roots)
    {
        if (Interlocked.Exchange(ref _started, 1) == 1) return;
        var thread = new Thread(() => Run(roots)) { IsBackground = true, Name = "Code warm-up", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Run(Assembly[] roots)
    {
        var started = System.Diagnostics.Stopwatch.StartNew();
        int n = Prepare(roots);
        Log.Info("[Host] compiled " + n + " methods ahead in " + started.ElapsedMilliseconds + " ms");
    }

    /// <summary>Compiles the methods of the roots and of the assemblies they use from the application's folder; how many.</summary>
    internal static int Prepare(Assembly[] roots)
    {
        int count = 0;
        foreach (Assembly a in Ours(roots)) count += Prepare(a);
        return count;
    }

    /// <summary>
    /// Walks the assembly's method table in its metadata rather than through reflection objects, which the runtime
    /// would keep cached for every method: the warm-up then leaves next to nothing behind for the collector.
    /// </summary>
    static int Prepare(Assembly a)
    {
        if (string.IsNullOrEmpty(a.Location)) return 0;
        int count = 0;
        try
        {
            using var pe = new PEReader(File.OpenRead(a.Location));
            MetadataReader md = pe.GetMetadataReader();
            ModuleHandle module = a.ManifestModule.ModuleHandle;
            foreach (MethodDefinitionHandle h in md.MethodDefinitions)
            {
                MethodDefinition def = md.GetMethodDefinition(h);
                // Abstract, generic, imported and runtime-provided methods have no code of ours to compile.
                if (def.RelativeVirtualAddress == 0 || (def.Attributes & (MethodAttributes.Abstract | MethodAttributes.PinvokeImpl)) != 0
                    || (def.ImplAttributes & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
                    || def.GetGenericParameters().Count > 0
                    || md.GetTypeDefinition(def.GetDeclaringType()).GetGenericParameters().Count > 0) continue;
                try
                {
                    RuntimeHelpers.PrepareMethod(module.ResolveMethodHandle(MetadataTokens.GetToken(h)));
                    count++;
                }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException
                    or FileNotFoundException or FileLoadException or MissingMethodException or InvalidProgramException)
                {
                    // A method the runtime cannot prepare ahead is compiled at its first call, as before.
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
        {
            Log.Warning("[Host] no warm-up for " + a.GetName().Name + ": " + e.Message);
        }
        return count;
    }

    // The keys .NET's own assemblies are signed with. A self-contained build carries the framework in the
    // application's folder: without this the warm-up walked into it (some 116,000 methods, 1.4 s of a core, and
    // frames of 90 ms on the main thread waiting on the runtime's locks meanwhile).
    static readonly HashSet<string> PlatformKeys = new(StringComparer.OrdinalIgnoreCase)
    {
        "7cec85d7bea7798e", "b03f5f7f11d50a3a", "cc7b13ffcd2ddd51", "b77a5c561934e089", "adb9793829ddae60", "31bf3856ad364e35",
    };

    /// <summary>Whether the assembly is one of .NET's own, wherever it lies.</summary>
    internal static bool IsPlatform(AssemblyName name)
    {
        byte[]? token = name.GetPublicKeyToken();
        return token is { Length: > 0 } && PlatformKeys.Contains(Convert.ToHexString(token));
    }

    /// <summary>The roots and, transitively, the assemblies they reference from the application's folder (not .NET's own).</summary>
    static List<Assembly> Ours(Assembly[] roots)
    {
        string dir = AppContext.BaseDirectory;
        var found = new List<Assembly>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        foreach (Assembly root in roots)
            if (seen.Add(root.GetName().Name ?? "")) queue.Enqueue(root);
        while (queue.Count > 0)
        {
            Assembly a = queue.Dequeue();
            found.Add(a);
            foreach (AssemblyName name in a.GetReferencedAssemblies())
            {
                if (!seen.Add(name.Name ?? "") || IsPlatform(name) || !File.Exists(Path.Combine(dir, name.Name + ".dll"))) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return found;
    }
}
