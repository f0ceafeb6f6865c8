/*
 * Assembles complete humanoid characters from tables of body proportions and colours. The public
 * factories pick a table row by a wrapped index and hand it to CreateCharacter, which builds the
 * skeleton, hangs a mesh object on each bone that has a mesh, adds a cape if the look has one and
 * attaches the animator last. The tables are the only state held here; meshes, materials and
 * controllers are fetched per engine through CharacterMeshes and AnimationLibrary. AddMesh also
 * serves the vehicle and prop factories as their way to turn a mesh into a scene object.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// The numeric values are row indexes into the enemies table, so a new outfit needs a row at the
/// same position, and reordering one side alone changes who wears what.
/// </summary>
public enum EnemyOutfit
{
    StreetThug = 0, StreetBrawler = 1, StreetPunk = 2, StreetFemale = 3,
    GangsterSuit = 4, GangsterFemale = 5, GangsterHeavy = 6, Tactical = 7,
}

/// <summary>
/// The game's procedural characters: a humanoid <see cref="Skeleton"/> with rigid low-poly limb meshes on
/// its bones and an <see cref="Animator"/> with the character's controller. Models of the same build and outfit
/// share meshes and one material. Returned objects are roots at the origin facing +Z, feet on y = 0;
/// game components are added to them (the animator's events arrive on the root).
/// Controllers used: "Hero", "StreetEnemy", "TacticalEnemy", "Police", "Pedestrian".
/// </summary>
public static class CharacterModels
{
    /// <summary>The hero's colour schemes for the player-choice carousel.</summary>
    public static readonly CharacterLook[] HeroSchemes =
    {
        new() { Shirt = 0x2456C8, Pants = 0x2456C8, Boots = 0xC8283A, Gloves = 0xC8283A, Cape = 0xC8283A, CapeLining = 0x8E1424, Mark = ChestMark.HeroEmblem, MarkColor = 0xF2C230, Belt = 0xF2C230, Buckle = 0xC8283A, Hair = 0x1E1A18, HairStyle = HairStyle.Short, Skin = 0xD9A57E },
        new() { Shirt = 0xB3202C, Pants = 0x1C1C22, Boots = 0x1C1C22, Gloves = 0x1C1C22, Cape = 0x17171C, CapeLining = 0xB3202C, Mark = ChestMark.HeroEmblem, MarkColor = 0xF0F0F0, Belt = 0x1C1C22, Buckle = 0xF0F0F0, Mask = 0x17171C, Hair = 0x3B2416, Skin = 0xC68E66 },
        new() { Shirt = 0x2B2D36, Pants = 0x2B2D36, Boots = 0x15161B, Gloves = 0x15161B, Cape = 0x5B2C86, CapeLining = 0x2A1442, Mark = ChestMark.HeroEmblem, MarkColor = 0xA66BE0, Belt = 0xA66BE0, Buckle = 0x15161B, HairStyle = HairStyle.HeroCowl, Hair = 0x15161B, Mask = 0x15161B, Skin = 0xBF8A6A },
        new() { Shirt = 0x1F8A4C, Pants = 0x16331F, Boots = 0xE8E8E8, Gloves = 0xE8E8E8, Cape = 0xEDEDED, CapeLining = 0x1F8A4C, Mark = ChestMark.HeroEmblem, MarkColor = 0xE8E8E8, Belt = 0xE8E8E8, Buckle = 0x1F8A4C, Hair = 0x8B5A2B, Skin = 0x8E5B3E },
        new() { Shirt = 0xEFEFEF, Pants = 0x2F4A8A, Boots = 0xE0A526, Gloves = 0xE0A526, Cape = 0xE26A1E, CapeLining = 0xB04A10, Mark = ChestMark.HeroEmblem, MarkColor = 0xE0A526, Belt = 0xE0A526, Buckle = 0x2F4A8A, Hair = 0xD8B060, Skin = 0xE3B595 },
    };

    /// <summary>
    /// Rows stand in EnemyOutfit order, from StreetThug at 0 to Tactical at 7. Rows with the Female
    /// build also set Female in the look, so the two go together when a row is edited. A property
    /// left out keeps the default that CharacterLook gives it.
    /// </summary>
    static readonly (BodyProportions body, CharacterLook look)[] enemies =
    {
        (BodyProportions.Male, new() { Shirt = 0x5A6B3A, Sleeves = Sleeves.Short, Pants = 0x2E3E5C, Shoes = 0xDDDDDD, HairStyle = HairStyle.Beanie, HeadGear = 0x222222, MarkColor = 0x9A2A2A, Mark = ChestMark.Stripe, Skin = 0xB9825E }),
        (BodyProportions.Heavy, new() { Shirt = 0xD8D2C4, Sleeves = Sleeves.None, Pants = 0x3A3026, HairStyle = HairStyle.Bald, Beard = true, Hair = 0x3A2418, Shoes = 0x2A1E14, Skin = 0xC8946E }),
        (BodyProportions.Slim, new() { Shirt = 0x1E1E1E, Jacket = 0x3B3B3B, Mark = ChestMark.Vest, MarkColor = 0xC0C0C0, Sleeves = Sleeves.None, Pants = 0x4B1E1E, HairStyle = HairStyle.Mohawk, Hair = 0x2BB24C, Boots = 0x141414, Skin = 0xE0B090 }),
        (BodyProportions.Female, new() { Female = true, Shirt = 0x8A1F4A, Sleeves = Sleeves.Short, Pants = 0x222A36, HairStyle = HairStyle.Long, Hair = 0x1B1210, Shoes = 0x111111, Mark = ChestMark.Skull, MarkColor = 0xE8E8E8, Skin = 0xA86F4C }),
        (BodyProportions.Male, new() { Shirt = 0xE6E6E6, Jacket = 0x1C1C24, Mark = ChestMark.OpenJacket, Pants = 0x1C1C24, Shoes = 0x0F0F0F, HairStyle = HairStyle.Short, Hair = 0x111111, Sunglasses = true, Skin = 0xC99A78 }),
        (BodyProportions.Female, new() { Female = true, Shirt = 0x2A2A2A, Jacket = 0x5A2E1A, Mark = ChestMark.OpenJacket, Pants = 0x161616, Boots = 0x161616, HairStyle = HairStyle.Ponytail, Hair = 0x6B2A16, Sunglasses = true, Skin = 0xD6A98A }),
        (BodyProportions.Heavy, new() { Shirt = 0x7A1F1F, Jacket = 0x2B2B30, Mark = ChestMark.OpenJacket, Pants = 0x2B2B30, Shoes = 0x0F0F0F, HairStyle = HairStyle.Cap, HeadGear = 0x1A1A1A, Beard = true, Hair = 0x1A1A1A, Skin = 0x8A5A3C }),
        (BodyProportions.Male, new() { Shirt = 0x30343A, Jacket = 0x1E2226, Mark = ChestMark.Vest, MarkColor = 0xB8B8B8, Pants = 0x30343A, Boots = 0x121212, Gloves = 0x121212, HairStyle = HairStyle.Helmet, HeadGear = 0x25292E, Skin = 0xB88462 }),
    };

    /// <summary>
    /// The three rows repeat one uniform and differ in build, skin, sleeves and facial hair, so a
    /// new uniform colour has to be entered in each of them.
    /// </summary>
    static readonly (BodyProportions body, CharacterLook look)[] police =
    {
        (BodyProportions.Male, new() { Shirt = 0x2F4F8F, Pants = 0x1B2740, Shoes = 0x0D0D0D, Belt = 0x111111, Buckle = 0xC0C0C0, HairStyle = HairStyle.PoliceCap, HeadGear = 0x1B2740, Mark = ChestMark.Badge, MarkColor = 0xD8B84A, Sleeves = Sleeves.Short, Skin = 0xC99A78 }),
        (BodyProportions.Female, new() { Female = true, Shirt = 0x2F4F8F, Pants = 0x1B2740, Shoes = 0x0D0D0D, Belt = 0x111111, Buckle = 0xC0C0C0, HairStyle = HairStyle.PoliceCap, HeadGear = 0x1B2740, Mark = ChestMark.Badge, MarkColor = 0xD8B84A, Skin = 0x9A6444 }),
        (BodyProportions.Heavy, new() { Shirt = 0x2F4F8F, Pants = 0x1B2740, Shoes = 0x0D0D0D, Belt = 0x111111, Buckle = 0xC0C0C0, HairStyle = HairStyle.PoliceCap, HeadGear = 0x1B2740, Mark = ChestMark.Badge, MarkColor = 0xD8B84A, Sleeves = Sleeves.Short, Beard = true, Hair = 0x4A3020, Skin = 0xE0B494 }),
    };

    /// <summary>
    /// Rows are chosen by position alone, so inserting one in the middle changes the appearance of
    /// the variants after it.
    /// </summary>
    static readonly (BodyProportions body, CharacterLook look)[] pedestrians =
    {
        (BodyProportions.Male, new() { Shirt = 0xC9A227, Sleeves = Sleeves.Short, Pants = 0x3C5A8A, Shoes = 0xEEEEEE, Hair = 0x5A3A20 }),
        (BodyProportions.Female, new() { Female = true, Shirt = 0x3A9AA8, Pants = 0x2B2B2B, Shoes = 0x8A2A2A, HairStyle = HairStyle.Ponytail, Hair = 0xC89A50, Skin = 0xE8C0A0 }),
        (BodyProportions.Heavy, new() { Shirt = 0x8A6A4A, Pants = 0x5A5040, Shoes = 0x3A2A1A, HairStyle = HairStyle.Bald, Beard = true, Hair = 0x888888, Skin = 0xD0A080 }),
        (BodyProportions.Female, new() { Female = true, Shirt = 0xE8E2D0, Jacket = 0xB04A5A, Mark = ChestMark.OpenJacket, Pants = 0x1E2A44, Shoes = 0x1A1A1A, HairStyle = HairStyle.Long, Hair = 0x2A1A12, Skin = 0x7A4A30 }),
        (BodyProportions.Slim, new() { Shirt = 0x4A8A3A, Sleeves = Sleeves.Short, Pants = 0xB8A888, Shoes = 0x6A4A2A, HairStyle = HairStyle.Cap, HeadGear = 0xB03030, Skin = 0xB07A58 }),
        (BodyProportions.Male, new() { Shirt = 0xF0F0F0, Jacket = 0x3A4A6A, Mark = ChestMark.OpenJacket, Pants = 0x2A2A30, Shoes = 0x0F0F0F, Hair = 0xAAAAAA, Skin = 0xE0B898 }),
    };

    public static int EnemyOutfitCount => enemies.Length;
    public static int PoliceVariantCount => police.Length;
    /// <summary>
    /// Variants from 0 up to one less than this are distinct; larger ones repeat, so with six rows
    /// variant 6 looks like variant 0.
    /// </summary>
    public static int PedestrianVariantCount => pedestrians.Length;

    /// <summary>The hero in one of the <see cref="HeroSchemes"/> (wraps around), with its cape.</summary>
    public static GameObject CreateHero(int scheme = 0, Engine? engine = null)
        => CreateCharacter("Hero", BodyProportions.Hero, HeroSchemes[Mod(scheme, HeroSchemes.Length)], "Hero", engine);

    /// <summary>A street enemy or gangster; <see cref="EnemyOutfit.Tactical"/> gets the tactical controller.</summary>
    public static GameObject CreateEnemy(EnemyOutfit outfit, Engine? engine = null)
    {
        // An integer cast to EnemyOutfit may lie outside the named values; wrapping keeps the
        // lookup inside the table, so 9 takes row 1.
        var (b, l) = enemies[Mod((int)outfit, enemies.Length)];
        return CreateCharacter(outfit.ToString(), b, l, outfit == EnemyOutfit.Tactical ? "TacticalEnemy" : "StreetEnemy", engine);
    }

    /// <summary>
    /// Builds an officer from the police table. Variants wrap in both directions: 3 gives row 0 and
    /// -1 gives row 2, the heavy build.
    /// </summary>
    public static GameObject CreatePolice(int variant = 0, Engine? engine = null)
    {
        var (b, l) = police[Mod(variant, police.Length)];
        return CreateCharacter("PoliceOfficer", b, l, "Police", engine);
    }

    /// <summary>
    /// Builds a bystander from the pedestrian table, where 7 gives row 1 and -1 gives row 5. The
    /// object name is the same for each variant, so it cannot be used to tell them apart.
    /// </summary>
    public static GameObject CreatePedestrian(int variant = 0, Engine? engine = null)
    {
        var (b, l) = pedestrians[Mod(variant, pedestrians.Length)];
        return CreateCharacter("Pedestrian", b, l, "Pedestrian", engine);
    }

    /// <summary>Any humanoid: skeleton from <paramref name="body"/>, meshes from <paramref name="look"/>, controller by name (null: none).</summary>
    public static GameObject CreateCharacter(string name, BodyProportions body, CharacterLook look, string? controller, Engine? engine = null)
    {
        // Resolved once here, so that the objects, meshes and material below all belong to the
        // same engine.
        engine ??= Engine.Current;
        var root = new GameObject(engine, name);
        // The bones must exist before the loop below looks them up. Skeleton and meshes get the
        // same proportions, which keeps limb lengths and joints in step.
        var sk = Skeleton.Build(root, body);
        var meshes = CharacterMeshes.Body(engine, body, look);
        var mat = CharacterMeshes.SharedMaterial(engine);
        for (int i = 0; i < HumanoidBones.Count; i++)
        {
            // The array is indexed by the integer value of HumanoidBone; a null entry is a bone
            // without geometry of its own.
            if (meshes[i] == null) continue;
            var bone = sk.GetBone((HumanoidBone)i)!;
            AddMesh(engine, bone, HumanoidBones.Name((HumanoidBone)i) + "Mesh", meshes[i]!, mat);
        }
        // A negative cape colour means no cape; 0 is black and does produce one.
        if (look.Cape >= 0) AddCape(engine, root, sk, body, look);
        if (controller != null)
        {
            var anim = root.AddComponent<Animator>();
            anim.ControllerName = controller;
            anim.Controller = AnimationLibrary.For(engine).GetController(controller);
        }
        return root;
    }

    /// <summary>
    /// Builds the cape as a chain of three segments, each parented to the one above, so turning one
    /// carries those below it. For the hero build a segment is (0.98 + 0.11 + 0.24) * 0.31 = 0.412
    /// long; the chain starts about 1.56 above the ground and ends near 0.32, clear of the floor.
    /// </summary>
    static void AddCape(Engine engine, GameObject root, Skeleton sk, BodyProportions p, CharacterLook look)
    {
        var chest = sk.GetBone(HumanoidBone.Chest)!;
        var segs = new Transform[3];
        float seg = (p.HipsHeight + p.SpineLength + p.ChestLength) * 0.31f;
        Transform parent = chest;
        var col = CharacterMeshBuilder.Rgb(look.Cape);
        var lining = CharacterMeshBuilder.Rgb(look.CapeLining >= 0 ? look.CapeLining : look.Cape);
        float w0 = p.ChestWidth * p.Bulk * 0.95f; // half width at the shoulders
        for (int i = 0; i < segs.Length; i++)
        {
            var go = new GameObject(engine, "Cape" + i);
            go.Transform.SetParent(parent, false);
            // The first segment hangs just below the neck joint and behind the back, further back
            // for bulkier bodies; the others start at the lower end of their parent.
            go.Transform.LocalPosition = i == 0 ? new Vector3(0, p.NeckHeight * 0.92f, -0.12f * p.Bulk) : new Vector3(0, -seg, 0);
            // Each segment starts at the half width where the previous one ends, so the outline
            // has no steps: for the hero 0.209 to 0.254, then 0.299, then 0.344.
            float top = w0 + i * 0.045f, bottom = w0 + (i + 1) * 0.045f;
            // The lambda captures this copy because a for loop shares one i between its
            // iterations.
            int idx = i;
            // The key has to cover whatever shapes the mesh, or two different capes would share
            // one. The bottom width is not in it because it is always top plus 0.045.
            var mesh = CharacterMeshes.Named(engine, $"CapeSeg{i}_{look.Cape:X6}_{look.CapeLining:X6}_{top:0.000}_{seg:0.000}", b =>
            {
                // Reaches 0.01 past both ends, so neighbouring segments overlap by 0.02 and a
                // slight bend opens no gap.
                b.Prism(new(0, -seg - 0.01f, -0.003f), new(bottom, 0.012f), new(0, 0.01f, -0.003f), new(top, 0.012f), col, 4, idx == 2, idx == 0, phase: 0f);
                b.Box(new(0, -seg * 0.5f, 0.012f), new((top + bottom) * 0.92f, seg, 0.006f), lining);
                return b;
            });
            AddMesh(engine, go.Transform, "Cape" + i + "Mesh", mesh, CharacterMeshes.SharedDoubleSidedMaterial(engine));
            segs[i] = go.Transform;
            parent = go.Transform;
        }
        var cm = root.AddComponent<CapeMotion>();
        // Segments are handed over from top to bottom, and the body reference is the root, not the
        // chest that the cape hangs from.
        cm.Segments = segs;
        cm.Body = root.Transform;
    }

    /// <summary>
    /// Puts a mesh on a new child object of the parent. Rotation is nullable because a default
    /// Quaternion is all zeros and not the identity, so null stands for no rotation.
    /// </summary>
    internal static GameObject AddMesh(Engine engine, Transform parent, string name, Mesh mesh, Material mat, Vector3 position = default, Quaternion? rotation = null)
    {
        var go = new GameObject(engine, name);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = position;
        go.Transform.LocalRotation = rotation ?? Quaternion.Identity;
        var mr = go.AddComponent<MeshRenderer>();
        // Mesh and material may be shared with other objects, so changing either through this
        // renderer would show on those too.
        mr.Mesh = mesh;
        mr.Material = mat;
        return go;
    }

    /// <summary>
    /// Remainder that is never negative for a positive n, unlike the % operator: for a = -1 and n =
    /// 5, -1 + 5 = 4; for a = 7, 2 + 5 = 7 and then 2. An n of zero throws.
    /// </summary>
    static int Mod(int a, int n) => ((a % n) + n) % n;
}
