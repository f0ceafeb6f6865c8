using System.Numerics;
using Platform;
using Platform.UI;

/// <summary>
/// Paints the picture of its <see cref="Image"/> when created, so scenes need no picture files:
/// a mission thumbnail (a dusk skyline of the mission's part of the city, different per level),
/// a pointer arrow, a padlock, the menu backdrop or an advertisement poster. Pictures of the same kind
/// and settings are made once per engine and shared (kept in the engine's asset registry).
/// </summary>
public sealed class FlowPicture : Component
{
    public enum PictureKind { Thumbnail = 0, Arrow = 1, Padlock = 2, Backdrop = 3, Poster = 4 }

    public PictureKind Kind;
    /// <summary>The level (thumbnails, posters) or the arrow's direction (0 down, 1 up, 2 left, 3 right).</summary>
    public int Number;

    protected override void Awake()
    {
        var img = GetComponent<Image>();
        if (img == null) return;
        img.Texture = Shared(Engine, Kind, Number);
    }

    /// <summary>The picture of this kind and number for <paramref name="engine"/>, painted on first use.</summary>
    public static Texture Shared(Engine engine, PictureKind kind, int number)
    {
        string key = $"texture:flow-{kind}-{number}";
        var tex = engine.Assets.Get<Texture>(key);
        if (tex == null) { tex = Paint(kind, number); engine.Assets.Register(key, tex); }
        return tex;
    }

    public static Texture Paint(PictureKind kind, int number) => kind switch
    {
        PictureKind.Thumbnail => Skyline(number, 256, 192),
        PictureKind.Backdrop => Skyline(0, 480, 270),
        PictureKind.Poster => Skyline(100 + number, 320, 180),
        PictureKind.Arrow => Arrow(number),
        _ => Padlock(),
    };

    static Texture Skyline(int seed, int w, int h)
    {
        var t = new Texture(w, h) { Name = $"skyline-{seed}", Repeat = false };
        var rng = new Random(seed * 7919 + 17);
        float hue = (seed * 0.137f) % 1f;
        Vector4 top = Hsv(hue + 0.62f, 0.55f, 0.35f), horizon = Hsv(hue + 0.05f, 0.65f, 0.95f);
        for (int y = 0; y < h; y++)
        {
            var c = Vector4.Lerp(top, horizon, y / (float)h);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, c);
        }
        // sun
        int sx = (int)(w * (0.2f + 0.6f * (float)rng.NextDouble())), sy = (int)(h * 0.55f), sr = h / 9;
        for (int y = -sr; y <= sr; y++) for (int x = -sr; x <= sr; x++)
            if (x * x + y * y <= sr * sr) t.SetPixel(sx + x, sy + y, new Vector4(1f, 0.93f, 0.7f, 1f));
        // two rows of buildings with lit windows
        for (int layer = 0; layer < 2; layer++)
        {
            var body = layer == 0 ? Hsv(hue + 0.6f, 0.35f, 0.30f) : Hsv(hue + 0.6f, 0.45f, 0.14f);
            int x = -rng.Next(0, 20);
            while (x < w)
            {
                int bw = rng.Next(w / 14, w / 6), bh = (int)(h * (layer == 0 ? 0.35f + 0.35f * rng.NextDouble() : 0.2f + 0.3f * rng.NextDouble()));
                for (int yy = h - bh; yy < h; yy++) for (int xx = x; xx < x + bw; xx++) t.SetPixel(xx, yy, body);
                if (layer == 1)
                    for (int yy = h - bh + 6; yy < h - 8; yy += 9) for (int xx = x + 4; xx < x + bw - 4; xx += 8)
                        if (rng.NextDouble() < 0.45) for (int a = 0; a < 4; a++) for (int b = 0; b < 3; b++) t.SetPixel(xx + b, yy + a, new Vector4(1f, 0.85f, 0.45f, 1f));
                x += bw + rng.Next(2, 10);
            }
        }
        // street
        for (int y = h - h / 12; y < h; y++) for (int x = 0; x < w; x++) t.SetPixel(x, y, new Vector4(0.1f, 0.1f, 0.12f, 1f));
        t.MarkChanged();
        return t;
    }

    static Texture Arrow(int direction)
    {
        const int s = 64;
        var t = new Texture(s, s) { Name = $"arrow-{direction}", Repeat = false };
        var fill = new Vector4(1f, 0.82f, 0.15f, 1f);
        for (int y = 0; y < s; y++) for (int x = 0; x < s; x++)
        {
            // an arrow pointing down in (u, v): shaft in the upper half, head in the lower half
            var (u, v) = direction switch { 1 => (x, s - 1 - y), 2 => (y, s - 1 - x), 3 => (y, x), _ => (x, y) };
            bool shaft = v < 34 && Math.Abs(u - s / 2) < 9;
            bool head = v >= 30 && v < 60 && Math.Abs(u - s / 2) < (60 - v);
            t.SetPixel(x, y, shaft || head ? fill : Vector4.Zero);
        }
        t.MarkChanged();
        return t;
    }

    static Texture Padlock()
    {
        const int s = 64;
        var t = new Texture(s, s) { Name = "padlock", Repeat = false };
        var metal = new Vector4(0.95f, 0.78f, 0.25f, 1f);
        for (int y = 0; y < s; y++) for (int x = 0; x < s; x++)
        {
            float dx = x - 32f, dy = y - 26f, r = MathF.Sqrt(dx * dx + dy * dy);
            bool shackle = y < 30 && r > 11 && r < 18;
            bool body = y >= 28 && y < 60 && x >= 12 && x < 52;
            bool hole = body && Math.Abs(x - 32) < 4 && y > 38 && y < 50;
            t.SetPixel(x, y, (shackle || body) && !hole ? metal : hole ? new Vector4(0.2f, 0.15f, 0.05f, 1f) : Vector4.Zero);
        }
        t.MarkChanged();
        return t;
    }

    static Vector4 Hsv(float h, float s, float v)
    {
        h = ((h % 1f) + 1f) % 1f;
        float c = v * s, x = c * (1 - MathF.Abs(h * 6 % 2 - 1)), m = v - c;
        var (r, g, b) = (int)(h * 6) switch { 0 => (c, x, 0f), 1 => (x, c, 0f), 2 => (0f, c, x), 3 => (0f, x, c), 4 => (x, 0f, c), _ => (c, 0f, x) };
        return new Vector4(r + m, g + m, b + m, 1f);
    }
}
