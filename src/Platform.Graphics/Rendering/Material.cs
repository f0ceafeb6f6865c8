using System.Numerics;

namespace Platform;

public enum BlendMode { Opaque = 0, Transparent = 1, Additive = 2 }

/// <summary>Surface settings of a renderer. Shared between renderers unless copied.</summary>
public sealed class Material
{
    public string Name = "";
    /// <summary>Base colour RGBA 0..1.</summary>
    public Vector4 Color = Vector4.One;
    public Vector3 Emission = Vector3.Zero;
    public Texture? Texture;
    public Vector2 TextureScale = Vector2.One;
    public Vector2 TextureOffset = Vector2.Zero;
    public BlendMode Blend = BlendMode.Opaque;
    /// <summary>Unlit materials ignore the sun and fog (sky, UI in world, effects).</summary>
    public bool Unlit;
    public bool DoubleSided;
    public float Smoothness = 0.2f;

    public Material() { }
    public Material(Vector4 color, string name = "") { Color = color; Name = name; }
    public static Material FromRgb(float r, float g, float b, string name = "") => new(new Vector4(r, g, b, 1f), name);
    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>A picture in memory (RGBA8). Back ends upload it on first use and when <see cref="Version"/> changes.</summary>
public sealed class Texture
{
    public string Name = "";
    public int Width, Height;
    /// <summary>RGBA bytes, row by row from the top.</summary>
    public byte[] Pixels = Array.Empty<byte>();
    public bool Repeat = true;
    public bool Filter = true;
    public int Version { get; private set; }
    public object? DeviceHandle;
    public int DeviceVersion = -1;

    public Texture(int width, int height) { Width = width; Height = height; Pixels = new byte[width * height * 4]; }
    public void MarkChanged() => Version++;
    public void SetPixel(int x, int y, Vector4 c)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return;
        int i = (y * Width + x) * 4;
        Pixels[i] = (byte)(Math.Clamp(c.X, 0, 1) * 255); Pixels[i + 1] = (byte)(Math.Clamp(c.Y, 0, 1) * 255);
        Pixels[i + 2] = (byte)(Math.Clamp(c.Z, 0, 1) * 255); Pixels[i + 3] = (byte)(Math.Clamp(c.W, 0, 1) * 255);
    }
}
