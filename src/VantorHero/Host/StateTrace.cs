using System.Globalization;
using System.Numerics;
using System.Reflection;
using Platform;

namespace VantorHero.Host;

/// <summary>
/// Debug trace of the simulation state for finding where two runs part (<c>VH_STATE_TRACE=FILE</c>, headless):
/// one line per frame with a hash of every live object's pose and activity, rigid-body and agent velocities,
/// animator states and the engine's random source; with <c>VH_STATE_TRACE_OBJECTS=1</c> also one line for each
/// object whose part changed since the frame before (large: some 200 KB a frame in a mission). Two traces of the
/// same build, content, input and seed are equal line by line; the first line that differs names the frame, and
/// with the object lines the first object, that went another way. Costs a walk over every object per frame.
/// </summary>
public sealed class StateTrace : IDisposable
{
    readonly TextWriter writer;
    readonly Dictionary<int, ulong> last = new();
    readonly HashSet<int> seen = new();
    readonly FieldInfo? rngImpl = typeof(Random).GetField("_impl", BindingFlags.NonPublic | BindingFlags.Instance);

    readonly bool objects;
    bool broken;

    public StateTrace(string path, bool objects)
    {
        writer = new StreamWriter(path, false) { AutoFlush = false };
        this.objects = objects;
    }

    /// <summary>The trace asked for by the environment, or null.</summary>
    public static StateTrace? FromEnvironment(Engine engine)
    {
        var path = Environment.GetEnvironmentVariable("VH_STATE_TRACE");
        if (string.IsNullOrWhiteSpace(path)) return null;
        try
        {
            var trace = new StateTrace(path, Environment.GetEnvironmentVariable("VH_STATE_TRACE_OBJECTS") == "1");
            engine.Log.Write(LogLevel.Info, $"state trace to {path}");
            return trace;
        }
        catch (Exception e) { engine.Log.Write(LogLevel.Error, $"state trace to '{path}' cannot be written: {e.Message}"); return null; }
    }

    /// <summary>Traces the frame just run; a trace that cannot be written logs it and stops, the run goes on.</summary>
    public void Frame(Engine engine, int frame)
    {
        if (broken) return;
        try { Write(engine, frame); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            broken = true;
            engine.Log.Write(LogLevel.Error, $"state trace stopped at frame {frame}: {e.Message}");
        }
    }

    void Write(Engine engine, int frame)
    {
        ulong total = 14695981039346656037UL;
        var changed = new List<string>();
        seen.Clear();
        foreach (var go in engine.Scenes.AllObjects())
        {
            ulong h = Hash(go);
            total = Mix(total, h);
            int id = go.InstanceId;
            seen.Add(id);
            if (objects && (!last.TryGetValue(id, out var before) || before != h))
            {
                last[id] = h;
                changed.Add($"  {id} {Path(go)} {Detail(go)}");
            }
        }
        if (objects && last.Count != seen.Count)
            foreach (var id in last.Keys.Where(k => !seen.Contains(k)).ToList()) { last.Remove(id); changed.Add($"  {id} gone"); }
        ulong rng = RandomHash(engine.Random);
        total = Mix(total, rng);
        writer.WriteLine($"F {frame} t={engine.Time.FixedTime.ToString("R", CultureInfo.InvariantCulture)} {total:x16} rng={rng:x16}{(objects ? $" changed={changed.Count}" : "")}");
        foreach (var c in changed) writer.WriteLine(c);
    }

    /// <summary>Hash of what the trace follows of one object (raw bits: no rounding hides a difference).</summary>
    static ulong Hash(GameObject go)
    {
        ulong h = 14695981039346656037UL;
        var t = go.Transform;
        h = Add(h, go.ActiveInHierarchy ? 1 : 0); h = Add(h, t.Position); h = Add(h, t.Rotation);
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Rigidbody rb: h = Add(h, rb.Velocity); h = Add(h, rb.AngularVelocity); h = Add(h, rb.IsSleeping() ? 1 : 0); break;
                case NavMeshAgent ag: h = Add(h, ag.Velocity); h = Add(h, ag.Destination); break;
                case Animator an when an.IsActiveAndEnabled:
                    var s = an.GetCurrentStateInfo(0); h = Add(h, s.FullPathHash); h = Add(h, BitConverter.SingleToInt32Bits(s.NormalizedTime)); break;
                case Component b when !b.Enabled: h = Add(h, 7); break;
            }
        }
        return h;
    }

    static string Detail(GameObject go)
    {
        var t = go.Transform;
        var sb = new System.Text.StringBuilder();
        sb.Append(go.ActiveInHierarchy ? "on " : "off ").Append(V(t.Position)).Append(' ').Append(Q(t.Rotation));
        foreach (var c in go.Components)
        {
            switch (c)
            {
                case Rigidbody rb: sb.Append(" rb v=").Append(V(rb.Velocity)).Append(" w=").Append(V(rb.AngularVelocity)).Append(rb.IsSleeping() ? " asleep" : ""); break;
                case NavMeshAgent ag: sb.Append(" agent v=").Append(V(ag.Velocity)).Append(" dest=").Append(V(ag.Destination)); break;
                case Animator an when an.IsActiveAndEnabled:
                    var s = an.GetCurrentStateInfo(0); sb.Append(" anim=").Append(s.Name).Append('@').Append(F(s.NormalizedTime)); break;
                case Component b when !b.Enabled: sb.Append(" off:").Append(c.GetType().Name); break;
            }
        }
        return sb.ToString();
    }

    static ulong Add(ulong h, int v) => (h ^ (uint)v) * 1099511628211UL;
    static ulong Add(ulong h, Vector3 v) => Add(Add(Add(h, BitConverter.SingleToInt32Bits(v.X)), BitConverter.SingleToInt32Bits(v.Y)), BitConverter.SingleToInt32Bits(v.Z));
    static ulong Add(ulong h, Quaternion q) => Add(Add(h, new Vector3(q.X, q.Y, q.Z)), BitConverter.SingleToInt32Bits(q.W));

    static string Path(GameObject go)
    {
        var t = go.Transform; string s = go.Name;
        for (var p = t.Parent; p != null; p = p.Parent) s = p.GameObject.Name + "/" + s;
        return s.Replace(' ', '_');
    }

    static string F(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8");
    static string V(Vector3 v) => $"{v.X.ToString("R", CultureInfo.InvariantCulture)},{v.Y.ToString("R", CultureInfo.InvariantCulture)},{v.Z.ToString("R", CultureInfo.InvariantCulture)}";
    static string Q(Quaternion q) => $"{F(q.X)}{F(q.Y)}{F(q.Z)}{F(q.W)}";
    static ulong Mix(ulong a, ulong b) => (a ^ b) * 1099511628211UL + 0x9E3779B97F4A7C15UL;

    // the seeded Random keeps its state in a private implementation object: its fields are hashed (debug only)
    ulong RandomHash(Random r)
    {
        var impl = rngImpl?.GetValue(r);
        return impl == null ? 0 : HashObject(impl, 1469598103934665603UL, 0);
    }

    static ulong HashObject(object o, ulong h, int depth)
    {
        if (depth > 3) return h;
        foreach (var f in o.GetType().GetFields(BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance))
        {
            var v = f.GetValue(o);
            switch (v)
            {
                case null: break;
                case int i: h = (h ^ (uint)i) * 1099511628211UL; break;
                case int[] a: foreach (var x in a) h = (h ^ (uint)x) * 1099511628211UL; break;
                case ulong u: h = (h ^ u) * 1099511628211UL; break;
                case Random: break;
                default: if (!f.FieldType.IsPrimitive) h = HashObject(v, h, depth + 1); break;
            }
        }
        return h;
    }

    public void Dispose() { try { writer.Dispose(); } catch (IOException) { } }
}
