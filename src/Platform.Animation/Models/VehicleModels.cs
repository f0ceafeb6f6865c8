/*
 * Builds cars and street props out of coloured boxes, prisms and a few rounder shapes. CreateCar
 * and CreateProp make a root object, ask CharacterMeshes for a mesh under a name key with a
 * builder callback, and attach the result through CharacterModels.AddMesh. CarBody, Wheel and Prop
 * are those callbacks: they add shapes to the builder they receive and return it. Colours go into
 * the meshes, so the objects can use one shared material, and a key has to name whatever makes its
 * mesh differ.
 */
using System.Numerics;

namespace Platform;

public enum CarStyle { Sedan = 0, Taxi = 1, Police = 2, Van = 3, Sports = 4 }
/// <summary>
/// The names serve as object names and as part of the mesh keys, and a new kind needs its own case
/// in Prop, since a kind without one adds no shapes.
/// </summary>
public enum PropKind { Crate = 0, Barrel = 1, TrashBin = 2, TrafficCone = 3, StreetLamp = 4, Bench = 5, Hydrant = 6, CashBundle = 7, HealthKit = 8, CheckpointRing = 9 }

/// <summary>
/// Low-poly cars (body plus four separate wheel objects named "WheelFL", "WheelFR", "WheelRL", "WheelRR", each
/// spinning about its local X axis, so a script can rotate them) and simple street props. Cars face +Z with
/// their wheels on y = 0. Meshes are shared per style and colour.
/// </summary>
public static class VehicleModels
{
    static Vector4 C(int hex) => CharacterMeshBuilder.Rgb(hex);

    /// <summary>
    /// Builds a car as a root with one body mesh and four wheel objects. Any negative colour
    /// selects the style's own paint, while 0 is a valid black.
    /// </summary>
    public static GameObject CreateCar(CarStyle style = CarStyle.Sedan, int color = -1, Engine? engine = null)
    {
        engine ??= Engine.Current;
        int paint = color >= 0 ? color : style switch { CarStyle.Taxi => 0xF2C21B, CarStyle.Police => 0xF4F4F4, CarStyle.Van => 0xD8D8D0, CarStyle.Sports => 0xC41E2A, _ => 0x3A6EA5 };
        var root = new GameObject(engine, style + "Car");
        float len = style == CarStyle.Van ? 4.6f : style == CarStyle.Sports ? 4.3f : 4.2f;
        // The body starts at 0.9 of the wheel radius, so a larger wheel also lifts the whole car.
        float width = 1.8f, wheelR = style == CarStyle.Van ? 0.38f : 0.34f;
        // Style and paint are enough for the key because length and wheel radius follow from the
        // style and the width is constant. If one of them becomes a parameter, it must join the
        // key.
        var body = CharacterMeshes.Named(engine, $"Car_{style}_{paint:X6}", b => CarBody(b, style, paint, len, width, wheelR));
        CharacterModels.AddMesh(engine, root.Transform, "Body", body, CharacterMeshes.SharedMaterial(engine));
        // One mesh serves all four wheels, and cars with the same radius share it. The key keeps
        // two decimals, so radii that round to the same value would get the same mesh.
        var wheel = CharacterMeshes.Named(engine, $"Wheel_{wheelR:0.00}", b => Wheel(b, wheelR));
        // For a sedan the axles lie at 4.2 / 2 - 0.8 = 1.3 from the centre. The wheel centres lie
        // 0.78 to each side, and with a tyre half width of 0.12 the outer face is level with the
        // body side at 0.9.
        float axleZ = len * 0.5f - 0.8f, axleX = width * 0.5f - 0.12f;
        (string n, Vector3 p)[] wheels =
        {
            ("WheelFL", new(-axleX, wheelR, axleZ)), ("WheelFR", new(axleX, wheelR, axleZ)),
            ("WheelRL", new(-axleX, wheelR, -axleZ)), ("WheelRR", new(axleX, wheelR, -axleZ)),
        };
        foreach (var (n, p) in wheels)
        {
            // The named object is an empty pivot at the wheel centre, one radius above the ground,
            // and the mesh is its child; rotating the pivot spins the wheel in place.
            var w = new GameObject(engine, n);
            w.Transform.SetParent(root.Transform, false);
            w.Transform.LocalPosition = p;
            CharacterModels.AddMesh(engine, w.Transform, n + "Mesh", wheel, CharacterMeshes.SharedMaterial(engine));
        }
        return root;
    }

    /// <summary>
    /// Adds the body shapes from the floor line upwards. Box takes a centre and full sizes, so a
    /// part resting on a height y is centred at y plus half its own height.
    /// </summary>
    static CharacterMeshBuilder CarBody(CharacterMeshBuilder b, CarStyle style, int paint, float len, float width, float wr)
    {
        var body = C(paint); var glass = C(0x22303C); var trim = C(0x2A2A2A); var chrome = C(0xB8BCC0);
        // For a sedan the floor is 0.34 * 0.9 = 0.306 and the lower body is 0.6 high, which puts
        // the base of the cabin at 0.906.
        float floor = wr * 0.9f, h = style == CarStyle.Sports ? 0.48f : 0.6f;
        // lower body with wheel-arch shoulders
        b.Box(new(0, floor + h * 0.5f, 0), new(width, h, len), body);
        // The bumpers sink 0.01 into the body and stand out 0.11, so the car is 0.22 longer
        // overall than len.
        b.Box(new(0, floor + 0.08f, len * 0.5f + 0.05f), new(width * 0.96f, 0.2f, 0.12f), trim);   // front bumper
        b.Box(new(0, floor + 0.08f, -len * 0.5f - 0.05f), new(width * 0.96f, 0.2f, 0.12f), trim);  // rear bumper
        // Lights are sunk 0.01 into the body and stand out 0.03, which keeps their faces off the
        // body's surface; the rear pair mirrors this in Z.
        b.Box(new(-width * 0.33f, floor + h * 0.62f, len * 0.5f + 0.01f), new(0.32f, 0.12f, 0.04f), C(0xFFF4C8));
        b.Box(new(width * 0.33f, floor + h * 0.62f, len * 0.5f + 0.01f), new(0.32f, 0.12f, 0.04f), C(0xFFF4C8));
        b.Box(new(-width * 0.36f, floor + h * 0.66f, -len * 0.5f - 0.01f), new(0.26f, 0.1f, 0.04f), C(0xC01818));
        b.Box(new(width * 0.36f, floor + h * 0.66f, -len * 0.5f - 0.01f), new(0.26f, 0.1f, 0.04f), C(0xC01818));
        b.Box(new(0, floor + h * 0.45f, len * 0.5f + 0.015f), new(0.5f, 0.16f, 0.03f), chrome); // grille
        float cabinY = floor + h;
        if (style == CarStyle.Van)
        {
            // The van's box reaches from the lower body up to 1.1 above it. The windscreen and
            // side windows are thin boxes set partly into its faces, so they must move with its
            // size and offset.
            b.Box(new(0, cabinY + 0.55f, -0.35f), new(width * 0.98f, 1.1f, len * 0.78f), body);
            b.Box(new(0, cabinY + 0.62f, len * 0.39f - 0.33f), new(width * 0.9f, 0.5f, 0.05f), glass);
            b.Box(new(-width * 0.495f, cabinY + 0.62f, len * 0.2f), new(0.03f, 0.42f, 0.8f), glass);
            b.Box(new(width * 0.495f, cabinY + 0.62f, len * 0.2f), new(0.03f, 0.42f, 0.8f), glass);
        }
        else
        {
            float ch = style == CarStyle.Sports ? 0.36f : 0.5f, cl = len * (style == CarStyle.Sports ? 0.42f : 0.5f);
            float cz = style == CarStyle.Sports ? -0.25f : -0.15f;
            // The glass narrows towards the roof, its half width going from 0.99 to 0.81, and its
            // top is shifted back by 0.05; the roof slab uses the same shifted centre so that it
            // sits over the glass.
            b.Prism(new(0, cabinY, cz), new(width * 0.5f * 1.1f, cl * 0.5f * 1.1f), new(0, cabinY + ch, cz - 0.05f), new(width * 0.5f * 0.9f, cl * 0.5f * 0.68f), glass, 4, false, false, phase: 0.5f);
            b.Box(new(0, cabinY + ch + 0.02f, cz - 0.05f), new(width * 0.86f, 0.05f, cl * 0.85f), body); // roof
            b.Box(new(0, cabinY + ch * 0.5f, cz), new(0.08f, ch, cl * 0.9f), body, null);                 // pillar line
        }
        b.Box(new(-width * 0.5f - 0.01f, floor + h * 0.35f, 0), new(0.03f, 0.06f, len * 0.9f), trim);    // side trims
        b.Box(new(width * 0.5f + 0.01f, floor + h * 0.35f, 0), new(0.03f, 0.06f, len * 0.9f), trim);
        // Reference height for the roof fittings, 0.025 below the top of the roof slab on a
        // sedan-shaped car. The taxi sign and police lights start 0.02 above it, so they sink
        // 0.005 into the roof and leave no gap.
        float top = style == CarStyle.Van ? cabinY + 1.1f : cabinY + (style == CarStyle.Sports ? 0.38f : 0.52f);
        // Sedan and Van have no case and get no extra parts.
        switch (style)
        {
            case CarStyle.Taxi:
                b.Box(new(0, top + 0.1f, -0.2f), new(0.6f, 0.16f, 0.25f), C(0x1A1A1A));
                // Smaller than the dark box in width and height but 0.02 deeper, so the lit panel
                // shows at the front and back with a dark frame around it.
                b.Box(new(0, top + 0.1f, -0.2f), new(0.56f, 0.12f, 0.27f), C(0xFFF2A0));
                b.Box(new(-width * 0.505f, floor + h * 0.5f, 0), new(0.02f, 0.12f, len * 0.6f), C(0x1A1A1A));
                b.Box(new(width * 0.505f, floor + h * 0.5f, 0), new(0.02f, 0.12f, len * 0.6f), C(0x1A1A1A));
                break;
            case CarStyle.Police:
                // Red is on the car's left (-X) and blue on its right, with a gap of 0.02 between
                // them.
                b.Box(new(-0.22f, top + 0.09f, -0.2f), new(0.42f, 0.14f, 0.22f), C(0xE02020));
                b.Box(new(0.22f, top + 0.09f, -0.2f), new(0.42f, 0.14f, 0.22f), C(0x2040E0));
                b.Box(new(-width * 0.505f, floor + h * 0.55f, 0), new(0.02f, 0.3f, len * 0.55f), C(0x1C2C5C));
                b.Box(new(width * 0.505f, floor + h * 0.55f, 0), new(0.02f, 0.3f, len * 0.55f), C(0x1C2C5C));
                break;
            case CarStyle.Sports:
                // The rear edge of the blade is level with the end of the body, and the two posts
                // below reach from the deck to the middle of the blade.
                b.Box(new(0, floor + h + 0.2f, -len * 0.5f + 0.15f), new(width * 0.9f, 0.05f, 0.3f), trim); // spoiler
                b.Box(new(-width * 0.35f, floor + h + 0.1f, -len * 0.5f + 0.15f), new(0.05f, 0.2f, 0.1f), trim);
                b.Box(new(width * 0.35f, floor + h + 0.1f, -len * 0.5f + 0.15f), new(0.05f, 0.2f, 0.1f), trim);
                break;
        }
        return b;
    }

    /// <summary>
    /// Models a wheel centred on the origin with its axle along X, so that a pivot at the wheel
    /// centre can spin it without wobble.
    /// </summary>
    static CharacterMeshBuilder Wheel(CharacterMeshBuilder b, float r)
    {
        var axis = Matrix4x4.CreateRotationZ(MathF.PI / 2); // prism along Y → along X
        b.Prism(new(0, -0.12f, 0), new(r, r), new(0, 0.12f, 0), new(r, r), C(0x17171A), 10, m: axis);
        // The hub is 0.005 longer than the tyre on each side; with equal lengths the two end faces
        // would coincide.
        b.Prism(new(0, -0.125f, 0), new(r * 0.55f, r * 0.55f), new(0, 0.125f, 0), new(r * 0.55f, r * 0.55f), C(0xA8ACB0), 6, m: axis);
        // Needs no axis matrix because its sizes are already given along the final axes. It stands
        // 0.01 proud of the hub on both sides, and its half length of 0.5 r stays within the hub
        // radius of 0.55 r.
        b.Box(new(0, 0, 0), new(0.27f, r * 0.18f, r * 1.0f), C(0x5A5E62)); // spoke bar shows the spin
        return b;
    }

    /// <summary>A street prop; pickups (cash, health, ring) are visual only (colliders come from the game).</summary>
    public static GameObject CreateProp(PropKind kind, Engine? engine = null)
    {
        engine ??= Engine.Current;
        var root = new GameObject(engine, kind.ToString());
        // The kind alone decides the shape and colours, so it is the whole variable part of the
        // key.
        var mesh = CharacterMeshes.Named(engine, "Prop_" + kind, b => Prop(b, kind));
        CharacterModels.AddMesh(engine, root.Transform, kind + "Mesh", mesh, CharacterMeshes.SharedMaterial(engine));
        return root;
    }

    /// <summary>
    /// Adds the shapes of one prop, modelled around the vertical axis with the ground at y = 0.
    /// Details are made slightly larger than the part they sit on so that they stay visible.
    /// </summary>
    static CharacterMeshBuilder Prop(CharacterMeshBuilder b, PropKind kind)
    {
        switch (kind)
        {
            case PropKind.Crate:
                b.Box(new(0, 0.4f, 0), new(0.8f, 0.8f, 0.8f), C(0xA0723C));
                // Each pass adds a band to one Z face and one X face, giving four bands that stand
                // out 0.015 from the 0.8 cube.
                foreach (var s in new[] { -1f, 1f })
                {
                    b.Box(new(0, 0.4f, s * 0.405f), new(0.82f, 0.12f, 0.02f), C(0x6E4A22));
                    b.Box(new(s * 0.405f, 0.4f, 0), new(0.02f, 0.12f, 0.82f), C(0x6E4A22));
                }
                break;
            case PropKind.Barrel:
                b.Prism(new(0, 0, 0), new(0.3f, 0.3f), new(0, 0.9f, 0), new(0.3f, 0.3f), C(0x2F6A3A), 10);
                // The hoops have a radius 0.01 larger than the barrel's, enough to stand out from
                // its side.
                b.Prism(new(0, 0.28f, 0), new(0.31f, 0.31f), new(0, 0.33f, 0), new(0.31f, 0.31f), C(0x1E3E24), 10, false, false);
                b.Prism(new(0, 0.6f, 0), new(0.31f, 0.31f), new(0, 0.65f, 0), new(0.31f, 0.31f), C(0x1E3E24), 10, false, false);
                break;
            case PropKind.TrashBin:
                b.Prism(new(0, 0, 0), new(0.24f, 0.24f), new(0, 0.85f, 0), new(0.28f, 0.28f), C(0x3C4A40), 8);
                b.Prism(new(0, 0.85f, 0), new(0.3f, 0.3f), new(0, 0.92f, 0), new(0.22f, 0.22f), C(0x2C3630), 8);
                break;
            case PropKind.TrafficCone:
                b.Box(new(0, 0.02f, 0), new(0.4f, 0.04f, 0.4f), C(0xE0601A));
                b.Prism(new(0, 0.04f, 0), new(0.16f, 0.16f), new(0, 0.7f, 0), new(0.03f, 0.03f), C(0xF07020), 8);
                // The radii follow the cone's taper, which is about 0.105 at height 0.32 and 0.085
                // at 0.42; a change to the cone means working these out again.
                b.Prism(new(0, 0.32f, 0), new(0.105f, 0.105f), new(0, 0.42f, 0), new(0.085f, 0.085f), C(0xF2F2F2), 8, false, false);
                break;
            case PropKind.StreetLamp:
                b.Prism(new(0, 0, 0), new(0.14f, 0.14f), new(0, 0.4f, 0), new(0.1f, 0.1f), C(0x2A2E33), 8);
                b.Prism(new(0, 0.4f, 0), new(0.06f, 0.06f), new(0, 4.6f, 0), new(0.05f, 0.05f), C(0x2A2E33), 6);
                // The arm reaches towards +Z, so the lamp hangs over the side the prop faces, and
                // the head below overlaps it by 0.02.
                b.Box(new(0, 4.6f, 0.45f), new(0.08f, 0.08f, 0.95f), C(0x2A2E33));
                b.Box(new(0, 4.52f, 0.9f), new(0.3f, 0.12f, 0.42f), C(0x2A2E33));
                b.Box(new(0, 4.45f, 0.9f), new(0.26f, 0.03f, 0.36f), C(0xFFF0B0));
                break;
            case PropKind.Bench:
                for (int i = 0; i < 3; i++) b.Box(new(0, 0.45f, -0.15f + i * 0.15f), new(1.6f, 0.05f, 0.12f), C(0x8A5A30));
                // The back boards are at negative Z, so someone sitting on the bench faces +Z.
                for (int i = 0; i < 2; i++) b.Box(new(0, 0.65f + i * 0.17f, -0.27f), new(1.6f, 0.12f, 0.04f), C(0x8A5A30));
                foreach (var s in new[] { -0.7f, 0.7f })
                {
                    b.Box(new(s, 0.22f, 0), new(0.06f, 0.45f, 0.45f), C(0x262626));
                    b.Box(new(s, 0.7f, -0.29f), new(0.06f, 0.5f, 0.05f), C(0x262626));
                }
                break;
            case PropKind.Hydrant:
                b.Prism(new(0, 0, 0), new(0.16f, 0.16f), new(0, 0.08f, 0), new(0.16f, 0.16f), C(0xB01E1E), 8);
                b.Prism(new(0, 0.08f, 0), new(0.11f, 0.11f), new(0, 0.6f, 0), new(0.11f, 0.11f), C(0xC82424), 8);
                // The dome's centre is just above the barrel's top at 0.6 and its lower half
                // reaches down inside, which hides the joint.
                b.Ellipsoid(new(0, 0.62f, 0), new(0.12f, 0.1f, 0.12f), C(0xC82424), 8, 4);
                b.Box(new(0, 0.42f, 0), new(0.36f, 0.09f, 0.09f), C(0xB01E1E));
                break;
            case PropKind.CashBundle:
                for (int i = 0; i < 3; i++) b.Box(new(0, 0.05f + i * 0.07f, 0), new(0.34f, 0.06f, 0.16f), C(0x3E9A4A));
                // The strap spans 0.005 to 0.235, enclosing the three layers that fill 0.02 to
                // 0.22, and is 0.01 deeper than they are.
                b.Box(new(0, 0.12f, 0), new(0.07f, 0.23f, 0.17f), C(0xE8D8A0));
                break;
            case PropKind.HealthKit:
                b.Box(new(0, 0.18f, 0), new(0.5f, 0.36f, 0.2f), C(0xF2F2F2));
                // The two bars of the cross share a depth and a colour, so their overlap in the
                // middle does not show; they are on the +Z face only.
                b.Box(new(0, 0.18f, 0.105f), new(0.3f, 0.09f, 0.02f), C(0xD02020));
                b.Box(new(0, 0.18f, 0.105f), new(0.09f, 0.3f, 0.02f), C(0xD02020));
                b.Box(new(0, 0.39f, 0), new(0.2f, 0.05f, 0.05f), C(0x888888));
                break;
            case PropKind.CheckpointRing:
                b.Ring(new(0, 1.6f, 0), 1.3f, 0.12f, C(0xF2C230), 20);
                break;
        }
        return b;
    }
}
