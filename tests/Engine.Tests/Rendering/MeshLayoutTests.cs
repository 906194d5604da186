/*
 * Checks that mesh data keeps its exact byte layout between a vertex struct, the Mesh buffers and
 * the shader locations, and that built-in primitives come out with the expected geometry.
 * VoxelVertex and VoxelLayout describe the same 112 bytes twice, once as fields and once as
 * attributes, and must change together. The layout tests compare the two, then send data through a
 * Mesh and read it back. The primitive tests build meshes directly and through the static factory
 * hook.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;
using TunnelRun.Engine.Gpu;

namespace TunnelRun.Engine.Tests.Rendering;

public class MeshLayoutTests
{
    /// <summary>The voxel mesher's vertex: eight float attributes, 112 bytes.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct VoxelVertex
    {
        /// <summary>
        /// Field order decides the byte offsets, so it has to follow VoxelLayout entry by entry: 12
        /// + 12 + 16 + 16 + 8 + 16 + 16 + 16 = 112.
        /// </summary>
        public Vector3 Vertex, Normal;
        /// <summary>
        /// SplatControl3 travels in the Tangent slot, which is why it stands before Color and apart
        /// from the other three.
        /// </summary>
        public Vector4 SplatControl3, Color;
        public Vector2 UV;
        public Vector4 SplatControl0, SplatControl1, SplatControl2;
    }

    /// <summary>
    /// Each attribute starts where the previous ones end, at four bytes a float: TexCoord0 follows
    /// 3 + 3 + 4 + 4 = 14 floats and so begins at byte 56.
    /// </summary>
    static readonly VertexAttributeDescriptor[] VoxelLayout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4),
    };

    [Theory]
    [InlineData(VertexAttribute.Position, 0, 3)]
    [InlineData(VertexAttribute.Normal, 12, 3)]
    [InlineData(VertexAttribute.Tangent, 24, 4)]
    [InlineData(VertexAttribute.Color, 40, 4)]
    [InlineData(VertexAttribute.TexCoord0, 56, 2)]
    [InlineData(VertexAttribute.TexCoord1, 64, 4)]
    [InlineData(VertexAttribute.TexCoord2, 80, 4)]
    [InlineData(VertexAttribute.TexCoord3, 96, 4)]
    public void Voxel_layout_offsets_match_the_vertex_struct(VertexAttribute a, int offset, int dim)
    {
        var m = new Mesh();
        m.SetVertexBufferParams(3, VoxelLayout);
        Assert.Equal(112, m.stride);
        Assert.Equal(112, Marshal.SizeOf<VoxelVertex>());
        Assert.Equal(offset, m.GetAttributeOffset(a));
        Assert.Equal(dim, m.GetAttributeDimension(a));
        // Marshal.OffsetOf finds a field by its name as text, so renaming a field of VoxelVertex
        // breaks this table at run time and not at compile time. The default arm stands for
        // TexCoord3.
        string field = a switch
        {
            VertexAttribute.Position => "Vertex", VertexAttribute.Normal => "Normal", VertexAttribute.Tangent => "SplatControl3",
            VertexAttribute.Color => "Color", VertexAttribute.TexCoord0 => "UV", VertexAttribute.TexCoord1 => "SplatControl0",
            VertexAttribute.TexCoord2 => "SplatControl1", _ => "SplatControl2",
        };
        Assert.Equal(offset, (int)Marshal.OffsetOf<VoxelVertex>(field));
    }

    [Fact]
    public void Voxel_vertices_round_trip_and_every_attribute_has_its_own_shader_location()
    {
        var verts = new VoxelVertex[3];
        // Most values differ between attributes, and the position and UV also differ between
        // vertices, so data read from a wrong offset or row shows up. Vertex 2 has position (2, 4,
        // 6) and UV (2, -2).
        for (int i = 0; i < 3; i++)
            verts[i] = new VoxelVertex
            {
                Vertex = new(i, i * 2, i * 3), Normal = Vector3.UnitY, SplatControl3 = new(0.1f * i, 0, 0, 1),
                Color = new(1, 0.5f, 0.25f, 1), UV = new(i, -i), SplatControl0 = new(0.7f, 0.3f, 0, 0),
                SplatControl1 = new(0, 0, 1, 0), SplatControl2 = new(0, 0, 0, 1),
            };
        var m = new Mesh();
        m.SetVertexBufferParams(3, VoxelLayout);
        m.SetVertexBufferData(verts, 0, 0, 3);
        m.triangles = new[] { 0, 1, 2 };
        Assert.Equal(new Vector3(2, 4, 6), m.vertices[2]);
        Assert.Equal(Vector3.UnitY, m.normals[1]);
        Assert.Equal(new Vector2(2, -2), m.uv[2]);
        // Reinterprets the raw buffer as structs, which works only while the mesh stride equals
        // the struct size. This covers the attributes that have no check of their own above.
        var back = MemoryMarshal.Cast<byte, VoxelVertex>(m.VertexBytes).ToArray();
        Assert.Equal(verts, back);

        var locs = VoxelLayout.Select(d => GpuMesh.Location(d.attribute)).ToArray();
        // No attribute may come back as -1, and no two may share a location.
        Assert.DoesNotContain(-1, locs);
        Assert.Equal(locs.Length, locs.Distinct().Count());
    }

    [Fact]
    public void A_struct_of_the_wrong_size_is_refused()
    {
        var m = new Mesh();
        m.SetVertexBufferParams(2, VoxelLayout);
        // A Vector3 is 12 bytes against a stride of 112, so the element size alone must make the
        // call throw.
        Assert.Throws<ArgumentException>(() => m.SetVertexBufferData(new Vector3[2], 0, 0, 2));
    }

    // 32-bit indices narrow into the 16-bit buffer only when each names a vertex of the mesh.
    [Theory]
    [InlineData(new[] { 0, 2, 1, 2, 3, 1 }, true)]
    [InlineData(new[] { 0, 2, 4 }, false)]
    [InlineData(new[] { 0, -1, 1 }, false)]
    public void Wide_indices_are_narrowed_or_refused(int[] indices, bool fits)
    {
        var m = new Mesh();
        // Four vertices make 0 to 3 the valid indices, so 4 is just past the end. A plain cast to
        // 16 bits would turn -1 into 65,535, which is why negatives have to be caught before
        // narrowing.
        m.SetVertexBufferParams(4, VoxelLayout);
        m.SetIndexBufferParams(indices.Length);
        if (!fits)
        {
            Assert.Throws<ArgumentOutOfRangeException>(() => m.SetIndexBufferData(indices.AsSpan(), 0, 0, indices.Length));
            return;
        }
        m.SetIndexBufferData(indices.AsSpan(), 0, 0, indices.Length);
        Assert.Equal(indices, m.triangles);
        // Overwrites only the first three entries with 0, 1, 2; the second triangle, 2, 3, 1, must
        // stay as it was.
        m.SetSequentialIndices(0, 3);
        Assert.Equal(new[] { 0, 1, 2, 2, 3, 1 }, m.triangles);
    }

    /// <summary>
    /// The cube has 24 vertices because its six faces do not share corners. The plane is a grid of
    /// 10 x 10 squares: 11 x 11 = 121 vertices and 2 x 100 = 200 triangles.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 24, 12)]
    [InlineData(PrimitiveType.Quad, 4, 2)]
    [InlineData(PrimitiveType.Plane, 121, 200)]
    public void Primitives_have_expected_sizes_and_bounds(PrimitiveType type, int vertices, int triangles)
    {
        var m = Primitives.Build(type);
        Assert.Equal(vertices, m.vertexCount);
        Assert.Equal(triangles * 3, m.indexCount);
        // The quad is flat along z and the plane along y, so those extents are zero.
        var expected = type switch { PrimitiveType.Cube => Vector3.One, PrimitiveType.Quad => new Vector3(1, 1, 0), _ => new Vector3(10, 0, 10) };
        Assert.True(Vector3.Distance(expected, m.bounds.size) < 1e-4f);
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere, 1f)]
    [InlineData(PrimitiveType.Capsule, 2f)]
    [InlineData(PrimitiveType.Cylinder, 2f)]
    public void Round_primitives_are_half_a_unit_wide(PrimitiveType type, float height)
    {
        var b = Primitives.Build(type).bounds;
        Assert.Equal(1f, b.size.X, 3f);
        Assert.Equal(1f, b.size.Z, 3f);
        Assert.Equal(height, b.size.Y, 3f);
    }

    [Fact]
    public void Primitive_hook_keeps_the_previous_builder_and_gives_mesh_and_lit_renderer()
    {
        using var host = new HeadlessHost();
        // The hook is static and outlives this test, so the finally block must put it back even
        // when an assertion fails.
        var saved = PrimitiveFactory.Build;
        var calls = new List<PrimitiveType>();
        try
        {
            // The recording builder has to be in place before InstallFactory runs, since that call
            // is expected to wrap whatever it finds. One recorded call then proves that the
            // earlier builder still runs, next to the mesh and material that the new one adds.
            PrimitiveFactory.Build = (go, t) => calls.Add(t);
            Primitives.InstallFactory();
            var go = GameObject.CreatePrimitive(PrimitiveType.Sphere);
            Assert.Equal(new[] { PrimitiveType.Sphere }, calls);
            Assert.NotNull(go.GetComponent<MeshFilter>()!.sharedMesh);
            Assert.Equal("Lit", go.GetComponent<MeshRenderer>()!.sharedMaterial!.shader);
        }
        finally { PrimitiveFactory.Build = saved; }
    }
}
