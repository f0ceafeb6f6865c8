using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// Evaluates every enabled <see cref="Animator"/> of an engine once per frame, after Update and the
/// per-frame tasks and before LateUpdate, then runs the engine-wide after-animation passes.
/// Installed by <see cref="AnimationModule.Install"/> (or on first use by an animator).
/// </summary>
public sealed class AnimationSystem : IEngineSystem
{
    readonly List<Animator> animators = new();
    readonly List<Action<Engine>> afterAnimation = new();
    bool dirty;

    public int Order => 100;
    public int AnimatorCount => animators.Count;

    /// <summary>The engine's system, added when missing.</summary>
    public static AnimationSystem For(Engine engine) => engine.GetSystem<AnimationSystem>() ?? engine.AddSystem(new AnimationSystem());

    internal void Register(Animator a) { if (!animators.Contains(a)) animators.Add(a); }
    internal void Unregister(Animator a) { int i = animators.IndexOf(a); if (i >= 0) { animators[i] = null!; dirty = true; } }

    /// <summary>A pass run once per frame after all animators (crowd look-at, cameras that follow bones).</summary>
    public void AddAfterAnimationPass(Action<Engine> pass) => afterAnimation.Add(pass);
    public void RemoveAfterAnimationPass(Action<Engine> pass) => afterAnimation.Remove(pass);

    public void AfterUpdate(Engine engine) => Evaluate(engine, engine.Time.DeltaTime, engine.Time.UnscaledDeltaTime);

    /// <summary>One evaluation of all animators (what the frame does; public for tools and benchmarks).</summary>
    public void Evaluate(Engine engine, float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < animators.Count; i++)
        {
            var a = animators[i];
            if (a == null || a.IsDestroyed || !a.IsActiveAndEnabled) continue;
            try { a.Evaluate(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? unscaledDeltaTime : deltaTime); }
            catch (Exception e) { engine.Log.Exception(e, $"animator on '{a.GameObject.Transform.Path}'"); }
        }
        if (dirty) { animators.RemoveAll(static a => a == null || a.IsDestroyed); dirty = false; }
        for (int i = 0; i < afterAnimation.Count; i++)
        {
            try { afterAnimation[i](engine); }
            catch (Exception e) { engine.Log.Exception(e, "after-animation pass"); }
        }
    }
}

/// <summary>One-line set-up for hosts: <c>AnimationModule.Install(engine)</c>.</summary>
public static class AnimationModule
{
    /// <summary>Adds the animation system (once) and returns the engine's animation library.</summary>
    public static AnimationLibrary Install(Engine engine)
    {
        AnimationSystem.For(engine);
        return AnimationLibrary.For(engine);
    }
}
