namespace Platform;

/// <summary>Placeholder while navigation is being written.</summary>
public sealed class NavigationSystem : IEngineSystem
{
    public NavigationSystem(Engine engine, PhysicsWorld world) { }
}
