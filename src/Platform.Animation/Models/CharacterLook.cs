using System.Numerics;

namespace Platform;

public enum HairStyle { Short = 0, Bald = 1, Long = 2, Ponytail = 3, Mohawk = 4, Cap = 5, PoliceCap = 6, Helmet = 7, Beanie = 8, HeroCowl = 9 }
public enum Sleeves { Long = 0, Short = 1, None = 2 }
public enum ChestMark { None = 0, HeroEmblem = 1, Badge = 2, Stripe = 3, OpenJacket = 4, Vest = 5, Skull = 6 }

/// <summary>
/// The outfit and colours of a character model (value-equal, so models with the same build and look
/// share their meshes). Colours are 0xRRGGBB.
/// </summary>
public sealed record CharacterLook
{
    public int Skin { get; init; } = 0xC99A78;
    public int Hair { get; init; } = 0x2B1D14;
    public HairStyle HairStyle { get; init; } = HairStyle.Short;
    public int Shirt { get; init; } = 0x6E7F91;
    /// <summary>Colour of a jacket or vest over the shirt (with <see cref="ChestMark.OpenJacket"/> / <see cref="ChestMark.Vest"/>).</summary>
    public int Jacket { get; init; } = 0x2E2E33;
    public Sleeves Sleeves { get; init; } = Sleeves.Long;
    public int Pants { get; init; } = 0x39414F;
    public int Shoes { get; init; } = 0x1F1B18;
    public int Belt { get; init; } = 0x2A211A;
    public int Buckle { get; init; } = 0xB8A060;
    /// <summary>Gloves (−1: bare hands).</summary>
    public int Gloves { get; init; } = -1;
    /// <summary>Boots up the shins (−1: ordinary shoes).</summary>
    public int Boots { get; init; } = -1;
    public ChestMark Mark { get; init; } = ChestMark.None;
    public int MarkColor { get; init; } = 0xE8C547;
    /// <summary>Cape colour (−1: none). Capes hang from the chest in segments that sway with movement.</summary>
    public int Cape { get; init; } = -1;
    public int CapeLining { get; init; } = -1;
    /// <summary>Mask across the eyes (−1: none).</summary>
    public int Mask { get; init; } = -1;
    public int HeadGear { get; init; } = 0x1E2B45;
    public bool Beard { get; init; }
    public bool Female { get; init; }
    public bool Sunglasses { get; init; }

    internal static Vector4 C(int hex) => CharacterMeshBuilder.Rgb(hex);
}
