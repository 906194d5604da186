using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace Terravex;

/// <summary>One vertex of a voxel mesh, 112 bytes, packed in field order into the vertex buffer.</summary>
[StructLayout(LayoutKind.Sequential, Pack = 4)]
public struct VertexData
{
    public Vector3 Vertex;
    public Vector3 Normal;
    public Vector4 SplatControl3;
    public Vector4 Color;
    public Vector2 UV;
    public Vector4 SplatControl0;
    public Vector4 SplatControl1;
    public Vector4 SplatControl2;

    public const int SizeInBytes = 112;

    /// <summary>The vertex layout every voxel mesh is created with (one stream, all 32-bit floats).</summary>
    public static readonly VertexAttributeDescriptor[] Layout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3, 0),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4, 0),
        new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4, 0),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2, 0),
        new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4, 0),
        new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4, 0),
        new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4, 0),
    };
}
