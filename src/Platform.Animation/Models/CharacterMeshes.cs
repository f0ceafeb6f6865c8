/*
 * Builds and caches the meshes and materials that character models of one engine share. Body looks
 * up a set by build and outfit; on a miss it runs Part once per bone with a fresh
 * CharacterMeshBuilder, Part hands the head over to Head, and bones that received no geometry stay
 * null. Named does the same for single meshes under a string key. All caches hang off the engine
 * through a weak table. Returned arrays, meshes and materials are the cached instances themselves,
 * so changing one changes it for everyone who uses it.
 */
using System.Numerics;

namespace Platform;

/// <summary>
/// Shapes the rigid limb meshes of a humanoid for one build (<see cref="BodyProportions"/>) and one outfit
/// (<see cref="CharacterLook"/>): one mesh per bone, in the bone's local space (legs and arms hang along −Y,
/// the torso rises along +Y, the face looks along +Z). Cached per engine, so characters of the same build and
/// outfit share meshes and the renderer can instance them.
/// </summary>
public static class CharacterMeshes
{
    sealed class Cache
    {
        /// <summary>
        /// Looked up by equality of both halves of the key; CharacterLook is a record, so two
        /// separately created looks with equal values find the same set.
        /// </summary>
        public readonly Dictionary<(BodyProportions, CharacterLook), Mesh?[]> Bodies = new();
        public readonly Dictionary<string, Mesh> Named = new();
        public Material? Solid, DoubleSided;
    }
    /// <summary>
    /// Weak keys let an engine be collected together with its cache, so no explicit clean-up is
    /// needed and engines never share meshes.
    /// </summary>
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, Cache> caches = new();
    static Cache For(Engine e) => caches.GetValue(e, _ => new Cache());

    /// <summary>The shared vertex-coloured material of all models of an engine.</summary>
    public static Material SharedMaterial(Engine engine)
        => For(engine).Solid ??= new Material(Vector4.One, "CharacterVertexColour") { Smoothness = 0.25f };
    /// <summary>
    /// Kept apart from the solid material because two-sidedness is set on the material, not on the
    /// mesh.
    /// </summary>
    public static Material SharedDoubleSidedMaterial(Engine engine)
        => For(engine).DoubleSided ??= new Material(Vector4.One, "CharacterVertexColourTwoSided") { DoubleSided = true, Smoothness = 0.1f };

    /// <summary>A named mesh built once per engine (cars, props, cape segments).</summary>
    public static Mesh Named(Engine engine, string key, Func<CharacterMeshBuilder, CharacterMeshBuilder> build)
    {
        // Only the key identifies the mesh: on a hit, build is not called. A shape that varies by
        // size or colour therefore needs those values in its key.
        var c = For(engine);
        if (!c.Named.TryGetValue(key, out var m)) c.Named[key] = m = build(new CharacterMeshBuilder()).ToMesh(key);
        return m;
    }

    /// <summary>The per-bone meshes (index = <see cref="HumanoidBone"/>; null where a bone has none).</summary>
    public static Mesh?[] Body(Engine engine, BodyProportions body, CharacterLook look)
    {
        var c = For(engine);
        if (c.Bodies.TryGetValue((body, look), out var set)) return set;
        // Slots are indexed by the enum's numeric value, so this relies on HumanoidBone values
        // running from 0 to Count − 1.
        set = new Mesh?[HumanoidBones.Count];
        for (int i = 0; i < set.Length; i++)
        {
            var b = new CharacterMeshBuilder();
            Part((HumanoidBone)i, body, look, b);
            // Bones without a case in Part leave the builder empty and keep a null slot, which
            // callers have to expect.
            if (!b.IsEmpty) set[i] = b.ToMesh($"{(HumanoidBone)i}");
        }
        // Stored only once every bone is done, so an exception while shaping leaves no half-filled
        // set behind.
        c.Bodies[(body, look)] = set;
        return set;
    }

    static Vector4 C(int hex) => CharacterMeshBuilder.Rgb(hex);

    /// <summary>
    /// Adds one bone's geometry to b, with the bone's pivot at the origin. Lengths come from the
    /// proportions, while thickness is mostly a constant times Bulk, so a bulkier build gets
    /// thicker without getting taller.
    /// </summary>
    static void Part(HumanoidBone bone, BodyProportions p, CharacterLook l, CharacterMeshBuilder b)
    {
        float k = p.Bulk;
        var skin = C(l.Skin); var shirt = C(l.Shirt); var pants = C(l.Pants); var shoes = C(l.Shoes);
        var jacket = C(l.Jacket);
        bool jacketed = l.Mark is ChestMark.OpenJacket or ChestMark.Vest;
        // Only an open jacket recolours the torso and sleeves. A vest keeps the shirt colour here,
        // because it is added as a separate shell around the chest.
        var torso = l.Mark == ChestMark.OpenJacket ? jacket : shirt;
        var sleeve = l.Mark == ChestMark.OpenJacket ? jacket : shirt;
        var hand = l.Gloves >= 0 ? C(l.Gloves) : skin;
        float hs = p.HeadSize;
        switch (bone)
        {
            case HumanoidBone.Hips:
            {
                // Depth follows Bulk directly, but width never shrinks below the skeleton's hips:
                // a Bulk of 0.8 gives a width factor of 1, and 1.2 gives 1.14.
                float w = (p.HipWidth + 0.07f) * (l.Female ? 1.08f : 1f) * MathF.Max(1f, k * 0.95f), d = 0.105f * k;
                b.Prism(new(0, -0.13f, 0), new(w * 0.92f, d * 0.9f), new(0, 0.02f, 0), new(w, d), pants, 8);
                // The belt starts at the height where the trousers end and is 2–3% wider there, so
                // it stands out as a band.
                b.Prism(new(0, 0.02f, 0), new(w * 1.02f, d * 1.03f), new(0, 0.075f, 0), new(w * 0.98f, d * 1.0f), C(l.Belt), 8);
                // An 8-sided prism has a flat facet at the front, at cos 22.5° ≈ 0.92 of its z
                // radius. A box centred near d therefore shows in front of the belt.
                b.Box(new(0, 0.047f, d + 0.004f), new(0.06f, 0.045f, 0.014f), C(l.Buckle));
                // An open tube without caps, wide enough (1.07 and 1.1) to enclose the belt.
                if (l.Mark == ChestMark.OpenJacket) // jacket hem
                    b.Prism(new(0, 0.03f, 0), new(w * 1.07f, d * 1.1f), new(0, 0.11f, 0), new(w * 1.07f, d * 1.1f), jacket, 8, false, false);
                break;
            }
            case HumanoidBone.Spine:
            {
                // The waist radius applies at the bottom and 90% of the chest radius at the top,
                // which leads into the chest's own lower ring at 92%.
                float wb = p.WaistWidth * (l.Female ? 0.95f : 1f) * k, wt = p.ChestWidth * 0.9f * k;
                b.Prism(new(0, -0.02f, 0), new(wb, 0.1f * k), new(0, p.ChestLength, 0), new(wt, 0.115f * k), torso, 8);
                // The strip of shirt between the jacket's open fronts; it overshoots the spine's
                // length by 0.01 at each end to overlap its neighbours.
                if (l.Mark == ChestMark.OpenJacket) b.Box(new(0, p.ChestLength * 0.5f, 0.1f * k + 0.01f), new(0.07f, p.ChestLength + 0.02f, 0.02f), shirt);
                break;
            }
            case HumanoidBone.Chest:
            {
                // The chest widens up to 70% of the neck height, then narrows to 62% of its width
                // at the neck. The two prisms share the ring at 70%, so the caps there are left
                // out as they would be hidden inside.
                float w = p.ChestWidth * k, d = 0.125f * k, top = p.NeckHeight;
                b.Prism(new(0, 0, 0), new(w * 0.92f, d * 0.93f), new(0, top * 0.7f, 0), new(w, d), torso, 8, true, false);
                b.Prism(new(0, top * 0.7f, 0), new(w, d), new(0, top + 0.005f, 0), new(w * 0.62f, d * 0.7f), torso, 8, false, true);
                // Reference depth for things worn on the chest: 0.95d lies just ahead of the front
                // facet, which is at about 0.92d at the widest ring.
                float front = d * 0.95f;
                if (l.Female) { b.Ellipsoid(new(-0.055f, top * 0.5f, front - 0.02f), new(0.06f, 0.055f, 0.045f), torso, 6, 4); b.Ellipsoid(new(0.055f, top * 0.5f, front - 0.02f), new(0.06f, 0.055f, 0.045f), torso, 6, 4); }
                switch (l.Mark)
                {
                    case ChestMark.HeroEmblem:
                        b.Box(new(0, top * 0.55f, front + 0.012f), new(0.11f, 0.11f, 0.02f), C(l.MarkColor), CharacterMeshBuilder.Place(Vector3.Zero, new(0, 0, 45)));
                        b.Box(new(0, top * 0.55f, front + 0.022f), new(0.055f, 0.055f, 0.02f), shirt, CharacterMeshBuilder.Place(Vector3.Zero, new(0, 0, 45)));
                        break;
                    case ChestMark.Badge:
                        b.Box(new(-w * 0.45f, top * 0.6f, front + 0.005f), new(0.045f, 0.055f, 0.014f), C(l.MarkColor));
                        b.Box(new(w * 0.45f, top * 0.62f, front + 0.004f), new(0.06f, 0.02f, 0.012f), C(0xDDDDDD));
                        break;
                    case ChestMark.Stripe:
                        b.Box(new(0, top * 0.45f, front + 0.004f), new(w * 1.9f, 0.05f, 0.012f), C(l.MarkColor));
                        break;
                    case ChestMark.Skull:
                        b.Ellipsoid(new(0, top * 0.55f, front + 0.005f), new(0.045f, 0.05f, 0.012f), C(l.MarkColor), 6, 4);
                        break;
                    case ChestMark.OpenJacket:
                        b.Box(new(0, top * 0.4f, front + 0.006f), new(0.08f, top * 0.85f, 0.02f), shirt);
                        b.Box(new(-0.05f, top * 0.85f, front - 0.01f), new(0.05f, 0.06f, 0.03f), jacket, CharacterMeshBuilder.Place(Vector3.Zero, new(0, 0, -30)));
                        b.Box(new(0.05f, top * 0.85f, front - 0.01f), new(0.05f, 0.06f, 0.03f), jacket, CharacterMeshBuilder.Place(Vector3.Zero, new(0, 0, 30)));
                        break;
                    case ChestMark.Vest:
                        // Both rings are wider than the torso, so the shell encloses it without
                        // touching; without caps it stays open at the top and bottom.
                        b.Prism(new(0, 0.0f, 0), new(w * 1.05f, d * 1.08f), new(0, top * 0.75f, 0), new(w * 1.06f, d * 1.1f), jacket, 8, false, false);
                        // Placed from the vest's radius instead of front, since the vest's facet
                        // lies at about 1.01d and would hide a thin box set at 0.95d.
                        b.Box(new(0, top * 0.5f, d * 1.08f + 0.004f), new(0.12f, 0.035f, 0.01f), C(l.MarkColor));
                        break;
                }
                // Only the two clasps are shaped here, not the cape. They take MarkColor even when
                // Mark is None.
                if (l.Cape >= 0) // clasp
                {
                    b.Ellipsoid(new(-w * 0.55f, top * 0.9f, front * 0.5f), new(0.03f, 0.03f, 0.02f), C(l.MarkColor), 6, 4);
                    b.Ellipsoid(new(w * 0.55f, top * 0.9f, front * 0.5f), new(0.03f, 0.03f, 0.02f), C(l.MarkColor), 6, 4);
                }
                break;
            }
            case HumanoidBone.Neck:
                // Runs 0.02 past both ends of the neck, so it sinks into the chest and the head
                // and no gap opens when they turn.
                b.Prism(new(0, -0.02f, 0), new(0.052f * k, 0.05f * k), new(0, p.NeckLength + 0.02f, 0), new(0.047f * k, 0.047f * k), skin, 6);
                if (l.Mark == ChestMark.HeroEmblem) b.Prism(new(0, -0.02f, 0), new(0.058f * k, 0.056f * k), new(0, 0.04f, 0), new(0.055f * k, 0.053f * k), shirt, 6, false, false);
                break;
            case HumanoidBone.Head:
                Head(p, l, b, skin);
                break;
            case HumanoidBone.LeftShoulder:
            case HumanoidBone.RightShoulder:
            {
                // The left side is −X, so one shape serves both shoulders with its offset
                // mirrored.
                float s = bone == HumanoidBone.LeftShoulder ? -1 : 1;
                b.Ellipsoid(new(s * p.ClavicleLength * 0.85f, -0.01f, 0), new(0.075f * k, 0.07f * k, 0.075f * k), sleeve, 8, 5);
                break;
            }
            case HumanoidBone.LeftUpperArm:
            case HumanoidBone.RightUpperArm:
            {
                float len = p.UpperArmLength;
                var upper = l.Sleeves == Sleeves.None ? skin : sleeve;
                // Short sleeves split the arm at 45% of its length. The cuff ends at radius 0.057
                // while the skin starts at 0.05, which leaves a visible edge. Under an open jacket
                // this is skipped and a single full-length prism is used.
                if (l.Sleeves == Sleeves.Short && l.Mark != ChestMark.OpenJacket)
                {
                    b.Prism(new(0, 0.02f, 0), new(0.062f * k, 0.062f * k), new(0, -len * 0.45f, 0), new(0.057f * k, 0.057f * k), upper, 6);
                    b.Prism(new(0, -len * 0.45f, 0), new(0.05f * k, 0.05f * k), new(0, -len, 0), new(0.044f * k, 0.044f * k), skin, 6);
                }
                else b.Prism(new(0, 0.02f, 0), new(0.058f * k, 0.058f * k), new(0, -len, 0), new(0.046f * k, 0.046f * k), upper, 6);
                break;
            }
            case HumanoidBone.LeftLowerArm:
            case HumanoidBone.RightLowerArm:
            {
                float len = p.LowerArmLength;
                var fore = l.Sleeves == Sleeves.Long || l.Mark == ChestMark.OpenJacket ? sleeve : skin;
                // Gloves reach halfway up the forearm; their cuff (0.05) is wider than the sleeve
                // or skin ending there (0.042), so it reads as a separate piece.
                if (l.Gloves >= 0)
                {
                    b.Prism(new(0, 0.01f, 0), new(0.046f * k, 0.046f * k), new(0, -len * 0.5f, 0), new(0.042f * k, 0.042f * k), fore, 6);
                    b.Prism(new(0, -len * 0.5f, 0), new(0.05f * k, 0.05f * k), new(0, -len, 0), new(0.04f * k, 0.04f * k), hand, 6);
                }
                else b.Prism(new(0, 0.01f, 0), new(0.046f * k, 0.046f * k), new(0, -len, 0), new(0.036f * k, 0.036f * k), fore, 6);
                break;
            }
            case HumanoidBone.LeftHand:
            case HumanoidBone.RightHand:
            {
                float s = bone == HumanoidBone.LeftHand ? -1 : 1;
                b.Box(new(0, -0.055f, 0.005f), new(0.065f * k, 0.1f, 0.085f * k), hand);
                b.Box(new(0, -0.105f, 0.01f), new(0.06f * k, 0.035f, 0.075f * k), hand);
                // The sign is flipped against the shoulder's: the left hand has s = −1, which puts
                // this box at +X, the side facing the body.
                b.Box(new(-s * 0.035f * k, -0.045f, 0.04f), new(0.025f, 0.05f, 0.03f), hand, CharacterMeshBuilder.Place(Vector3.Zero, new(0, 0, s * 15)));
                break;
            }
            case HumanoidBone.LeftUpperLeg:
            case HumanoidBone.RightUpperLeg:
            {
                // The thigh tapers to 72% at the knee: 0.08 becomes about 0.058, close to the 0.06
                // with which the shin begins.
                float len = p.UpperLegLength, r = (l.Female ? 0.085f : 0.08f) * k;
                b.Prism(new(0, 0.03f, 0), new(r, r * 1.02f), new(0, -len, 0), new(r * 0.72f, r * 0.75f), pants, 7);
                break;
            }
            case HumanoidBone.LeftLowerLeg:
            case HumanoidBone.RightLowerLeg:
            {
                float len = p.LowerLegLength, r = 0.06f * k;
                if (l.Boots >= 0)
                {
                    // With boots the trousers stop at 35% of the shin and the wider boot shaft
                    // takes over, running 0.02 past the ankle into the foot.
                    b.Prism(new(0, 0.01f, 0), new(r, r), new(0, -len * 0.35f, 0), new(r * 0.92f, r * 0.95f), pants, 7);
                    b.Prism(new(0, -len * 0.35f, 0), new(r * 1.05f, r * 1.08f), new(0, -len - 0.02f, 0), new(r * 0.85f, r * 0.9f), C(l.Boots), 7);
                }
                else b.Prism(new(0, 0.01f, 0), new(r, r), new(0, -len + 0.01f, 0), new(r * 0.72f, r * 0.75f), pants, 7);
                break;
            }
            case HumanoidBone.LeftFoot:
            case HumanoidBone.RightFoot:
            {
                var col = l.Boots >= 0 ? C(l.Boots) : shoes;
                float a = p.AnkleHeight;
                // Spans from −a, the ground when the foot is flat, to 0.01 above the ankle pivot.
                // Lengthwise it runs from −0.25 to 0.53 of FootLength, so the heel lies behind the
                // ankle.
                b.Box(new(0, -a * 0.5f + 0.005f, p.FootLength * 0.14f), new(0.095f * k, a + 0.01f, p.FootLength * 0.78f), col);
                // The dark sole shares the box's lower edge but is slightly wider and longer, so
                // it shows as a rim.
                b.Box(new(0, -a + 0.008f, p.FootLength * 0.14f), new(0.1f * k, 0.016f, p.FootLength * 0.8f), C(0x1A1A1A));
                break;
            }
            case HumanoidBone.LeftToes:
            case HumanoidBone.RightToes:
            {
                var col = l.Boots >= 0 ? C(l.Boots) : shoes;
                // The toe pivot is taken to lie at 40% of the ankle's height, which puts this
                // sole's underside level with the foot's.
                float a = p.AnkleHeight * 0.4f;
                b.Box(new(0, -a * 0.5f + 0.015f, 0.02f), new(0.092f * k, a + 0.035f, 0.07f), col);
                b.Box(new(0, -a + 0.008f, 0.02f), new(0.097f * k, 0.016f, 0.072f), C(0x1A1A1A));
                break;
            }
        }
    }

    /// <summary>
    /// Shapes the head around its centre cy, in multiples of HeadSize so that features scale with
    /// it; a few small depths stay constant. Parts are layered by overlap alone: whatever reaches
    /// further along +Z covers what lies behind it.
    /// </summary>
    static void Head(BodyProportions p, CharacterLook l, CharacterMeshBuilder b, Vector4 skin)
    {
        float hs = p.HeadSize;
        var hair = C(l.Hair); var gear = C(l.HeadGear);
        // HeadSize is the skull's vertical radius, so the skull spans −0.05 to 1.95 times hs and
        // dips slightly below the pivot into the neck.
        var cy = hs * 0.95f;
        b.Ellipsoid(new(0, cy, 0.005f), new(hs * 0.8f, hs, hs * 0.88f), skin, 8, 6);
        b.Box(new(0, cy - hs * 0.55f, hs * 0.35f), new(hs * 0.95f, hs * 0.5f, hs * 0.7f), skin); // jaw
        // Slightly inside the skull's frontmost point (0.88hs + 0.005), so thin boxes placed here
        // are partly sunk and only their fronts stand out.
        float face = hs * 0.86f;
        // eyes, brows, nose
        var eye = C(0x1B1B22);
        // One dark bar replaces both eyes and brows, which would be hidden or poke out beside it.
        if (l.Sunglasses) b.Box(new(0, cy + hs * 0.08f, face + 0.006f), new(hs * 1.35f, hs * 0.2f, 0.02f), C(0x101014));
        else
        {
            b.Box(new(-hs * 0.32f, cy + hs * 0.08f, face), new(hs * 0.2f, hs * 0.12f, 0.02f), eye);
            b.Box(new(hs * 0.32f, cy + hs * 0.08f, face), new(hs * 0.2f, hs * 0.12f, 0.02f), eye);
            b.Box(new(-hs * 0.32f, cy + hs * 0.26f, face - 0.004f), new(hs * 0.28f, hs * 0.06f, 0.02f), hair);
            b.Box(new(hs * 0.32f, cy + hs * 0.26f, face - 0.004f), new(hs * 0.28f, hs * 0.06f, 0.02f), hair);
        }
        b.Box(new(0, cy - hs * 0.12f, face + 0.01f), new(hs * 0.16f, hs * 0.3f, hs * 0.2f), skin);
        b.Box(new(0, cy - hs * 0.48f, face - 0.006f), new(hs * 0.34f, hs * 0.05f, 0.02f), C(0x7A4038)); // mouth
        b.Box(new(-hs * 0.8f, cy, 0), new(hs * 0.12f, hs * 0.28f, hs * 0.2f), skin); // ears
        b.Box(new(hs * 0.8f, cy, 0), new(hs * 0.12f, hs * 0.28f, hs * 0.2f), skin);
        if (l.Mask >= 0)
        {
            // Depths matter here: the band's front is at face + 0.007, the dark eyes reach face +
            // 0.010 and the white ones face + 0.018, so the white lies on top.
            b.Box(new(0, cy + hs * 0.1f, face - 0.008f), new(hs * 1.62f, hs * 0.3f, 0.03f), C(l.Mask));
            b.Box(new(-hs * 0.32f, cy + hs * 0.08f, face + 0.008f), new(hs * 0.22f, hs * 0.1f, 0.02f), C(0xF2F2F2));
            b.Box(new(hs * 0.32f, cy + hs * 0.08f, face + 0.008f), new(hs * 0.22f, hs * 0.1f, 0.02f), C(0xF2F2F2));
        }
        // Slightly wider than the jaw and reaching 0.74hs forward against its 0.70hs, so it covers
        // the jaw's lower part. The mouth, near 0.86hs, stays visible.
        if (l.Beard) b.Box(new(0, cy - hs * 0.62f, hs * 0.45f), new(hs * 1.0f, hs * 0.42f, hs * 0.58f), hair);

        // Bald has no case and leaves the skull bare. Cap, PoliceCap, Helmet and Beanie use the
        // headgear colour and add no hair beneath.
        switch (l.HairStyle)
        {
            case HairStyle.Short:
                // A shell shifted up and back: it rises to 1.07hs above the centre, over the
                // skull's 1.0hs, but reaches only 0.84hs forward, which leaves the face free.
                b.Ellipsoid(new(0, cy + hs * 0.22f, -hs * 0.06f), new(hs * 0.86f, hs * 0.85f, hs * 0.9f), hair, 8, 5);
                break;
            case HairStyle.Mohawk:
                b.Box(new(0, cy + hs * 0.9f, -hs * 0.1f), new(hs * 0.25f, hs * 0.45f, hs * 1.5f), hair);
                break;
            case HairStyle.Long:
                b.Ellipsoid(new(0, cy + hs * 0.22f, -hs * 0.06f), new(hs * 0.88f, hs * 0.86f, hs * 0.92f), hair, 8, 5);
                b.Box(new(0, cy - hs * 0.55f, -hs * 0.45f), new(hs * 1.6f, hs * 1.6f, hs * 0.5f), hair);
                break;
            case HairStyle.Ponytail:
                b.Ellipsoid(new(0, cy + hs * 0.22f, -hs * 0.06f), new(hs * 0.86f, hs * 0.85f, hs * 0.9f), hair, 8, 5);
                b.Ellipsoid(new(0, cy + hs * 0.1f, -hs * 1.0f), new(hs * 0.3f, hs * 0.55f, hs * 0.3f), hair, 6, 4);
                break;
            case HairStyle.Cap:
                b.Ellipsoid(new(0, cy + hs * 0.3f, -hs * 0.04f), new(hs * 0.88f, hs * 0.78f, hs * 0.92f), gear, 8, 5);
                b.Box(new(0, cy + hs * 0.38f, hs * 0.9f), new(hs * 1.3f, hs * 0.07f, hs * 0.75f), gear);
                break;
            case HairStyle.PoliceCap:
                // The crown flares towards the top. Its peak and badge have fixed colours, so only
                // the crown follows HeadGear.
                b.Prism(new(0, cy + hs * 0.45f, -hs * 0.02f), new(hs * 0.88f, hs * 0.95f), new(0, cy + hs * 1.2f, -hs * 0.02f), new(hs * 1.0f, hs * 1.05f), gear, 8);
                b.Box(new(0, cy + hs * 0.45f, hs * 0.85f), new(hs * 1.3f, hs * 0.07f, hs * 0.6f), C(0x111111));
                b.Box(new(0, cy + hs * 0.85f, hs * 1.0f), new(hs * 0.3f, hs * 0.28f, 0.02f), C(0xD8B84A));
                break;
            case HairStyle.Helmet:
                b.Ellipsoid(new(0, cy + hs * 0.3f, -hs * 0.04f), new(hs * 0.98f, hs * 0.92f, hs * 1.02f), gear, 8, 5);
                b.Box(new(0, cy + hs * 0.15f, hs * 0.92f), new(hs * 1.4f, hs * 0.35f, 0.03f), C(0x20262E));
                break;
            case HairStyle.Beanie:
                b.Ellipsoid(new(0, cy + hs * 0.35f, -hs * 0.05f), new(hs * 0.88f, hs * 0.82f, hs * 0.92f), gear, 8, 5);
                // The turned-up band is an open ring, slightly wider than the knitted shell (0.9
                // against 0.88), coloured by MarkColor.
                b.Prism(new(0, cy + hs * 0.2f, -hs * 0.05f), new(hs * 0.9f, hs * 0.94f), new(0, cy + hs * 0.42f, -hs * 0.05f), new(hs * 0.9f, hs * 0.94f), C(l.MarkColor), 8, false, false);
                break;
            case HairStyle.HeroCowl:
                // The cowl takes the Hair colour, not HeadGear, so an outfit sets it through Hair.
                b.Ellipsoid(new(0, cy + hs * 0.2f, -hs * 0.08f), new(hs * 0.86f, hs * 0.88f, hs * 0.9f), hair, 8, 5);
                b.Box(new(0, cy + hs * 0.75f, hs * 0.45f), new(hs * 1.4f, hs * 0.18f, hs * 0.35f), hair, CharacterMeshBuilder.Place(Vector3.Zero, new(-20, 0, 0)));
                break;
        }
    }
}
