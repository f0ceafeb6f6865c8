namespace Platform;

/// <summary>Installs physics (and navigation) into an engine: <c>PhysicsModule.Install(engine)</c> once at start-up.</summary>
public static class PhysicsModule
{
    /// <summary>Adds the physics world and the navigation system unless present; returns the world.</summary>
    public static PhysicsWorld Install(Engine engine)
    {
        var world = engine.GetSystem<PhysicsWorld>();
        if (world == null) world = engine.AddSystem(new PhysicsWorld(engine));
        if (engine.GetSystem<NavigationSystem>() == null) engine.AddSystem(new NavigationSystem(engine, world));
        return world;
    }
}
