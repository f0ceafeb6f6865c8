using System.Numerics;
using Platform;

namespace Plotforge.Variables;

/// <summary>
/// A picture for the user interface: a region of a texture. The engine has no sprite type of its own,
/// so sprite variables and properties hold this reference.
/// </summary>
public sealed class SpriteAsset
{
    public string name = "";
    public Texture? texture;
    /// <summary>Region in pixels: x, y (from the top left), width, height; zero size = the whole texture.</summary>
    public Vector4 rect;

    public override string ToString() => name;
}
