using System.Numerics;
using Platform;

/// <summary>
/// The city's procedural assets, registered in <c>engine.Assets</c> under "mesh:city.*",
/// "material:city.*" and "texture:city.*" so the scene file can name them: a unit box, sphere,
/// cylinder and ramp wedge; façade textures with windows (three styles) and the ground textures;
/// one material per façade style, colour and floor count (the texture repeats once every four
/// floors, so windows keep their size on every building). Everything is made on first use.
/// </summary>
public static class CityAssets
{
    public const int PaletteSize = 8;
    public const int FacadeStyles = 3;
    public const int MaxFloors = 30;
    /// <summary>Floors and window columns one façade texture tile covers.</summary>
    public const int TileFloors = 4;
    public const float TileWidth = 14f;

    public static readonly Vector3[] Palette =
    {
        new(0.86f, 0.80f, 0.70f), new(0.66f, 0.70f, 0.78f), new(0.80f, 0.60f, 0.48f), new(0.92f, 0.90f, 0.86f),
        new(0.56f, 0.60f, 0.66f), new(0.76f, 0.70f, 0.58f), new(0.62f, 0.70f, 0.64f), new(0.88f, 0.74f, 0.58f),
    };

    /// <summary>Plain surfaces: name → colour.</summary>
    static readonly (string Name, Vector4 Color, string? Texture, Vector2 Scale)[] Plain =
    {
        ("asphalt", new(0.30f, 0.31f, 0.33f, 1), "city.asphalt", new(1, 1)),
        ("sidewalk", new(0.72f, 0.71f, 0.68f, 1), "city.tiles", new(1, 1)),
        ("grass", new(0.38f, 0.62f, 0.30f, 1), "city.grass", new(1, 1)),
        ("path", new(0.80f, 0.74f, 0.60f, 1), null, new(1, 1)),
        ("line", new(0.95f, 0.95f, 0.90f, 1), null, new(1, 1)),
        ("yellow", new(0.95f, 0.80f, 0.20f, 1), null, new(1, 1)),
        ("roof", new(0.42f, 0.42f, 0.44f, 1), null, new(1, 1)),
        ("concrete", new(0.70f, 0.70f, 0.68f, 1), "city.tiles", new(1, 1)),
        ("deck", new(0.78f, 0.72f, 0.62f, 1), "city.tiles", new(1, 1)),
        ("rail", new(0.25f, 0.27f, 0.30f, 1), null, new(1, 1)),
        ("trunk", new(0.42f, 0.30f, 0.20f, 1), null, new(1, 1)),
        ("leaves", new(0.26f, 0.52f, 0.22f, 1), null, new(1, 1)),
        ("leaves2", new(0.34f, 0.58f, 0.24f, 1), null, new(1, 1)),
        ("lamp", new(0.20f, 0.22f, 0.24f, 1), null, new(1, 1)),
        ("lamphead", new(1.0f, 0.96f, 0.80f, 1), null, new(1, 1)),
        ("hospital", new(0.95f, 0.96f, 0.97f, 1), null, new(1, 1)),
        ("redcross", new(0.86f, 0.10f, 0.12f, 1), null, new(1, 1)),
        ("water", new(0.30f, 0.52f, 0.72f, 1), null, new(1, 1)),
        ("bench", new(0.50f, 0.34f, 0.20f, 1), null, new(1, 1)),
        ("hvac", new(0.60f, 0.62f, 0.64f, 1), null, new(1, 1)),
        ("dropoff", new(0.20f, 0.70f, 0.95f, 1), null, new(1, 1)),
    };

    public static string FacadeMaterial(int style, int colour, int floors) =>
        $"city.facade{style}.c{colour}.f{Math.Clamp(floors, 1, MaxFloors)}";

    /// <summary>Registers every city asset (idempotent).</summary>
    public static void Register(Engine engine)
    {
        var a = engine.Assets;
        if (a.Contains("mesh:city.box")) return;
        a.Register("mesh:city.box", () => MeshFactory.Box(Vector3.One, "city.box"));
        // road paint: a unit quad facing up (two triangles where a box would send twelve)
        a.Register("mesh:city.quad", () => MeshFactory.Plane(1f, 1f, 1, "city.quad"));
        a.Register("mesh:city.sphere", () => MeshFactory.Sphere(0.5f, 10, 7, "city.sphere"));
        a.Register("mesh:city.cylinder", () => MeshFactory.Cylinder(0.5f, 1f, 8, "city.cylinder"));
        a.Register("mesh:city.cone", () => MeshFactory.Cone(0.5f, 1f, 8, "city.cone"));
        // small, many-times-repeated parts get fewer segments: a tree crown and a six-sided trunk
        a.Register("mesh:city.crown", () => MeshFactory.Sphere(0.5f, 8, 5, "city.crown"));
        a.Register("mesh:city.trunk", () => MeshFactory.Cylinder(0.5f, 1f, 6, "city.trunk"));

        for (int s = 0; s < FacadeStyles; s++)
        {
            int style = s;
            a.Register($"texture:city.facade{s}", () => FacadeTexture(style));
            for (int c = 0; c < PaletteSize; c++)
                for (int f = 1; f <= MaxFloors; f++)
                {
                    int colour = c, floors = f;
                    a.Register("material:" + FacadeMaterial(s, c, f), () => new Material(new Vector4(Palette[colour], 1f), FacadeMaterial(style, colour, floors))
                    {
                        Texture = a.Get<Texture>($"texture:city.facade{style}"),
                        // the unit box's side faces span 0..1: one tile per four floors high, per 14 m wide (average lot)
                        TextureScale = new Vector2(2f, floors / (float)TileFloors),
                        Smoothness = 0.35f,
                    });
                }
        }
        a.Register("texture:city.asphalt", () => Noise(64, new Vector3(1f), 0.10f, 11));
        a.Register("texture:city.tiles", () => Tiles(64));
        a.Register("texture:city.grass", () => Noise(64, new Vector3(1f), 0.18f, 12));
        foreach (var (name, color, tex, scale) in Plain)
        {
            string texName = tex ?? "";
            a.Register("material:city." + name, () => new Material(color, "city." + name)
            {
                Texture = texName.Length > 0 ? a.Get<Texture>("texture:" + texName) : null,
                TextureScale = scale,
                Emission = name == "lamphead" ? new Vector3(0.6f, 0.55f, 0.4f) : Vector3.Zero,
            });
        }
    }

    /// <summary>A 64x64 façade tile: four window columns by four floors on a white wall (the material tints it).</summary>
    public static Texture FacadeTexture(int style)
    {
        const int N = 64;
        var t = new Texture(N, N) { Name = "city.facade" + style };
        var rng = new Random(100 + style);
        var wall = new Vector4(1f, 1f, 1f, 1f);
        for (int y = 0; y < N; y++) for (int x = 0; x < N; x++) t.SetPixel(x, y, wall);
        for (int fy = 0; fy < 4; fy++)
        for (int fx = 0; fx < 4; fx++)
        {
            float shade = 0.18f + (float)rng.NextDouble() * 0.22f;
            bool lit = rng.NextDouble() < 0.12;
            var glass = lit ? new Vector4(0.85f, 0.80f, 0.55f, 1f) : new Vector4(shade * 0.8f, shade * 0.95f, shade * 1.35f + 0.1f, 1f);
            int x0, x1, y0, y1;
            switch (style)
            {
                case 0: x0 = fx * 16 + 4; x1 = fx * 16 + 12; y0 = fy * 16 + 4; y1 = fy * 16 + 12; break;   // square windows
                case 1: x0 = fx * 16; x1 = fx * 16 + 15; y0 = fy * 16 + 5; y1 = fy * 16 + 12; break;        // ribbon glazing
                default: x0 = fx * 16 + 5; x1 = fx * 16 + 11; y0 = fy * 16 + 2; y1 = fy * 16 + 13; break;    // tall windows
            }
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                {
                    // a light reflection gradient and a frame line
                    float g = (y - y0) / (float)(y1 - y0);
                    var c = glass * (1.15f - 0.35f * g); c.W = 1f;
                    if (x == x0 || y == y0) c = new Vector4(0.55f, 0.55f, 0.56f, 1f);
                    t.SetPixel(x, y, c);
                }
            // a ledge under each floor
            for (int x = 0; x < N; x++) t.SetPixel(x, fy * 16 + 15, new Vector4(0.82f, 0.82f, 0.82f, 1f));
        }
        return t;
    }

    static Texture Noise(int n, Vector3 baseColour, float amount, int seed)
    {
        var t = new Texture(n, n);
        var rng = new Random(seed);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float v = 1f - amount + (float)rng.NextDouble() * amount;
                t.SetPixel(x, y, new Vector4(baseColour * v, 1f));
            }
        return t;
    }

    static Texture Tiles(int n)
    {
        var t = new Texture(n, n);
        var rng = new Random(5);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                bool joint = x % 16 == 0 || y % 16 == 0;
                float v = joint ? 0.75f : 0.94f + (float)rng.NextDouble() * 0.06f;
                t.SetPixel(x, y, new Vector4(v, v, v, 1f));
            }
        return t;
    }
}
