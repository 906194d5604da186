/*
 * Measures renderer cost in a hidden window: drawing a frame of many small meshes, and sending one
 * large mesh to the GPU. Setup opens the window, starts the renderer and builds both workloads
 * once; the benchmarks then share that state. The large mesh belongs to no game object, so it is
 * not part of the drawn scene. Both upload benchmarks leave it uploaded, so they can run in either
 * order.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using TunnelRun.Engine;
using Color = TunnelRun.Engine.Color;
using Material = TunnelRun.Engine.Material;
using Mesh = TunnelRun.Engine.Mesh;

namespace TunnelRun.Bench;

/// <summary>
/// Draw cost of 500 mesh renderers of 1,000 triangles each, and upload cost of a 60,000-vertex
/// mesh in the 112-byte terrain layout. Needs a display: run under
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project bench -- --filter '*Rendering*'
/// (llvmpipe, the software renderer, on these machines).
/// </summary>
[InProcess]
[MemoryDiagnoser]
[WarmupCount(3), IterationCount(10)]
public class RenderingBench
{
    /// <summary>
    /// Field order must match TerrainLayout, since the array is handed over as ready vertex data:
    /// 12 + 12 + 16 + 16 + 8 + 3 × 16 = 112 bytes. Splat3 travels in the tangent slot, Splat0 to
    /// Splat2 in TexCoord1 to TexCoord3.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    struct TerrainVertex
    {
        public Vector3 Position, Normal;
        public Vector4 Splat3, Color;
        public Vector2 Uv;
        public Vector4 Splat0, Splat1, Splat2;
    }

    static readonly VertexAttributeDescriptor[] TerrainLayout =
    {
        new(VertexAttribute.Position, VertexAttributeFormat.Float32, 3), new(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
        new(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4), new(VertexAttribute.Color, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2), new(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4),
        new(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4), new(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4),
    };

    SceneRenderer _renderer = null!;
    Mesh _big = null!;
    TerrainVertex[] _bigVerts = null!;

    [GlobalSetup]
    public void Setup()
    {
        if (!WindowHost.DisplayAvailable) throw new InvalidOperationException("needs a display: run under xvfb-run");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The flag takes effect when the window is created, so it has to be set before InitWindow.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(1280, 720, "bench");
        // Zero lifts the frame cap; with one, EndDrawing would wait and the wait would be
        // measured.
        Raylib.SetTargetFPS(0);
        World.Reset();
        Screen.width = 1280; Screen.height = 720;
        _renderer = SceneRenderer.Start();

        var cam = new GameObject("cam") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 12, -30);
        cam.transform.LookAt(Vector3.Zero);
        var sun = new GameObject("sun").AddComponent<Light>();
        sun.transform.rotation = VectorEx.Euler(50, 30, 0);
        // 1,000 triangles: 25 segments × 20 rings × 2.
        var mesh = Primitives.Sphere(0.5f, 25, 20);
        // 25 × 20 × 2 triangles × 3 indices = 3,000; with any other count the results would not be
        // for 500,000 triangles a frame, so setup stops.
        if (mesh.indexCount != 3000) throw new InvalidOperationException($"sphere has {mesh.indexCount / 3} triangles");
        var mat = new Material("Lit") { color = new Color(0.8f, 0.6f, 0.4f) };
        for (int i = 0; i < 500; i++)
        {
            var go = new GameObject("r" + i);
            go.AddComponent<MeshFilter>().sharedMesh = mesh;
            go.AddComponent<MeshRenderer>().sharedMaterial = mat;
            // Integer division gives 20 rows of 25: i = 0 lands at (-14.4, 0, -12), i = 499 at
            // (14.4, 0, 10.8).
            go.transform.position = new Vector3(i % 25 - 12, 0, i / 25 - 10) * 1.2f;
        }
        World.Current.Tick(1f / 60f);

        _bigVerts = new TerrainVertex[60_000];
        for (int i = 0; i < _bigVerts.Length; i++)
            _bigVerts[i] = new TerrainVertex { Position = new(i % 245, 0, i / 245), Normal = Vector3.UnitY, Color = Vector4.One, Splat0 = new(1, 0, 0, 0) };
        _big = new Mesh { name = "big" };
        _big.SetVertexBufferParams(_bigVerts.Length, TerrainLayout);
        _big.SetVertexBufferData(_bigVerts, 0, 0, _bigVerts.Length);
        // 60,000 vertices stay within the 65,536 a ushort can address; the modulo wraps the last
        // 30,000 indices back to vertices 0 to 29,999.
        var idx = new ushort[90_000];
        for (int i = 0; i < idx.Length; i++) idx[i] = (ushort)(i % 60_000);
        _big.SetIndexBufferParams(idx.Length);
        _big.SetIndexBufferData(idx, 0, 0, idx.Length);
        _big.SetSubMesh(0, new SubMeshDescriptor(0, idx.Length));
        _renderer.Upload(_big);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Comes before CloseWindow, which destroys the graphics context the renderer draws with.
        SceneRenderer.Shutdown();
        Raylib.CloseWindow();
    }

    /// <summary>One frame: draw 500 renderers (500,000 triangles) and present.</summary>
    [Benchmark]
    public int Draw500Renderers()
    {
        Raylib.BeginDrawing();
        _renderer.DrawFrame();
        Raylib.EndDrawing();
        return RenderStats.DrawCalls;
    }

    /// <summary>Re-upload of a changed 60,000-vertex mesh of the same size (buffers updated in place).</summary>
    [Benchmark]
    public void Update60kVertexMesh()
    {
        _big.SetVertexBufferData(_bigVerts, 0, 0, _bigVerts.Length);
        _renderer.Upload(_big);
    }

    /// <summary>First upload of a 60,000-vertex mesh: new vertex array and buffers.</summary>
    [Benchmark]
    public void Upload60kVertexMesh()
    {
        // Freeing first makes Upload start from nothing; the measured time includes the free.
        _renderer.Free(_big);
        _renderer.Upload(_big);
    }
}
