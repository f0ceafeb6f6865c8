/*
 * Turns a ControllerDefinition, whose pieces refer to each other by name, into arrays linked by
 * index. Compile first indexes the parameters, then takes each layer in turn: it builds the
 * states, maps their names to positions, and only then builds the transitions, because a
 * transition may name a state listed further down. ParseCondition turns each condition text into a
 * parameter index, a mode and a threshold. A name that can't be resolved leaves an index of -1, a
 * null clip or a dropped transition, and compiling goes on.
 */
namespace Platform;

/// <summary>
/// The compiled, shareable form of a controller: parameters with their hashed ids, and per layer the
/// states (clip, 1-D blend tree or empty), transitions with parsed conditions, and any-state transitions.
/// One instance serves every animator that uses it; per-character state lives in <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    public string Name { get; }
    internal readonly ParamInfo[] Params;
    /// <summary>
    /// Maps a parameter's name hash to its index in Params. The constructor fills it in order, so
    /// the last of several equal hashes wins.
    /// </summary>
    internal readonly Dictionary<int, int> ParamByHash = new();
    internal readonly LayerInfo[] Layers;
    /// <summary>Ids already reported as unknown (one warning per name for all animators of this controller).</summary>
    internal readonly HashSet<int> WarnedIds = new();

    public int LayerCount => Layers.Length;
    public IEnumerable<string> ParameterNames => Params.Select(p => p.Name);
    /// <summary>
    /// Null means that no parameter has this name's hash.
    /// </summary>
    public AnimatorParameterType? ParameterType(string name) => ParamByHash.TryGetValue(Animator.StringToHash(name), out int i) ? Params[i].Type : null;
    public IEnumerable<string> StateNames(int layer) => Layers[layer].States.Select(s => s.Name);

    AnimatorController(string name, ParamInfo[] ps, LayerInfo[] layers)
    {
        Name = name; Params = ps; Layers = layers;
        for (int i = 0; i < ps.Length; i++) ParamByHash[ps[i].Hash] = i;
    }

    /// <summary>
    /// Compiles a definition. Clips are resolved by name through <paramref name="clips"/>; problems (unknown
    /// clips, states or parameters, transitions that could never fire) are logged once and leave that piece inert.
    /// </summary>
    public static AnimatorController Compile(ControllerDefinition def, Func<string, AnimationClip?> clips, Log? log = null)
    {
        // Without a given log the current engine's log is used; with neither, warnings are dropped
        // and the result is the same.
        log ??= Engine.CurrentOrNull?.Log;
        void Warn(string m) => log?.Write(LogLevel.Warning, $"controller '{def.Name}': {m}");
        var ps = def.Parameters.Select(p => new ParamInfo(p.Name, Animator.StringToHash(p.Name), p.Type, p.Default)).ToArray();
        // The last of several parameters with the same name wins here, which agrees with
        // ParamByHash, so conditions and lookups by hash reach the same entry.
        var paramIdx = new Dictionary<string, int>();
        for (int i = 0; i < ps.Length; i++) paramIdx[ps[i].Name] = i;
        // Returns the index into ps, or -1 after warning; callers need not warn again.
        int Param(string n, string where)
        {
            if (paramIdx.TryGetValue(n, out int i)) return i;
            Warn($"unknown parameter '{n}' in {where}");
            return -1;
        }

        var layers = new List<LayerInfo>();
        foreach (var ld in def.Layers)
        {
            // The first layer gets the IK pass whatever its definition says.
            var layer = new LayerInfo { Name = ld.Name, Weight = ld.Weight, IKPass = ld.IKPass || layers.Count == 0 };
            // Mask stays null for an empty list, which stands for all bones; an array of false
            // entries would mean none.
            if (ld.Mask.Count > 0) { layer.Mask = new bool[HumanoidBones.Count]; foreach (var b in ld.Mask) layer.Mask[(int)b] = true; }
            var states = new List<StateInfo>();
            foreach (var sd in ld.States)
            {
                var s = new StateInfo { Name = sd.Name, NameHash = Animator.StringToHash(sd.Name), FullPathHash = Animator.StringToHash(ld.Name + "." + sd.Name), Speed = sd.Speed, Final = sd.Final };
                if (sd.Clip != null) { s.Clip = clips(sd.Clip); if (s.Clip == null) Warn($"state '{sd.Name}': clip '{sd.Clip}' not found"); }
                if (sd.Blend != null)
                {
                    s.BlendParam = Param(sd.Blend.Parameter, $"blend tree of '{sd.Name}'");
                    // Children are put in ascending threshold order, whatever order the definition
                    // has. A speed of zero or less becomes 1.
                    s.Blend = sd.Blend.Children.OrderBy(c => c.Threshold).Select(c =>
                    {
                        var clip = clips(c.Clip);
                        if (clip == null) Warn($"state '{sd.Name}': clip '{c.Clip}' not found");
                        return new BlendChildInfo(clip, c.Threshold, c.Speed <= 0 ? 1f : c.Speed);
                    }).ToArray();
                }
                s.SpeedParam = sd.SpeedParameter != null ? Param(sd.SpeedParameter, $"speed of '{sd.Name}'") : -1;
                s.Finish();
                states.Add(s);
            }
            layer.States = states.ToArray();
            var byName = new Dictionary<string, int>();
            // Each state can be found by its short name and by "Layer.State", such as "Run" and
            // "Base.Run". TryAdd keeps the first state when names or hashes repeat.
            for (int i = 0; i < layer.States.Length; i++) { byName.TryAdd(layer.States[i].Name, i); layer.StateByHash.TryAdd(layer.States[i].NameHash, i); layer.StateByHash.TryAdd(layer.States[i].FullPathHash, i); }
            // An empty or unknown default name falls back to index 0, even if the layer has no
            // states, so check States.Length before indexing with it.
            layer.DefaultState = ld.DefaultState != "" && byName.TryGetValue(ld.DefaultState, out int di) ? di : 0;

            TransitionInfo? Build(TransitionDefinition td, string from)
            {
                if (!byName.TryGetValue(td.To, out int dest)) { Warn($"transition from '{from}' to unknown state '{td.To}' ignored"); return null; }
                var conds = new List<ConditionInfo>();
                foreach (var w in td.When)
                {
                    var c = ParseCondition(w, s => Param(s, $"transition {from} → {td.To}"), ps);
                    if (c == null) { Warn($"condition '{w}' of {from} → {td.To} not understood; transition ignored"); return null; }
                    // Param has already warned about the unknown name, so the transition is
                    // dropped without a second message.
                    if (c.Value.Param < 0) return null;
                    conds.Add(c.Value);
                }
                if (conds.Count == 0 && !td.HasExitTime) { Warn($"transition {from} → {td.To} has neither conditions nor an exit time; ignored"); return null; }
                return new TransitionInfo
                {
                    Dest = dest, Conditions = conds.ToArray(), HasExitTime = td.HasExitTime, ExitTime = td.ExitTime,
                    Duration = MathF.Max(0, td.Duration), Offset = td.Offset, CanTransitionToSelf = td.CanTransitionToSelf,
                };
            }
            // layer.States was built from ld.States in the same order, so one index serves both;
            // skipping a state above would break this pairing.
            for (int i = 0; i < ld.States.Count; i++)
                layer.States[i].Transitions = ld.States[i].Transitions.Select(t => Build(t, ld.States[i].Name)).Where(t => t != null).ToArray()!;
            layer.AnyState = ld.AnyState.Select(t => Build(t, "Any State")).Where(t => t != null).ToArray()!;
            layers.Add(layer);
        }
        // Guarantees at least one layer, so Layers[0] exists even for an empty definition.
        if (layers.Count == 0) layers.Add(new LayerInfo { Name = "Base", States = Array.Empty<StateInfo>(), AnyState = Array.Empty<TransitionInfo>(), IKPass = true });
        return new AnimatorController(def.Name, ps, layers.ToArray());
    }

    /// <summary>
    /// Null means the text could not be parsed. An unknown parameter still gives a result, with
    /// Param set to -1.
    /// </summary>
    static ConditionInfo? ParseCondition(string text, Func<string, int> param, ParamInfo[] ps)
    {
        var t = text.Trim();
        if (t.Length == 0) return null;
        // Two-character operators must come first: if ">" were tried before ">=", "Speed >= 2"
        // would leave "= 2" as the number and fail to parse.
        string[] ops = { "==", "!=", ">=", "<=", ">", "<" };
        foreach (var op in ops)
        {
            int at = t.IndexOf(op, StringComparison.Ordinal);
            if (at <= 0) continue;
            var name = t[..at].Trim();
            if (!float.TryParse(t[(at + op.Length)..].Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float v)) return null;
            var mode = op switch { "==" => ConditionMode.Equals, "!=" => ConditionMode.NotEqual, ">" or ">=" => ConditionMode.Greater, _ => ConditionMode.Less };
            // There is no mode for "or equal", so the threshold is shifted slightly: "Combo >= 2"
            // becomes Greater with about 1.999999, which 2 itself exceeds.
            if (op == ">=") v -= 1e-6f; else if (op == "<=") v += 1e-6f;
            return new ConditionInfo(param(name), mode, v);
        }
        // No comparison was found, so the text is a bare name: "Run" gives If and "!Grounded"
        // gives IfNot, with an unused threshold of 0.
        bool neg = t[0] == '!';
        var n = neg ? t[1..].Trim() : t;
        if (n.Length == 0) return null;
        return new ConditionInfo(param(n), neg ? ConditionMode.IfNot : ConditionMode.If, 0);
    }
}

internal enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
internal readonly record struct ConditionInfo(int Param, ConditionMode Mode, float Threshold);
internal sealed record ParamInfo(string Name, int Hash, AnimatorParameterType Type, float Default);
internal readonly record struct BlendChildInfo(AnimationClip? Clip, float Threshold, float Speed);

internal sealed class LayerInfo
{
    public string Name = "";
    public float Weight = 1;
    public bool[]? Mask;
    public bool IKPass;
    /// <summary>
    /// Index into States.
    /// </summary>
    public int DefaultState;
    public StateInfo[] States = Array.Empty<StateInfo>();
    public TransitionInfo[] AnyState = Array.Empty<TransitionInfo>();
    public readonly Dictionary<int, int> StateByHash = new();
}

internal sealed class StateInfo
{
    public string Name = "";
    public int NameHash, FullPathHash;
    public AnimationClip? Clip;
    public BlendChildInfo[]? Blend;
    /// <summary>
    /// Index into the controller's Params; -1 when there is no blend tree or its parameter is
    /// unknown.
    /// </summary>
    public int BlendParam = -1;
    public float Speed = 1;
    public int SpeedParam = -1;
    public bool Final;
    public TransitionInfo[] Transitions = Array.Empty<TransitionInfo>();
    public bool HasMotion, Loops;

    /// <summary>
    /// Derives HasMotion and Loops, so call it after Clip and Blend are set, and again if either
    /// changes.
    /// </summary>
    public void Finish()
    {
        HasMotion = Clip != null || (Blend != null && Blend.Any(b => b.Clip != null));
        // A resolved clip decides alone; otherwise one looping blend child is enough to make the
        // state loop.
        Loops = Clip?.Loop ?? (Blend != null && Blend.Any(b => b.Clip is { Loop: true }));
    }
}

internal sealed class TransitionInfo
{
    /// <summary>
    /// Index into the States of the layer that owns this transition, so it can't lead to another
    /// layer.
    /// </summary>
    public int Dest;
    public ConditionInfo[] Conditions = Array.Empty<ConditionInfo>();
    public bool HasExitTime;
    public float ExitTime = 1;
    public float Duration;
    public float Offset;
    public bool CanTransitionToSelf;
}
