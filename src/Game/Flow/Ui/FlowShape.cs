using System.Numerics;
using Platform;

/// <summary>
/// A simple solid made when created: adds a <see cref="MeshRenderer"/> with a box, sphere, capsule,
/// cylinder or plane of <see cref="Size"/> in <see cref="Color"/>. Placeholder scenery and display models
/// use it so scene files need no mesh assets; meshes of one kind and size are shared per engine.
/// </summary>
public sealed class FlowShape : Component
{
    public enum ShapeKind { Box = 0, Sphere = 1, Capsule = 2, Cylinder = 3, Plane = 4 }

    public ShapeKind Kind;
    public Vector3 Size = Vector3.One;
    public Vector4 Color = Vector4.One;
    public bool Static;

    protected override void Awake()
    {
        string key = FormattableString.Invariant($"mesh:flow-{Kind}-{Size.X:0.###}x{Size.Y:0.###}x{Size.Z:0.###}");
        var mesh = Engine.Assets.Get<Mesh>(key);
        if (mesh == null)
        {
            mesh = Kind switch
            {
                ShapeKind.Sphere => MeshFactory.Sphere(Size.X * 0.5f),
                ShapeKind.Capsule => MeshFactory.Capsule(Size.X * 0.5f, Size.Y),
                ShapeKind.Cylinder => MeshFactory.Cylinder(Size.X * 0.5f, Size.Y),
                ShapeKind.Plane => MeshFactory.Plane(Size.X, Size.Z),
                _ => MeshFactory.Box(Size),
            };
            Engine.Assets.Register(key, mesh);
        }
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        r.IsStatic = Static;
        r.Mesh = mesh;
        r.Material = new Material(Color, GameObject.Name);
    }
}
