using System.Numerics;
using Platform;

/// <summary>
/// The city's traffic and pedestrians: sits on the city root and, when the mission starts, puts
/// <see cref="Cars"/> cars on the traffic loops ("Traffic/Loop N/Point M": <see cref="MoveObjects"/> with the
/// loop's points, four <see cref="wheelRotate"/> wheels and a front trigger that stops for the player and
/// enemies) and <see cref="Pedestrians"/> walkers on the sidewalk loops ("Pedestrians/Loop N/Point M":
/// <see cref="HumanAI"/> with the pedestrian animator), spread evenly over the loops and their corners.
/// Built by code at start like the level actors, so the scene file only carries the loops and these two
/// numbers; the same city always gets the same cars (styles, colours) in the same places.
/// </summary>
public sealed class CityLife : Component
{
    public int Cars = 12, Pedestrians = 24;

    /// <summary>The built vehicles and walkers (after the first frame).</summary>
    public readonly List<MoveObjects> BuiltCars = new();
    public readonly List<HumanAI> BuiltPedestrians = new();

    static readonly CarStyle[] Styles = { CarStyle.Sedan, CarStyle.Taxi, CarStyle.Van, CarStyle.Sports, CarStyle.Sedan, CarStyle.Police };

    // Start, not Awake: a scene being built (and written to its file) never runs a frame, so no car lands in the file
    protected override void Start()
    {
        if (BuiltCars.Count > 0 || BuiltPedestrians.Count > 0) return;
        var root = new GameObject(Engine, "Life");
        root.Transform.SetParent(Transform, false);
        var cars = Loops("Traffic");
        for (int n = 0; n < Cars && cars.Count > 0; n++)
        {
            // car n on loop n mod L, the k-th car of its loop at corner 2k (two cars a loop stand on opposite corners)
            var pts = cars[n % cars.Count];
            int k = n / cars.Count, at = (k * 2) % pts.Length, next = (at + 1) % pts.Length;
            var pos = pts[at].Position;
            var dir = pts[next].Position - pos; dir.Y = 0;
            float yaw = dir.LengthSquared() > 1e-4f ? MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI : 0f;
            var car = PickupBuilder.Car(root.Transform, pos, pts, Styles[n % Styles.Length], yaw, Engine);
            car.destPoint = next;
            BuiltCars.Add(car);
        }
        var walks = Loops("Pedestrians");
        for (int n = 0; n < Pedestrians && walks.Count > 0; n++)
        {
            var pts = walks[n % walks.Count];
            int k = n / walks.Count, at = (k * 2 + n) % pts.Length, next = (at + 1) % pts.Length;
            var walker = PickupBuilder.Pedestrian(root.Transform, pts[at].Position, pts, n, Engine);
            walker.DestPoint = next;
            BuiltPedestrians.Add(walker);
        }
        Log.Info($"city life: {BuiltCars.Count} cars on {cars.Count} traffic loops, {BuiltPedestrians.Count} pedestrians on {walks.Count} sidewalk loops");
    }

    List<Transform[]> Loops(string group)
    {
        var list = new List<Transform[]>();
        var g = Transform.Find(group);
        if (g == null) { Log.Warning($"CityLife on '{Transform.Path}': no '{group}' loops"); return list; }
        for (int i = 0; i < g.ChildCount; i++)
        {
            var loop = g.GetChild(i);
            if (loop.ChildCount < 2) continue;
            var pts = new Transform[loop.ChildCount];
            for (int m = 0; m < pts.Length; m++) pts[m] = loop.GetChild(m);
            list.Add(pts);
        }
        return list;
    }
}
