/*
 * Checks the geometry that the mesh factory generates. One theory runs over the named shapes,
 * builds each through a shared switch and walks its index buffer three entries at a time. Separate
 * facts cover the capsule's dimensions and the refusal of bad indices.
 */
using System.Numerics;

namespace Platform.Graphics.Tests.Rendering;

public class MeshFactoryTests
{
    public static TheoryData<string> Shapes => new() { "box", "sphere", "capsule", "cylinder", "cone", "plane" };

    /// <summary>
    /// A name without its own arm falls through to the plane, so a new shape needs an arm as well
    /// as an entry in the list.
    /// </summary>
    static Mesh Make(string s) => s switch
    {
        "box" => MeshFactory.Box(new Vector3(2, 1, 3)),
        "sphere" => MeshFactory.Sphere(1f),
        "capsule" => MeshFactory.Capsule(0.5f, 2f),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f),
        "cone" => MeshFactory.Cone(0.5f, 1f),
        _ => MeshFactory.Plane(4, 4, 3),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Every_triangle_faces_outward_and_indices_are_valid(string shape)
    {
        var m = Make(shape);
        Assert.True(m.TriangleCount > 0);
        Assert.Equal(m.VertexCount, m.Normals.Length);
        Assert.Equal(m.VertexCount, m.UVs.Length);
        var center = m.Bounds.Center;
        for (int i = 0; i < m.Indices.Length; i += 3)
        {
            var a = m.Vertices[m.Indices[i]]; var b = m.Vertices[m.Indices[i + 1]]; var c = m.Vertices[m.Indices[i + 2]];
            var n = Vector3.Cross(b - a, c - a);
            // Zero-area triangles, such as those that can collapse at a pole, have no usable
            // normal.
            if (n.LengthSquared() < 1e-10f) continue;
            // A flat plane's centre lies in its own surface, which would make the dot product
            // zero, so +Y is used instead.
            var outward = shape == "plane" ? Vector3.UnitY : (a + b + c) / 3 - center;
            Assert.True(Vector3.Dot(n, outward) > 0, $"{shape}: triangle {i / 3} faces inward");
        }
    }

    [Fact]
    public void Capsule_has_the_requested_total_height()
    {
        var m = MeshFactory.Capsule(0.4f, 1.8f);
        Assert.Equal(1.8f, m.Bounds.Size.Y, 3);
        // The width is twice the radius: 2 * 0.4 = 0.8.
        Assert.Equal(0.8f, m.Bounds.Size.X, 2);
    }

    [Fact]
    public void Custom_rejects_indices_out_of_range()
        => Assert.Throws<ArgumentException>(() => MeshFactory.Custom(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY }, new[] { 0, 1, 3 }));
}
