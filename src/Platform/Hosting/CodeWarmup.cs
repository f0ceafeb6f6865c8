using System.Reflection;
using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Compiles the methods of the given assemblies on background threads while the game starts, so that the first
/// load and the first minute of play do not stop for the just-in-time compiler on the main thread. A method the
/// main thread reaches first is compiled there as usual; the warm-up only gets ahead of it. Generic methods and
/// methods of open generic types are left out (their instantiations are not known here); a method that cannot be
/// prepared is skipped. Nothing here changes what any code computes.
/// </summary>
public sealed class CodeWarmup
{
    readonly Thread[] threads;
    readonly MethodBase[] methods;
    int next = -1, done, failed;

    /// <summary>Methods found to compile.</summary>
    public int Total => methods.Length;
    /// <summary>Methods compiled so far (or skipped because they could not be).</summary>
    public int Compiled => Volatile.Read(ref done);
    public int Failed => Volatile.Read(ref failed);
    public bool IsDone => Compiled >= Total;

    CodeWarmup(MethodBase[] methods, int threadCount)
    {
        this.methods = methods;
        threads = new Thread[threadCount];
        for (int i = 0; i < threadCount; i++)
        {
            threads[i] = new Thread(Work) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = $"code warm-up {i + 1}" };
            threads[i].Start();
        }
    }

    /// <summary>Starts compiling every method of <paramref name="assemblies"/> (in the order given) on
    /// <paramref name="threadCount"/> background threads (default: two, or one on a single processor; more do not help: compiling contends on shared locks).</summary>
    public static CodeWarmup Start(IEnumerable<Assembly> assemblies, int threadCount = 0)
    {
        if (threadCount <= 0) threadCount = Math.Clamp(Environment.ProcessorCount / 2, 1, 2);
        var list = new List<MethodBase>();
        foreach (var a in assemblies) Collect(a, list);
        return new CodeWarmup(list.ToArray(), threadCount);
    }

    /// <summary>Waits up to <paramref name="timeout"/> for the warm-up to finish; true when it has.</summary>
    public bool Wait(TimeSpan timeout)
    {
        var end = DateTime.UtcNow + timeout;
        foreach (var t in threads)
        {
            var left = end - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !t.Join(left)) return IsDone;
        }
        return IsDone;
    }

    const BindingFlags All = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    static void Collect(Assembly assembly, List<MethodBase> into)
    {
        Type?[] types;
        try { types = assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types; }
        foreach (var t in types)
        {
            if (t == null || t.ContainsGenericParameters || t.IsInterface) continue;
            foreach (var m in t.GetMethods(All)) if (Compilable(m)) into.Add(m);
            foreach (var c in t.GetConstructors(All)) if (Compilable(c)) into.Add(c);
        }
    }

    static bool Compilable(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters) return false;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return false;
        var impl = m.MethodImplementationFlags;
        return (impl & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) == 0;
    }

    void Work()
    {
        while (true)
        {
            int i = Interlocked.Increment(ref next);
            if (i >= methods.Length) return;
            try { RuntimeHelpers.PrepareMethod(methods[i].MethodHandle); }
            catch { Interlocked.Increment(ref failed); } // e.g. a method whose types cannot load here: the main thread meets the same error in its own time
            Interlocked.Increment(ref done);
        }
    }
}
