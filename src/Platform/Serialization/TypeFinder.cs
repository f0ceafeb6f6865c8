using System.Reflection;

namespace Platform;

/// <summary>
/// Finds types by name across the loaded assemblies (scene files name component and record types by
/// their short name, e.g. "MeshRenderer" or "GamePlay"; a full name "Plotforge.Core.Actions" also works).
/// Assemblies referenced by the entry assembly are loaded on the first miss, so a type is found even
/// before any code has touched its assembly. Results are cached.
/// </summary>
public static class TypeFinder
{
    static readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);
    static readonly Dictionary<string, string> ambiguous = new(StringComparer.Ordinal);
    static readonly object gate = new();
    static bool referencesLoaded;

    /// <summary>The type with this name, or null. Throws <see cref="ArgumentException"/> when a short name is ambiguous.</summary>
    public static Type? Find(string name)
    {
        lock (gate)
        {
            if (cache.TryGetValue(name, out var t) && t != null) return t;
            t = Search(name);
            if (t == null && !referencesLoaded) { LoadReferences(); t = Search(name); }
            cache[name] = t;
            return t;
        }
    }

    static Type? Search(string name)
    {
        ambiguous.Remove(name);
        Type? exact = null, shortMatch = null, noNamespace = null;
        int shortCount = 0;
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic) continue;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsGenericTypeDefinition || t.Name.Contains('<')) continue;
                string full = t.FullName ?? t.Name;
                if (full == name || full.Replace('+', '.') == name) { exact ??= t; continue; }
                if (t.Name == name)
                {
                    if (t.Namespace == null && !t.IsNested) noNamespace ??= t;
                    if (shortMatch == null || shortMatch != t) { shortCount++; shortMatch ??= t; }
                }
            }
        }
        if (exact != null) return exact;
        if (noNamespace != null) return noNamespace; // the game layer has no namespace and wins ties
        if (shortCount > 1) throw new ArgumentException($"type name '{name}' is ambiguous; use the full name");
        return shortMatch;
    }

    static void LoadReferences()
    {
        referencesLoaded = true;
        var seen = new HashSet<string>(AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? ""));
        var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic));
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            AssemblyName[] refs;
            try { refs = a.GetReferencedAssemblies(); } catch { continue; }
            foreach (var r in refs)
            {
                if (r.Name == null || !seen.Add(r.Name) || r.Name.StartsWith("System", StringComparison.Ordinal) || r.Name.StartsWith("Microsoft", StringComparison.Ordinal)) continue;
                try { queue.Enqueue(Assembly.Load(r)); } catch { /* optional assembly missing: fine */ }
            }
        }
        // also any project assembly beside the executable that nobody referenced yet
        try
        {
            foreach (var file in Directory.GetFiles(AppContext.BaseDirectory, "*.dll"))
            {
                var n = Path.GetFileNameWithoutExtension(file);
                if (seen.Contains(n) || n.StartsWith("System", StringComparison.Ordinal) || n.StartsWith("Microsoft", StringComparison.Ordinal)
                    || n.StartsWith("xunit", StringComparison.OrdinalIgnoreCase) || n.StartsWith("BenchmarkDotNet", StringComparison.Ordinal)) continue;
                if (!n.StartsWith("Platform", StringComparison.Ordinal) && n is not ("Plotforge" or "Game" or "VantorHero")) continue;
                seen.Add(n);
                try { Assembly.LoadFrom(file); } catch { }
            }
        }
        catch { }
    }

    /// <summary>The name a scene file uses for a type: the short name when it finds the same type, else the full name.</summary>
    public static string NameOf(Type t)
    {
        try { if (Find(t.Name) == t) return t.Name; } catch (ArgumentException) { }
        return t.FullName ?? t.Name;
    }
}
