using System.Numerics;

namespace Platform;

/// <summary>
/// Plays an <see cref="AnimatorController"/> on the <see cref="Skeleton"/> of its object (or of a child).
///
/// Parameters (float, int, bool, trigger) are set by name or by id (<see cref="StringToHash"/>); unknown names
/// are ignored with one warning per name. Each layer runs a state machine: transitions fire on their
/// conditions and exit times and cross-fade over their duration; any-state transitions can interrupt.
/// Upper layers override the layers below on the bones of their mask, by their weight. Clip events call the
/// method of that name on the model's object with <see cref="GameObject.SendMessage"/>, carrying an
/// <see cref="AnimationEvent"/> with the firing clip's weight; each event fires once per loop at its time, however long
/// the frame. Root motion is measured every frame (<see cref="DeltaPosition"/>, <see cref="DeltaRotation"/>) and applied
/// to the transform only with <see cref="ApplyRootMotion"/>.
///
/// The <see cref="AnimationSystem"/> evaluates every enabled animator after Update (so LateUpdate sees this
/// frame's pose), then runs each animator's after-animation passes (IK, look-at).
/// </summary>
public sealed partial class Animator : Component
{
    AnimatorController? controller;
    /// <summary>Controller loaded by name from the animation library on Awake when none was assigned (scene files).</summary>
    public string ControllerName = "";
    /// <summary>Playback speed of every layer.</summary>
    public float Speed = 1f;
    public bool ApplyRootMotion;
    public AnimatorUpdateMode UpdateMode = AnimatorUpdateMode.Normal;
    /// <summary>Object whose components receive clip events (this object when null).</summary>
    public GameObject? EventReceiver;
    /// <summary>Events of clips blended at or below this weight are not sent (0: every clip that contributes).</summary>
    public float MinimumEventWeight;
    /// <summary>When set, called instead of moving the transform by root motion (read the deltas there).</summary>
    public Action<Animator>? RootMotionHandler;

    Skeleton? skeleton;
    float[] values = Array.Empty<float>();
    float[] velocities = Array.Empty<float>();
    LayerRuntime[] layers = Array.Empty<LayerRuntime>();
    readonly Pose output = new();
    readonly Quaternion[] acc = new Quaternion[HumanoidBones.Count];
    readonly List<PendingEvent> pending = new();
    readonly List<PendingEvent> dispatching = new();
    readonly List<Action<Animator, int>> passes = new();
    readonly HashSet<int> warnedHere = new();
    bool warnedNoSkeleton;

    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;
    /// <summary>The pose written this frame (after layers, before the after-animation passes).</summary>
    public Pose CurrentPose => output;

    public AnimatorController? Controller
    {
        get => controller;
        set { controller = value; Rebuild(); }
    }

    public Skeleton? Skeleton
    {
        get
        {
            if (skeleton == null || skeleton.IsDestroyed)
                skeleton = GameObject.GetComponent<Skeleton>() ?? GameObject.GetComponentInChildren<Skeleton>(true);
            return skeleton;
        }
        set => skeleton = value;
    }

    public int LayerCount => layers.Length;
    public bool HasController => controller != null;

    protected override void Awake()
    {
        if (controller == null && ControllerName != "")
            Controller = AnimationLibrary.For(Engine).GetController(ControllerName);
    }

    protected override void OnEnable() => AnimationSystem.For(Engine).Register(this);
    protected override void OnDisable() => AnimationSystem.For(Engine).Unregister(this);

    /// <summary>Deterministic 32-bit id of a parameter or state name (FNV-1a over its characters).</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    void Rebuild()
    {
        if (controller == null) { values = Array.Empty<float>(); velocities = values; layers = Array.Empty<LayerRuntime>(); return; }
        values = controller.Params.Select(p => p.Default).ToArray();
        velocities = new float[values.Length];
        layers = new LayerRuntime[controller.Layers.Length];
        for (int i = 0; i < layers.Length; i++)
        {
            var info = controller.Layers[i];
            layers[i] = new LayerRuntime { Info = info, Weight = i == 0 ? 1f : info.Weight };
            if (info.States.Length > 0) layers[i].Enter(info.DefaultState, 0);
        }
    }

    /// <summary>Back to the default states, parameters at their defaults.</summary>
    public void Rebind() => Rebuild();

    // ---- parameters -------------------------------------------------------------------------

    int Index(int id, string? name)
    {
        if (controller != null && controller.ParamByHash.TryGetValue(id, out int i)) return i;
        var warned = controller?.WarnedIds ?? warnedHere;
        if (warned.Add(id))
            Log.Warning(controller == null
                ? $"Animator on '{GameObject.Transform.Path}' has no controller; parameter '{name ?? id.ToString()}' ignored"
                : $"Animator controller '{controller.Name}' has no parameter '{name ?? id.ToString()}'; ignored");
        return -1;
    }

    public void SetFloat(string name, float value) => Write(Index(StringToHash(name), name), value);
    public void SetFloat(int id, float value) => Write(Index(id, null), value);
    /// <summary>Moves the float towards <paramref name="value"/> with critically damped smoothing over <paramref name="dampTime"/> seconds.</summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => Damp(Index(StringToHash(name), name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime) => Damp(Index(id, null), value, dampTime, deltaTime);
    public float GetFloat(string name) => Get(Index(StringToHash(name), name));
    public float GetFloat(int id) => Get(Index(id, null));

    public void SetInteger(string name, int value) => Write(Index(StringToHash(name), name), value);
    public void SetInteger(int id, int value) => Write(Index(id, null), value);
    public int GetInteger(string name) => (int)Get(Index(StringToHash(name), name));
    public int GetInteger(int id) => (int)Get(Index(id, null));

    public void SetBool(string name, bool value) => Write(Index(StringToHash(name), name), value ? 1 : 0);
    public void SetBool(int id, bool value) => Write(Index(id, null), value ? 1 : 0);
    public bool GetBool(string name) => Get(Index(StringToHash(name), name)) != 0;
    public bool GetBool(int id) => Get(Index(id, null)) != 0;

    /// <summary>Sets a trigger; it stays set until a transition that tests it is taken, or <see cref="ResetTrigger(string)"/>.</summary>
    public void SetTrigger(string name) => Write(Index(StringToHash(name), name), 1);
    public void SetTrigger(int id) => Write(Index(id, null), 1);
    public void ResetTrigger(string name) => Write(Index(StringToHash(name), name), 0);
    public void ResetTrigger(int id) => Write(Index(id, null), 0);

    public bool HasParameter(string name) => controller != null && controller.ParamByHash.ContainsKey(StringToHash(name));

    void Write(int i, float v) { if (i >= 0 && float.IsFinite(v)) { values[i] = v; velocities[i] = 0; } }
    float Get(int i) => i >= 0 ? values[i] : 0f;
    void Damp(int i, float target, float dampTime, float dt)
    {
        if (i < 0 || !float.IsFinite(target)) return;
        if (dampTime <= 0f || dt <= 0f) { if (dampTime <= 0f) { values[i] = target; velocities[i] = 0; } return; }
        values[i] = MathUtil.SmoothDamp(values[i], target, ref velocities[i], dampTime, dt);
    }

    // ---- layers -----------------------------------------------------------------------------

    public float GetLayerWeight(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Weight : 0f;
    /// <summary>Weight of an upper layer (the base layer always counts fully).</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        if ((uint)layer < (uint)layers.Length && layer > 0 && float.IsFinite(weight)) layers[layer].Weight = Math.Clamp(weight, 0f, 1f);
    }
    public int GetLayerIndex(string name) { for (int i = 0; i < layers.Length; i++) if (layers[i].Info.Name == name) return i; return -1; }
    public string GetLayerName(int layer) => (uint)layer < (uint)layers.Length ? layers[layer].Info.Name : "";

    // ---- after-animation passes ------------------------------------------------------------

    /// <summary>
    /// Adds a pass run after this animator's pose is written, once per layer with an IK pass (the base layer
    /// always): IK and look-at adjust bone transforms here.
    /// </summary>
    public void AddAfterAnimationPass(Action<Animator, int> pass) { if (!passes.Contains(pass)) passes.Add(pass); }
    public void RemoveAfterAnimationPass(Action<Animator, int> pass) => passes.Remove(pass);

    // ---- playback control ---------------------------------------------------------------------

    /// <summary>Switches a layer to a state at once (normalised start time).</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f) => Play(StringToHash(stateName), layer, normalizedTime, stateName);
    public void Play(int stateHash, int layer = 0, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    void Play(int hash, int layer, float t, string? name)
    {
        if (!TryState(hash, layer, name, out int s)) return;
        layers[layer].Enter(s, float.IsFinite(t) ? t : 0f);
    }

    /// <summary>Cross-fades a layer to a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration, int layer = 0, float normalizedTime = 0f) => CrossFade(StringToHash(stateName), duration, layer, normalizedTime, stateName);
    public void CrossFade(int stateHash, float duration, int layer = 0, float normalizedTime = 0f) => CrossFade(stateHash, duration, layer, normalizedTime, null);
    /// <summary>Same as <see cref="CrossFade(string, float, int, float)"/> (durations are always seconds here).</summary>
    public void CrossFadeInFixedTime(string stateName, float duration, int layer = 0, float normalizedTime = 0f) => CrossFade(stateName, duration, layer, normalizedTime);

    void CrossFade(int hash, float duration, int layer, float t, string? name)
    {
        if (!TryState(hash, layer, name, out int s)) return;
        layers[layer].BeginTransition(s, MathF.Max(0, duration), float.IsFinite(t) ? t : 0f);
    }

    bool TryState(int hash, int layer, string? name, out int state)
    {
        state = -1;
        if ((uint)layer >= (uint)layers.Length) { WarnOnce(hash ^ layer, $"Animator on '{GameObject.Transform.Path}': no layer {layer}"); return false; }
        if (layers[layer].Info.StateByHash.TryGetValue(hash, out state)) return true;
        WarnOnce(hash, $"Animator on '{GameObject.Transform.Path}': no state '{name ?? hash.ToString()}' in layer {layer}");
        return false;
    }

    void WarnOnce(int key, string message) { if (warnedHere.Add(key)) Log.Warning(message); }

    public bool IsInTransition(int layer) => (uint)layer < (uint)layers.Length && layers[layer].Next >= 0;

    public AnimatorStateInfo GetCurrentStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].Current < 0) return default;
        var l = layers[layer];
        return Info(l, l.Current, l.CurNorm);
    }

    public AnimatorStateInfo GetNextStateInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].Next < 0) return default;
        var l = layers[layer];
        return Info(l, l.Next, l.NextNorm);
    }

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        if ((uint)layer >= (uint)layers.Length || layers[layer].Next < 0) return default;
        var l = layers[layer];
        return new AnimatorTransitionInfo { Duration = l.TransDuration, NormalizedTime = l.TransWeight };
    }

    AnimatorStateInfo Info(LayerRuntime l, int s, double norm)
    {
        var st = l.Info.States[s];
        return new AnimatorStateInfo
        {
            Name = st.Name, ShortNameHash = st.NameHash, FullPathHash = st.FullPathHash, NormalizedTime = (float)norm,
            Length = StateLength(st), Speed = st.Speed, Loop = st.Loops,
        };
    }
}
