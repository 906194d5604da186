/*
 * Wraps the OpenGL objects a renderer works with: direct GL calls, shader programs, and the GPU
 * copies of meshes and textures. Gl imports a few functions from the system GL library, and its
 * shared s_broken flag turns them all off once one cannot be loaded. GpuShader compiles a program,
 * and its Loc gives the locations that the Set methods take. GpuMesh.Upload builds or refreshes
 * the buffers and records the mesh's version, which a caller can compare to decide on the next
 * upload. All of it needs the GL context current on the calling thread.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace TunnelRun.Engine.Gpu;

/// <summary>The few GL calls raylib does not wrap (depth-only clear, depth compare, front-buffer read).</summary>
internal static unsafe class Gl
{
    const string Lib = "libGL.so.1";
    public const int DEPTH_BUFFER_BIT = 0x100, LEQUAL = 0x0203, GREATER = 0x0204, FRONT = 0x0404, BACK = 0x0405, RGBA = 0x1908, UNSIGNED_BYTE = 0x1401;
    [DllImport(Lib)] static extern void glClear(uint mask);
    [DllImport(Lib)] static extern void glDepthFunc(int func);
    [DllImport(Lib)] static extern void glReadBuffer(int mode);
    [DllImport(Lib)] static extern void glReadPixels(int x, int y, int w, int h, int format, int type, void* data);
    [DllImport(Lib)] static extern void glPixelStorei(int pname, int param);

    /// <summary>
    /// Set at the first missing library or entry point and not reset here, so later calls return
    /// false without trying to load again.
    /// </summary>
    static bool s_broken;

    /// <summary>
    /// True means the call was made, not that GL accepted it: glGetError is not read. Exceptions
    /// other than the two loading failures pass through to the caller.
    /// </summary>
    static bool Try(Action a)
    {
        if (s_broken) return false;
        try { a(); return true; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_broken = true; return false; }
    }

    /// <summary>
    /// glClear obeys the depth write mask, so depth writes must be on for this to have an effect.
    /// </summary>
    public static bool ClearDepth() => Try(() => glClear(DEPTH_BUFFER_BIT));
    public static bool DepthFunc(int f) => Try(() => glDepthFunc(f));

    /// <summary>Reads RGBA rows (bottom row first) of the given buffer; false when GL is unreachable.</summary>
    public static bool ReadPixels(int buffer, int w, int h, byte[] dst)
    {
        // Four bytes per pixel: 640 by 480 needs at least 1,228,800 bytes in dst.
        if (s_broken || dst.Length < w * h * 4) return false;
        try
        {
            glReadBuffer(buffer);
            // Alignment 1 packs the rows without padding, so row y starts at y * w * 4.
            glPixelStorei(0x0D05 /* PACK_ALIGNMENT */, 1);
            fixed (byte* p = dst) glReadPixels(0, 0, w, h, RGBA, UNSIGNED_BYTE, p);
            // Leaves BACK selected whatever was selected before, so later reads don't take the
            // front buffer by accident.
            glReadBuffer(BACK);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_broken = true; return false; }
    }
}

/// <summary>A linked shader program with its uniform locations looked up once.</summary>
internal sealed class GpuShader
{
    public readonly Raylib_cs.Shader Shader;
    public uint Id => Shader.Id;
    readonly Dictionary<string, int> _locs = new();

    public GpuShader(string vs, string fs)
    {
        Shader = Raylib.LoadShaderFromMemory(vs, fs);
        // raylib hands back its default shader when compiling or linking fails, so an id of 0
        // alone would not reveal the failure.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault()) throw new InvalidOperationException("shader failed to compile");
    }

    /// <summary>
    /// A name the program lacks gives -1, which is cached as well; the Set methods skip negative
    /// locations, so optional uniforms need no check by the caller.
    /// </summary>
    public int Loc(string name)
    {
        if (!_locs.TryGetValue(name, out var l)) _locs[name] = l = Raylib.GetShaderLocation(Shader, name);
        return l;
    }

    /// <summary>
    /// Uniforms go to the program in use, so this shader must be enabled before any Set call.
    /// </summary>
    public unsafe void Set(int loc, float v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1); }
    public unsafe void Set(int loc, int v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1); }
    public unsafe void Set(int loc, Vector2 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec2, 1); }
    public unsafe void Set(int loc, Vector3 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1); }
    public unsafe void Set(int loc, Vector4 v) { if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public unsafe void Set(int loc, Color c) { var v = new Vector4(c.r, c.g, c.b, c.a); if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1); }
    public void Set(int loc, Matrix4x4 m) { if (loc >= 0) Rlgl.SetUniformMatrix(loc, m); }
    /// <summary>
    /// count is in vectors, not floats, and must not exceed v.Length, since GL reads through the
    /// raw pointer.
    /// </summary>
    public unsafe void Set3(int loc, Vector3[] v, int count) { if (loc >= 0 && count > 0) fixed (Vector3* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec3, count); }
    public unsafe void Set1(int loc, float[] v, int count) { if (loc >= 0 && count > 0) fixed (float* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Float, count); }

    public void Unload() => Raylib.UnloadShader(Shader);
}

/// <summary>
/// A mesh on the GPU: one vertex array with its interleaved buffer and 16-bit index buffer,
/// laid out from the mesh's own attribute list. Re-uploaded only when the mesh's version moves.
/// </summary>
internal sealed class GpuMesh
{
    public uint Vao, Vbo, Ebo;
    public int Version = int.MinValue;
    public int VertexBytes, IndexCount;
    /// <summary>
    /// Bit n is set when the layout supplies nothing for shader location n, for locations 0 to 7.
    /// </summary>
    public ulong MissingAttributes;
    /// <summary>
    /// Weak, so the GPU copy does not keep its mesh alive. The GL buffers are released only through
    /// Free, not by the collector.
    /// </summary>
    public readonly WeakReference<Mesh> Owner;

    public GpuMesh(Mesh m) { Owner = new WeakReference<Mesh>(m); }

    /// <summary>Shader location of each attribute; texture sets above 3 are not read by our shaders.</summary>
    public static int Location(VertexAttribute a) => a switch
    {
        VertexAttribute.Position => 0,
        VertexAttribute.Normal => 1,
        VertexAttribute.Tangent => 2,
        VertexAttribute.Color => 3,
        VertexAttribute.TexCoord0 => 4,
        VertexAttribute.TexCoord1 => 5,
        VertexAttribute.TexCoord2 => 6,
        VertexAttribute.TexCoord3 => 7,
        _ => -1,
    };

    /// <summary>
    /// Counts in-place updates and rebuilds alike; an empty mesh returns before it is counted.
    /// </summary>
    public static int UploadCount;

    public unsafe void Upload(Mesh m)
    {
        var bytes = m.VertexBytes;
        var idx = m.Indices;
        // The in-place path keeps the attribute pointers and MissingAttributes of the last
        // rebuild; it rewrites only buffer contents.
        bool sameSize = Vao != 0 && bytes.Length == VertexBytes && idx.Length == IndexCount && bytes.Length > 0;
        if (sameSize)
        {
            // Same sizes and layout: update the buffers in place.
            fixed (byte* p = bytes) Rlgl.UpdateVertexBuffer(Vbo, p, bytes.Length, 0);
            if (idx.Length > 0) fixed (ushort* p = idx) Rlgl.UpdateVertexBufferElements(Ebo, p, idx.Length * 2, 0);
        }
        else
        {
            Free();
            VertexBytes = bytes.Length; IndexCount = idx.Length;
            // An empty mesh leaves Vao at 0 but still records the version, so it counts as up to
            // date.
            if (bytes.Length == 0) { Version = m.Version; return; }
            Vao = Rlgl.LoadVertexArray();
            Rlgl.EnableVertexArray(Vao);
            fixed (byte* p = bytes) Vbo = Rlgl.LoadVertexBuffer(p, bytes.Length, true);
            int stride = m.stride;
            ulong present = 0;
            var layout = m.Layout;
            int offset = 0;
            for (int i = 0; i < layout.Count; i++)
            {
                var d = layout[i];
                int loc = Location(d.attribute);
                if (loc >= 0)
                {
                    bool unorm = d.format == VertexAttributeFormat.UNorm8;
                    Rlgl.SetVertexAttribute((uint)loc, d.dimension, unorm ? 0x1401 : 0x1406, unorm, stride, offset);
                    Rlgl.EnableVertexAttribute((uint)loc);
                    present |= 1UL << loc;
                }
                // Advances for attributes without a location too, because their bytes still lie in
                // each vertex.
                offset += d.SizeInBytes;
            }
            // Position, normal and the first texture set fill bits 0, 1 and 4 (0x13), leaving 0xEC
            // missing.
            MissingAttributes = ~present & 0xFF;
            // Must run while the vertex array is bound, since that array records the index buffer
            // binding. Indices take two bytes each, so 36 of them upload 72 bytes.
            if (idx.Length > 0) fixed (ushort* p = idx) Ebo = Rlgl.LoadVertexBufferElement(p, idx.Length * 2, true);
            Rlgl.DisableVertexArray();
        }
        Version = m.Version;
        UploadCount++;
    }

    public void Free()
    {
        if (Vao != 0) Rlgl.UnloadVertexArray(Vao);
        if (Vbo != 0) Rlgl.UnloadVertexBuffer(Vbo);
        if (Ebo != 0) Rlgl.UnloadVertexBuffer(Ebo);
        // Zeroed ids make a second Free do nothing and send the next Upload down the rebuild path.
        Vao = Vbo = Ebo = 0;
        VertexBytes = IndexCount = 0;
        Version = int.MinValue;
    }
}

/// <summary>A texture's GPU copy.</summary>
internal sealed class GpuTexture
{
    public uint Id;
    public int Version = int.MinValue, Width, Height;
    public FilterMode Filter; public TextureWrapMode Wrap;
    public RenderTexture2D Target; // render targets only
}
