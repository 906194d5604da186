using System.Numerics;
using System.Runtime.InteropServices;

namespace TunnelRun.Engine;

public enum VertexAttribute { Position, Normal, Tangent, Color, TexCoord0, TexCoord1, TexCoord2, TexCoord3, TexCoord4, TexCoord5, TexCoord6, TexCoord7 }

public enum VertexAttributeFormat { Float32, UNorm8 }

/// <summary>One attribute of an interleaved vertex: which, its format and how many components.</summary>
public readonly record struct VertexAttributeDescriptor(VertexAttribute attribute, VertexAttributeFormat format = VertexAttributeFormat.Float32, int dimension = 3, int stream = 0)
{
    public int SizeInBytes => dimension * (format == VertexAttributeFormat.Float32 ? 4 : 1);
}

public enum MeshTopology { Triangles, Lines }

public struct SubMeshDescriptor
{
    public int indexStart;
    public int indexCount;
    public MeshTopology topology;
    public SubMeshDescriptor(int indexStart, int indexCount, MeshTopology topology = MeshTopology.Triangles)
    { this.indexStart = indexStart; this.indexCount = indexCount; this.topology = topology; }
}

/// <summary>
/// Mesh data on the CPU: interleaved vertices with an explicit layout, 16-bit indices, sub-meshes
/// and bounds. The renderer uploads it when <see cref="Version"/> changes; colliders read positions.
/// Its buffers come from array pools and go back when the mesh is destroyed, so meshes made
/// and dropped in bulk (terrain chunks) reuse each other's memory.
/// </summary>
public sealed class Mesh : EngineObject, IDisposable
{
    public const int MaxVertices = 65535;

    VertexAttributeDescriptor[] _layout = DefaultLayout;
    int[] _offsets = ComputeOffsets(DefaultLayout, out _);
    int _stride = 32;
    byte[] _vertexData = Array.Empty<byte>();
    int _vertexCount;
    ushort[] _indices = Array.Empty<ushort>();
    int _indexCount;
    readonly List<SubMeshDescriptor> _subMeshes = new() { new SubMeshDescriptor(0, 0) };
    Bounds _bounds;

    public static readonly VertexAttributeDescriptor[] DefaultLayout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
    };

    public Mesh() { name = "Mesh"; }

    /// <summary>Bumped on every change; renderers and colliders re-read when it moves.</summary>
    public int Version { get; private set; }
    /// <summary>Free for the renderer: a GPU handle or cache slot.</summary>
    public object? RendererData { get; set; }
    public bool IsReadable { get; set; } = true;

    public int vertexCount => _vertexCount;
    public int stride => _stride;
    public int subMeshCount { get => _subMeshes.Count; set { while (_subMeshes.Count < value) _subMeshes.Add(default); while (_subMeshes.Count > Math.Max(1, value)) _subMeshes.RemoveAt(_subMeshes.Count - 1); Version++; } }
    public Bounds bounds { get => _bounds; set { _bounds = value; Version++; } }
    public IReadOnlyList<VertexAttributeDescriptor> Layout => _layout;
    public ReadOnlySpan<byte> VertexBytes => _vertexData.AsSpan(0, _vertexCount * _stride);
    public ReadOnlySpan<ushort> Indices => _indices.AsSpan(0, _indexCount);
    public int indexCount => _indexCount;
    /// <summary>Vertices the current buffer holds before it must grow.</summary>
    public int vertexCapacity => _vertexData.Length / _stride;
    /// <summary>Indices the current buffer holds before it must grow.</summary>
    public int indexCapacity => _indices.Length;

    public bool HasAttribute(VertexAttribute a) => Array.FindIndex(_layout, d => d.attribute == a) >= 0;

    /// <summary>Byte offset of an attribute inside one vertex, or -1.</summary>
    public int GetAttributeOffset(VertexAttribute a)
    {
        int i = Array.FindIndex(_layout, d => d.attribute == a);
        return i < 0 ? -1 : _offsets[i];
    }

    public int GetAttributeDimension(VertexAttribute a)
    {
        int i = Array.FindIndex(_layout, d => d.attribute == a);
        return i < 0 ? 0 : _layout[i].dimension;
    }

    static int[] ComputeOffsets(VertexAttributeDescriptor[] layout, out int stride)
    {
        var o = new int[layout.Length];
        int off = 0;
        for (int i = 0; i < layout.Length; i++) { o[i] = off; off += layout[i].SizeInBytes; }
        stride = off;
        return o;
    }

    /// <summary>Sets the vertex count and layout; contents are kept where the layout is unchanged.</summary>
    public void SetVertexBufferParams(int count, params VertexAttributeDescriptor[] layout)
    {
        if (count < 0 || count > MaxVertices) throw new ArgumentOutOfRangeException(nameof(count), $"a mesh holds at most {MaxVertices} vertices with 16-bit indices");
        if (layout.Length == 0) throw new ArgumentException("layout is empty");
        if (layout[0].attribute != VertexAttribute.Position) throw new ArgumentException("the first attribute must be the position");
        // a refill with the same layout keeps the arrays it has (no garbage per refill)
        if (!layout.AsSpan().SequenceEqual(_layout))
        {
            _layout = layout.ToArray();
            _offsets = ComputeOffsets(_layout, out _stride);
        }
        _vertexCount = count;
        if (_vertexData.Length < count * _stride)
        {
            ReturnBuffer(_vertexData);
            _vertexData = s_vertexBuffers.Rent(count * _stride);
            Array.Clear(_vertexData);   // a grown buffer reads as zeros where nothing is written, as a new one did
        }
        Version++;
    }

    /// <summary>Copies interleaved vertex structs whose size equals the layout's stride.</summary>
    public void SetVertexBufferData<T>(ReadOnlySpan<T> data, int dataStart, int meshStart, int count) where T : unmanaged
    {
        int size = Marshal.SizeOf<T>();
        if (size != _stride) throw new ArgumentException($"vertex struct is {size} bytes but the layout's stride is {_stride}");
        if (meshStart < 0 || meshStart + count > _vertexCount) throw new ArgumentOutOfRangeException(nameof(count));
        MemoryMarshal.AsBytes(data.Slice(dataStart, count)).CopyTo(_vertexData.AsSpan(meshStart * _stride));
        Version++;
    }

    /// <summary>Copies whole interleaved vertices in this mesh's layout (the renderer's merged meshes).</summary>
    internal void SetVertexBytes(ReadOnlySpan<byte> data)
    {
        if (data.Length != _vertexCount * _stride) throw new ArgumentException($"{data.Length} bytes for {_vertexCount} vertices of {_stride}");
        data.CopyTo(_vertexData);
        Version++;
    }

    public void SetVertexBufferData<T>(T[] data, int dataStart, int meshStart, int count) where T : unmanaged
        => SetVertexBufferData<T>(data.AsSpan(), dataStart, meshStart, count);

    public void SetIndexBufferParams(int count)
    {
        if (count < 0) throw new ArgumentOutOfRangeException(nameof(count));
        if (_indices.Length < count)
        {
            ReturnBuffer(_indices);
            _indices = s_indexBuffers.Rent(count);
            Array.Clear(_indices);
        }
        _indexCount = count;
        Version++;
    }

    public void SetIndexBufferData(ReadOnlySpan<ushort> data, int dataStart, int meshStart, int count)
    {
        if (meshStart + count > _indexCount) throw new ArgumentOutOfRangeException(nameof(count));
        data.Slice(dataStart, count).CopyTo(_indices.AsSpan(meshStart));
        Version++;
    }

    /// <summary>Narrows 32-bit indices into the 16-bit buffer; each must name one of the mesh's vertices.</summary>
    public void SetIndexBufferData(ReadOnlySpan<int> data, int dataStart, int meshStart, int count)
    {
        if (meshStart < 0 || meshStart + count > _indexCount) throw new ArgumentOutOfRangeException(nameof(count));
        var src = data.Slice(dataStart, count);
        var dst = _indices.AsSpan(meshStart, count);
        uint limit = (uint)_vertexCount;
        for (int i = 0; i < src.Length; i++)
        {
            int v = src[i];
            if ((uint)v >= limit) throw new ArgumentOutOfRangeException(nameof(data), $"index {v} is outside the mesh's {_vertexCount} vertices");
            dst[i] = (ushort)v;
        }
        Version++;
    }

    /// <summary>Indices 0, 1, 2 … for vertices that belong to one triangle each.</summary>
    public void SetSequentialIndices(int meshStart, int count)
    {
        if (meshStart < 0 || meshStart + count > _indexCount || count > _vertexCount) throw new ArgumentOutOfRangeException(nameof(count));
        var dst = _indices.AsSpan(meshStart, count);
        for (int i = 0; i < dst.Length; i++) dst[i] = (ushort)i;
        Version++;
    }

    public void SetSubMesh(int index, SubMeshDescriptor desc)
    {
        while (_subMeshes.Count <= index) _subMeshes.Add(default);
        _subMeshes[index] = desc;
        Version++;
    }

    public SubMeshDescriptor GetSubMesh(int index) => _subMeshes[index];

    // Pools of their own: terrain chunks give back dozens of buffers of similar sizes at once, more than
    // the shared pool keeps per size and core. 16-bit meshes need at most 65,535 vertices of 112 bytes.
    static readonly MeshBufferPool<byte> s_vertexBuffers = new(maxPerClass: 96, maxKeptElements: 256L << 20);
    static readonly MeshBufferPool<ushort> s_indexBuffers = new(maxPerClass: 96, maxKeptElements: 16L << 20);

    /// <summary>Mesh buffers (vertex and index) made new because the pools kept none that fitted.</summary>
    public static long BuffersMade => s_vertexBuffers.Made + s_indexBuffers.Made;

    /// <summary>
    /// Keeps <paramref name="count"/> vertex buffers of <paramref name="bytes"/> ready, made now and written
    /// through: a request for up to that size, and down to half of it, takes one when its own size is
    /// not kept (what a burst of new meshes would otherwise map fresh, a terrain's first blast).
    /// </summary>
    public static void ReserveVertexBuffers(int bytes, int count) => s_vertexBuffers.Reserve(bytes, count);

    /// <summary>As <see cref="ReserveVertexBuffers"/>, for index buffers of <paramref name="indices"/> indices.</summary>
    public static void ReserveIndexBuffers(int indices, int count) => s_indexBuffers.Reserve(indices, count);

    static void ReturnBuffer(byte[] buffer)
    {
        if (buffer.Length > 0) s_vertexBuffers.Return(buffer);
    }

    static void ReturnBuffer(ushort[] buffer)
    {
        if (buffer.Length > 0) s_indexBuffers.Return(buffer);
    }

    /// <summary>Called when the mesh is destroyed: its buffers go back to the pool and it reads as empty.</summary>
    void IDisposable.Dispose()
    {
        ReturnBuffer(_vertexData);
        ReturnBuffer(_indices);
        _vertexData = Array.Empty<byte>();
        _indices = Array.Empty<ushort>();
        _vertexCount = _indexCount = 0;
        Version++;
    }

    /// <summary>Positions of every vertex (reads the interleaved buffer).</summary>
    public void GetPositions(Span<Vector3> dst)
    {
        for (int i = 0; i < _vertexCount; i++)
            dst[i] = MemoryMarshal.Read<Vector3>(_vertexData.AsSpan(i * _stride, 12));
    }

    public Vector3 GetPosition(int i) => MemoryMarshal.Read<Vector3>(_vertexData.AsSpan(i * _stride, 12));

    public Vector3[] vertices
    {
        get { var v = new Vector3[_vertexCount]; GetPositions(v); return v; }
        set
        {
            var normals = HasAttribute(VertexAttribute.Normal) && _vertexCount == value.Length ? this.normals : null;
            var uv = HasAttribute(VertexAttribute.TexCoord0) && _vertexCount == value.Length ? this.uv : null;
            var colors = HasAttribute(VertexAttribute.Color) && _vertexCount == value.Length ? this.colors : null;
            var layout = new List<VertexAttributeDescriptor> { new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3), new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3), new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2) };
            if (colors is not null) layout.Add(new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4));
            SetVertexBufferParams(value.Length, layout.ToArray());
            for (int i = 0; i < value.Length; i++) WriteVec3(i, VertexAttribute.Position, value[i]);
            if (normals is not null) this.normals = normals;
            if (uv is not null) this.uv = uv;
            if (colors is not null) this.colors = colors;
        }
    }

    public Vector3[] normals
    {
        get => ReadAttr(VertexAttribute.Normal, (s) => MemoryMarshal.Read<Vector3>(s));
        set { EnsureCount(value.Length); for (int i = 0; i < value.Length; i++) WriteVec3(i, VertexAttribute.Normal, value[i]); Version++; }
    }

    public Vector2[] uv
    {
        get => ReadAttr(VertexAttribute.TexCoord0, (s) => MemoryMarshal.Read<Vector2>(s));
        set
        {
            EnsureCount(value.Length);
            int off = GetAttributeOffset(VertexAttribute.TexCoord0);
            if (off < 0) return;
            for (int i = 0; i < value.Length; i++) MemoryMarshal.Write(_vertexData.AsSpan(i * _stride + off, 8), in value[i]);
            Version++;
        }
    }

    public Color[] colors
    {
        get => ReadAttr(VertexAttribute.Color, (s) => MemoryMarshal.Read<Color>(s));
        set
        {
            EnsureCount(value.Length);
            if (!HasAttribute(VertexAttribute.Color))
            {
                var pos = vertices; var n = normals; var t = uv;
                SetVertexBufferParams(pos.Length, DefaultLayout.Append(new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4)).ToArray());
                for (int i = 0; i < pos.Length; i++) { WriteVec3(i, VertexAttribute.Position, pos[i]); WriteVec3(i, VertexAttribute.Normal, n[i]); }
                uv = t;
            }
            int off = GetAttributeOffset(VertexAttribute.Color);
            for (int i = 0; i < value.Length; i++) MemoryMarshal.Write(_vertexData.AsSpan(i * _stride + off, 16), in value[i]);
            Version++;
        }
    }

    /// <summary>Indices of sub-mesh 0 as ints (a single sub-mesh is reset to cover them).</summary>
    public int[] triangles
    {
        get { var r = new int[_indexCount]; for (int i = 0; i < _indexCount; i++) r[i] = _indices[i]; return r; }
        set
        {
            SetIndexBufferParams(value.Length);
            for (int i = 0; i < value.Length; i++)
            {
                if ((uint)value[i] >= (uint)_vertexCount) throw new ArgumentOutOfRangeException(nameof(value), "index out of range of the vertices");
                _indices[i] = (ushort)value[i];
            }
            _subMeshes.Clear();
            _subMeshes.Add(new SubMeshDescriptor(0, value.Length));
            RecalculateBounds();
        }
    }

    void EnsureCount(int n) { if (n != _vertexCount) throw new ArgumentException($"expected {_vertexCount} values, got {n}"); }

    T[] ReadAttr<T>(VertexAttribute a, Func<ReadOnlySpan<byte>, T> read)
    {
        int off = GetAttributeOffset(a);
        var r = new T[_vertexCount];
        if (off < 0) return r;
        for (int i = 0; i < _vertexCount; i++) r[i] = read(_vertexData.AsSpan(i * _stride + off));
        return r;
    }

    void WriteVec3(int i, VertexAttribute a, Vector3 v)
    {
        int off = GetAttributeOffset(a);
        if (off >= 0) MemoryMarshal.Write(_vertexData.AsSpan(i * _stride + off, 12), in v);
    }

    public void RecalculateBounds()
    {
        if (_vertexCount == 0) { _bounds = default; Version++; return; }
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < _vertexCount; i++)
        {
            var p = GetPosition(i);
            min = Vector3.Min(min, p); max = Vector3.Max(max, p);
        }
        _bounds = default;
        _bounds.SetMinMax(min, max);
        Version++;
    }

    public void RecalculateNormals()
    {
        var pos = vertices;
        var n = new Vector3[pos.Length];
        for (int i = 0; i + 2 < _indexCount; i += 3)
        {
            int a = _indices[i], b = _indices[i + 1], c = _indices[i + 2];
            // Clockwise triangles face the viewer in the left-handed frame.
            var fn = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            n[a] += fn; n[b] += fn; n[c] += fn;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].Normalized();
        normals = n;
    }

    public void Clear()
    {
        _vertexCount = 0; _indexCount = 0;
        _subMeshes.Clear(); _subMeshes.Add(new SubMeshDescriptor(0, 0));
        _bounds = default;
        Version++;
    }

    public void MarkDynamic() { }
    public void UploadMeshData(bool markNoLongerReadable) { IsReadable = !markNoLongerReadable; Version++; }
}

/// <summary>Holds the mesh a renderer draws and a mesh collider may use.</summary>
public sealed class MeshFilter : Component
{
    public Mesh? sharedMesh { get; set; }
    public Mesh? mesh { get => sharedMesh ??= new Mesh(); set => sharedMesh = value; }
}
