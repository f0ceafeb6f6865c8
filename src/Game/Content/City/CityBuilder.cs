using System.Numerics;
using Platform;

/// <summary>
/// Turns a <see cref="CityLayout"/> into scene objects under one root "City": the ground and streets
/// with lane marks, sidewalks, buildings with window façades and roof details, parks with trees and a
/// pond, hospitals with their drop-off pads, plazas with two decks and ramps, street lamps, the sun, and
/// the scene's <see cref="RenderSettings"/> (day sky, fog, ambient light). Every visible part is a static
/// <see cref="MeshRenderer"/> (the renderer merges them into a few chunks); solid parts carry simple box
/// colliders on the "Environment" layer, which the navigation bake walks on.
///
/// Named anchors for mission content and the autopilot: "City/Hospitals/Hospital N/DropOff",
/// "City/Plazas/Plaza N/LowDeck" and ".../HighDeck", "City/Traffic/Loop N/Point M",
/// "City/Pedestrians/Loop N/Point M". Assets come from <see cref="CityAssets"/>.
/// </summary>
public sealed class CityBuilder
{
    readonly Engine engine;
    readonly CityLayout city;
    readonly Mesh box, sphere, cylinder, quad, crown, trunkMesh;
    readonly int environment;
    public int RendererCount { get; private set; }
    public int ColliderCount { get; private set; }

    /// <summary>Add the sun and the scene's render settings under the city root (off when the scene has its own, see <see cref="ApplyDayLook"/>).</summary>
    public bool AddLighting = true;

    public CityBuilder(Engine engine, CityLayout city)
    {
        this.engine = engine;
        this.city = city;
        CityAssets.Register(engine);
        box = engine.Assets.Get<Mesh>("mesh:city.box")!;
        quad = engine.Assets.Get<Mesh>("mesh:city.quad")!;
        sphere = engine.Assets.Get<Mesh>("mesh:city.sphere")!;
        cylinder = engine.Assets.Get<Mesh>("mesh:city.cylinder")!;
        crown = engine.Assets.Get<Mesh>("mesh:city.crown")!;
        trunkMesh = engine.Assets.Get<Mesh>("mesh:city.trunk")!;
        environment = engine.Layers.NameToLayer("Environment");
        if (environment < 0) environment = 0;
    }

    /// <summary>Builds the whole city and returns its root.</summary>
    public static GameObject Build(Engine engine, CityLayout? layout = null) => new CityBuilder(engine, layout ?? CityLayout.Generate()).Build();

    public GameObject Build()
    {
        var root = new GameObject(engine, "City") { Layer = environment };
        if (AddLighting)
        {
            var sun = Child(root, "Sun", Vector3.Zero);
            ApplyDayLook(root.AddComponent<RenderSettings>(), sun.AddComponent<Light>());
        }
        Ground(Group(root, "Streets"));
        var buildings = Group(root, "Buildings");
        foreach (var b in city.Buildings) Building(buildings, b);
        var parks = Group(root, "Parks");
        foreach (var p in city.Parks) Park(parks, p);
        var hospitals = Group(root, "Hospitals");
        for (int n = 0; n < city.Hospitals.Count; n++) Hospital(hospitals, n, city.Hospitals[n]);
        var plazas = Group(root, "Plazas");
        for (int n = 0; n < city.Plazas.Count; n++) Plaza(plazas, n, city.Plazas[n]);
        Lamps(Group(root, "Lamps"));
        Loops(Group(root, "Traffic"), city.TrafficLoops);
        Loops(Group(root, "Pedestrians"), city.PedestrianLoops);
        return root;
    }

    // ---- lighting ------------------------------------------------------------------------------
    /// <summary>The city's day look: a warm sun from the south-east, a blue sky, light haze from 160 m.</summary>
    public static void ApplyDayLook(RenderSettings rs, Light light)
    {
        light.Transform.LocalRotation = MathUtil.FromEuler(52f, -35f, 0f);
        light.Type = LightType.Directional;
        light.Color = new Vector3(1f, 0.95f, 0.86f);
        light.Intensity = 1.05f;
        rs.AmbientColor = new Vector3(0.46f, 0.50f, 0.58f);
        rs.Fog = true;
        rs.FogColor = new Vector3(0.74f, 0.82f, 0.92f);
        rs.FogStart = 160f;
        rs.FogEnd = 720f;
        rs.SkyTopColor = new Vector3(0.26f, 0.50f, 0.88f);
        rs.SkyHorizonColor = new Vector3(0.80f, 0.87f, 0.96f);
        rs.SkyGroundColor = new Vector3(0.60f, 0.64f, 0.68f);
    }

    // ---- ground, streets, sidewalks ---------------------------------------------------------------
    void Ground(GameObject g)
    {
        float ext = city.Extent + 60f, y = CityLayout.StreetY;
        Solid(g, "Ground", new Vector3(0, y - 0.5f, 0), new Vector3(ext, 1f, ext), "city.asphalt");
        Visual(g, "Outskirts", new Vector3(0, y - 0.3f, 0), new Vector3(ext * 5f, 0.2f, ext * 5f), "city.grass");
        // lane marks along every street line, between the crossings
        float seg = city.BlockSize + city.StreetWidth;
        for (int k = 0; k <= city.Blocks; k++)
        {
            float line = city.StreetLine(k);
            for (int b = 0; b < city.Blocks; b++)
            {
                float from = city.StreetLine(b) + city.StreetWidth * 0.5f + 2f, to = city.StreetLine(b + 1) - city.StreetWidth * 0.5f - 2f;
                for (float s = from; s + 3f <= to; s += 7f)
                {
                    Visual(g, "Mark", new Vector3(line, y + 0.02f, s + 1.5f), new Vector3(0.3f, 1f, 3f), "city.line", quad);
                    Visual(g, "Mark", new Vector3(s + 1.5f, y + 0.02f, line), new Vector3(3f, 1f, 0.3f), "city.line", quad);
                }
            }
            // zebra crossings in front of every block edge
            for (int l = 0; l <= city.Blocks; l++)
            {
                var c = city.Crossing(k, l);
                for (int z = -3; z <= 3; z++)
                {
                    float off = city.StreetWidth * 0.5f + 1.2f;
                    if (l > 0) Visual(g, "Zebra", c + new Vector3(z * 1.8f, 0.022f, -off), new Vector3(0.9f, 1f, 2.2f), "city.line", quad);
                    if (k > 0) Visual(g, "Zebra", c + new Vector3(-off, 0.022f, z * 1.8f), new Vector3(2.2f, 1f, 0.9f), "city.line", quad);
                }
            }
        }
        _ = seg;
        // a sidewalk slab under every block (a 0.15 curb)
        for (int i = 0; i < city.Blocks; i++)
            for (int j = 0; j < city.Blocks; j++)
            {
                var c = city.BlockCenter(i, j);
                float s = city.BlockSize + city.SidewalkWidth * 2f - 6f;
                Solid(g, "Sidewalk", c + new Vector3(0, 0.075f, 0), new Vector3(s, 0.15f, s), "city.sidewalk");
            }
    }

    // ---- buildings ---------------------------------------------------------------------------------
    void Building(GameObject parent, CityLayout.Building b)
    {
        var go = Solid(parent, "Building", b.Base + new Vector3(0, b.Size.Y * 0.5f + 0.15f, 0), b.Size, CityAssets.FacadeMaterial(b.Style, b.Colour, b.Floors));
        float top = b.Base.Y + 0.15f + b.Size.Y;
        // roof slab with a parapet look, and a few roof units
        Visual(parent, "Roof", new Vector3(b.Base.X, top + 0.25f, b.Base.Z), new Vector3(b.Size.X + 0.6f, 0.5f, b.Size.Z + 0.6f), "city.roof");
        int h = (int)(MathF.Abs(b.Base.X * 7.3f + b.Base.Z * 3.1f)) % 3;
        Visual(parent, "RoofUnit", new Vector3(b.Base.X + b.Size.X * 0.2f, top + 1.2f, b.Base.Z - b.Size.Z * 0.15f), new Vector3(3f, 1.6f, 2.4f), "city.hvac");
        if (h > 0)
            Visual(parent, "WaterTank", new Vector3(b.Base.X - b.Size.X * 0.22f, top + 2f, b.Base.Z + b.Size.Z * 0.2f), new Vector3(2.6f, 3.2f, 2.6f), "city.hvac", cylinder);
        if (h == 2 && b.Floors > 12)
            Visual(parent, "Antenna", new Vector3(b.Base.X, top + 5f, b.Base.Z), new Vector3(0.3f, 10f, 0.3f), "city.rail");
    }

    // ---- parks -----------------------------------------------------------------------------------------
    void Park(GameObject parent, CityLayout.Park p)
    {
        var g = Group(parent, $"Park {p.I}-{p.J}");
        float s = p.Size - 6f;
        Solid(g, "Lawn", p.Center + new Vector3(0, 0.2f, 0), new Vector3(s, 0.1f, s), "city.grass");
        Visual(g, "PathNS", p.Center + new Vector3(0, 0.26f, 0), new Vector3(4f, 0.02f, s), "city.path");
        Visual(g, "PathEW", p.Center + new Vector3(0, 0.26f, 0), new Vector3(s, 0.02f, 4f), "city.path");
        Visual(g, "Pond", p.Center + new Vector3(s * 0.25f, 0.27f, s * 0.25f), new Vector3(10f, 0.02f, 8f), "city.water", cylinder);
        int n = 0;
        foreach (var t in p.Trees)
        {
            float height = 3f + (n % 3) * 0.8f;
            var trunk = Solid(g, "Tree", t + new Vector3(0, 0.25f + height * 0.5f, 0), new Vector3(0.5f, height, 0.5f), "city.trunk", trunkMesh);
            _ = trunk;
            Visual(g, "Crown", t + new Vector3(0, 0.25f + height + 1.2f, 0), new Vector3(3.6f, 3.2f, 3.6f), n % 2 == 0 ? "city.leaves" : "city.leaves2", crown);
            n++;
        }
        for (int b = 0; b < 4; b++)
        {
            var dir = b switch { 0 => new Vector3(1, 0, 0), 1 => new Vector3(-1, 0, 0), 2 => new Vector3(0, 0, 1), _ => new Vector3(0, 0, -1) };
            var at = p.Center + dir * 10f + new Vector3(dir.Z, 0, dir.X) * 3.2f + new Vector3(0, 0.5f, 0);
            Solid(g, "Bench", at, dir.X != 0 ? new Vector3(2.4f, 0.5f, 0.7f) : new Vector3(0.7f, 0.5f, 2.4f), "city.bench");
        }
    }

    // ---- hospitals ------------------------------------------------------------------------------------------
    void Hospital(GameObject parent, int n, CityLayout.HospitalSite h)
    {
        var g = Group(parent, $"Hospital {n}");
        Solid(g, "Building", h.Base + new Vector3(0, h.Size.Y * 0.5f + 0.15f, 0), h.Size, CityAssets.FacadeMaterial(0, 3, 7));
        float top = h.Base.Y + 0.15f + h.Size.Y;
        Visual(g, "Roof", new Vector3(h.Base.X, top + 0.25f, h.Base.Z), new Vector3(h.Size.X + 0.6f, 0.5f, h.Size.Z + 0.6f), "city.hospital");
        // red crosses over the entrance and on the roof
        var front = new Vector3(h.Base.X, h.Base.Y + h.Size.Y * 0.75f, h.Base.Z - h.Size.Z * 0.5f - 0.15f);
        Visual(g, "Cross", front, new Vector3(6f, 1.8f, 0.3f), "city.redcross");
        Visual(g, "Cross", front, new Vector3(1.8f, 6f, 0.3f), "city.redcross");
        Visual(g, "RoofCross", new Vector3(h.Base.X, top + 0.55f, h.Base.Z), new Vector3(10f, 0.1f, 3f), "city.redcross");
        Visual(g, "RoofCross", new Vector3(h.Base.X, top + 0.55f, h.Base.Z), new Vector3(3f, 0.1f, 10f), "city.redcross");
        Solid(g, "Canopy", new Vector3(h.Base.X, h.Base.Y + 4.2f, h.Base.Z - h.Size.Z * 0.5f - 2.5f), new Vector3(12f, 0.4f, 5f), "city.hospital");
        var drop = Child(g, "DropOff", h.DropOff + new Vector3(0, 0.16f, 0));
        Visual(drop, "Pad", drop.Transform.Position + new Vector3(0, 0.01f, 0), new Vector3(7f, 0.02f, 5f), "city.dropoff");
    }

    // ---- plazas ------------------------------------------------------------------------------------------------
    void Plaza(GameObject parent, int n, CityLayout.Plaza p)
    {
        var g = Group(parent, $"Plaza {n}");
        float h = p.Size * 0.5f, rw = CityLayout.RampWidth, low = CityLayout.PlazaLowY, high = CityLayout.PlazaHighY;
        var c = p.Center;
        // low deck over the block except the ramp strip; a landing at the ramp's top end
        float landing = 4f;
        Solid(g, "LowDeck", new Vector3(c.X + rw * 0.5f, low - 0.5f, c.Z), new Vector3(p.Size - rw, 1f, p.Size), "city.deck");
        Solid(g, "Landing", new Vector3(c.X - h + rw * 0.5f, low - 0.5f, c.Z + h - landing * 0.5f), new Vector3(rw, 1f, landing), "city.deck");
        Ramp(g, "StreetRamp", p.StreetRampBottom, new Vector3(p.StreetRampTop.X, low, c.Z + h - landing), rw);
        // pillars under the low deck
        for (int a = -1; a <= 1; a++)
            for (int b = -1; b <= 1; b++)
            {
                var at = new Vector3(c.X + rw * 0.5f + a * (h - rw * 0.5f - 2f), (CityLayout.StreetY + low - 1f) * 0.5f, c.Z + b * (h - 2f));
                Solid(g, "Pillar", at, new Vector3(1.6f, low - 1f - CityLayout.StreetY, 1.6f), "city.concrete");
            }
        // high deck: a solid platform on the low deck, reached by a ramp climbing east
        Solid(g, "HighDeck", new Vector3(p.HighDeckCenter.X, (low + high) * 0.5f, p.HighDeckCenter.Z), new Vector3(p.HighDeckSize, high - low, p.HighDeckSize), "city.concrete");
        Ramp(g, "DeckRamp", new Vector3(p.DeckRampBottom.X, low, p.DeckRampBottom.Z), new Vector3(p.DeckRampTop.X, high, p.DeckRampTop.Z), rw);
        // railings along the low deck's open edges (south and east, north beside the landing)
        Solid(g, "Rail", new Vector3(c.X + rw * 0.5f, low + 0.5f, c.Z - h + 0.15f), new Vector3(p.Size - rw, 1f, 0.3f), "city.rail");
        Solid(g, "Rail", new Vector3(c.X + h - 0.15f, low + 0.5f, c.Z), new Vector3(0.3f, 1f, p.Size), "city.rail");
        Solid(g, "Rail", new Vector3(c.X, low + 0.5f, c.Z + h - 0.15f), new Vector3(p.Size, 1f, 0.3f), "city.rail");
        // planters and benches on the decks
        for (int k = 0; k < 4; k++)
        {
            var at = new Vector3(c.X - 6f + (k % 2) * 10f, low + 0.4f, c.Z - h + 10f + (k / 2) * 8f);
            Solid(g, "Planter", at, new Vector3(2.4f, 0.8f, 2.4f), "city.concrete");
            Visual(g, "Shrub", at + new Vector3(0, 1.2f, 0), new Vector3(2.4f, 1.8f, 2.4f), "city.leaves", crown);
        }
        Child(g, "LowDeckPoint", p.LowDeckPoint);
        Child(g, "HighDeckPoint", p.HighDeckPoint);
    }

    /// <summary>A ramp whose top surface runs from <paramref name="bottom"/> to <paramref name="top"/>; ramps climb
    /// along +Z (north) only: the navigation bake reads ramps climbing along X with gaps.</summary>
    void Ramp(GameObject g, string name, Vector3 bottom, Vector3 top, float width, float thick = 0.6f)
    {
        var dir = top - bottom;
        float len = dir.Length();
        var fwd = dir / len;
        var rot = MathUtil.LookRotation(fwd, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // the top surface runs from bottom to top; extend past both ends so it sinks into street and deck
        var centre = (bottom + top) * 0.5f - up * (thick * 0.5f);
        var go = Solid(g, name, centre, new Vector3(width, thick, len + 1.2f), "city.concrete");
        go.Transform.LocalRotation = rot;
    }

    // ---- street lamps ------------------------------------------------------------------------------------------
    void Lamps(GameObject g)
    {
        float y = CityLayout.StreetY + 0.15f;
        for (int i = 0; i < city.Blocks; i++)
            for (int j = 0; j < city.Blocks; j++)
            {
                var c = city.BlockCenter(i, j);
                float e = city.BlockSize * 0.5f + city.SidewalkWidth - 4f;
                for (int s = 0; s < 4; s++)
                {
                    var n = s switch { 0 => new Vector3(0, 0, -1), 1 => new Vector3(1, 0, 0), 2 => new Vector3(0, 0, 1), _ => new Vector3(-1, 0, 0) };
                    var along = new Vector3(-n.Z, 0, n.X);
                    for (int k = -1; k <= 1; k += 2)
                    {
                        var at = c + n * e + along * (k * city.BlockSize * 0.25f);
                        at.Y = y;
                        // a square post: a box's axis-aligned faces are mostly skipped by the renderer's facing
                        // test (about 6 triangles sent where the round post sent about 24), and at 0.2 m it reads the same
                        Solid(g, "Lamp", at + new Vector3(0, 3.5f, 0), new Vector3(0.2f, 7f, 0.2f), "city.lamp");
                        Visual(g, "LampHead", at + n * 0.9f + new Vector3(0, 7f, 0), new Vector3(n.X != 0 ? 2f : 0.5f, 0.25f, n.Z != 0 ? 2f : 0.5f), "city.lamphead");
                    }
                }
            }
    }

    // ---- loops (traffic and pedestrian way points) ------------------------------------------------------------
    void Loops(GameObject g, List<Vector3[]> loops)
    {
        for (int n = 0; n < loops.Count; n++)
        {
            var loop = Group(g, $"Loop {n}");
            for (int m = 0; m < loops[n].Length; m++) Child(loop, $"Point {m}", loops[n][m] + new Vector3(0, 0.2f, 0));
        }
    }

    // ---- helpers ---------------------------------------------------------------------------------------------
    GameObject Group(GameObject parent, string name) => Child(parent, name, Vector3.Zero, world: false);

    GameObject Child(GameObject parent, string name, Vector3 position, bool world = true)
    {
        var go = new GameObject(engine, name) { Layer = environment };
        go.Transform.SetParent(parent.Transform, false);
        if (world) go.Transform.Position = position; else go.Transform.LocalPosition = position;
        return go;
    }

    /// <summary>A static visible box (or other unit mesh) without a collider.</summary>
    GameObject Visual(GameObject parent, string name, Vector3 centre, Vector3 size, string material, Mesh? mesh = null)
    {
        var go = Child(parent, name, centre);
        go.Transform.LocalScale = size;
        var r = go.AddComponent<MeshRenderer>();
        r.IsStatic = true;
        r.Mesh = mesh ?? box;
        r.Material = engine.Assets.Get<Material>("material:" + material) ?? throw new InvalidOperationException($"no material '{material}'");
        r.CastShadows = false;
        RendererCount++;
        return go;
    }

    /// <summary>A static visible part with a box collider of its size.</summary>
    GameObject Solid(GameObject parent, string name, Vector3 centre, Vector3 size, string material, Mesh? mesh = null)
    {
        var go = Visual(parent, name, centre, size, material, mesh);
        go.AddComponent<BoxCollider>().Size = Vector3.One;
        ColliderCount++;
        return go;
    }
}
