using System.Reflection;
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
        foreach (Assembly a in Ours(roots))
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (Type t in types)
            {
                if (t.ContainsGenericParameters) continue;
                const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
                foreach (MethodBase m in t.GetMethods(all).Cast<MethodBase>().Concat(t.GetConstructors(all)))
                {
                    if (m.IsAbstract || m.ContainsGenericParameters || m.GetMethodBody() == null) continue;
                    try
                    {
                        RuntimeHelpers.PrepareMethod(m.MethodHandle);
                        count++;
                    }
                    catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException)
                    {
                        // Some methods cannot be prepared ahead (for example ones the runtime implements itself).
                    }
                }
            }
        }
        return count;
    }

    /// <summary>The roots and, transitively, the assemblies they reference from the application's folder (not the framework's).</summary>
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
                if (!seen.Add(name.Name ?? "") || !File.Exists(Path.Combine(dir, name.Name + ".dll"))) continue;
                try { queue.Enqueue(Assembly.Load(name)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
                {
                }
            }
        }
        return found;
    }
}
