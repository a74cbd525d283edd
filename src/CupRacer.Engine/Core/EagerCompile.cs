using System.Reflection;
using System.Runtime.CompilerServices;

namespace CupRacer.Engine;

/// <summary>
/// Compiles, on a background thread, the methods the ahead-of-time code of a player's build cannot
/// hold: the runtime always compiles methods marked for aggressive optimisation when they are first
/// called, and Jitter2's contact solver is marked so. Unprepared, the first contact of a session
/// stalls its frame for several milliseconds; started as the program starts, that work is done
/// while the start scene is up.
/// </summary>
public static class EagerCompile
{
    static int started;

    /// <summary>Starts the compiling once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref started, 1) != 0) return;
        var thread = new Thread(() => Prepare(typeof(Jitter2.World).Assembly)) { IsBackground = true, Name = "eager compile", Priority = ThreadPriority.BelowNormal };
        thread.Start();
    }

    static void Prepare(Assembly assembly)
    {
        Type[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters) continue;
            foreach (var method in type.GetMethods(all))
            {
                if ((method.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) == 0) continue;
                if (method.ContainsGenericParameters || method.IsAbstract) continue;
                // A method the runtime cannot prepare ahead is compiled on its first call instead, as without this.
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception e) when (e is ArgumentException or NotSupportedException or TypeLoadException or BadImageFormatException) { }
            }
        }
    }
}
