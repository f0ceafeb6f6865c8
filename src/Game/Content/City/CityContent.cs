using System.Numerics;
using Platform;

/// <summary>
/// Adds the city to the mission scene: the generated <see cref="CityLayout"/> built by
/// <see cref="CityBuilder"/> under the scene's world root, the scene's sun and render settings set
/// to the city's day look, and the spawn points placed at <see cref="LevelSites.Spawn"/> (each facing
/// its level's action), and <see cref="CityLife"/> for the traffic and pedestrians. One line in the
/// mission scene's content list.
/// </summary>
public sealed class CityContent : IGamePlayContent
{
    public const int Seed = 7, Blocks = 7;

    /// <summary>The plan every mission uses (the level content places its actors on it).</summary>
    public static CityLayout Layout() => CityLayout.Generate(Seed, Blocks);

    public void Add(GamePlaySceneContext s)
    {
        var engine = s.World.Engine;
        var layout = Layout();
        var builder = new CityBuilder(engine, layout) { AddLighting = false };
        var rs = s.World.GetComponentInChildren<RenderSettings>(true) ?? s.World.AddComponent<RenderSettings>();
        var sun = s.World.GetComponentInChildren<Light>(true) ?? new GameObject(engine, "Sun").AddComponent<Light>();
        CityBuilder.ApplyDayLook(rs, sun);
        var city = builder.Build();
        city.Transform.SetParent(s.World.Transform, false);
        city.AddComponent<CityLife>();   // cars and pedestrians on the loops, made when the mission starts

        var sites = new LevelSites(layout);
        for (int i = 0; i < s.Spawns.Length; i++)
        {
            var (pos, facing) = sites.Spawn(i);
            s.Spawns[i].Transform.Position = pos;
            var dir = facing - pos; dir.Y = 0;
            s.Spawns[i].Transform.Rotation = dir.LengthSquared() > 1e-4f ? MathUtil.LookRotation(Vector3.Normalize(dir)) : Quaternion.Identity;
        }
    }
}
