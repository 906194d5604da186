/*
 * Builds a fixed arrangement of objects in which each drawing feature has its own place in the
 * picture. Register hands Build to SceneManager; Build then creates everything in one pass, with
 * BuildGround making the ground mesh by hand and Paint colouring the primitives. Later steps use
 * earlier objects: the preview camera aims at the sphere and copies the main camera's mask, and
 * the tool camera hangs under the main one. Layers decide which camera draws what. Fixed particle
 * seeds and a fixed sky time help keep screenshots comparable, while Spin and ScrollTexture move
 * their objects each frame.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>
/// A small scene that exercises every drawing feature: lit primitives, a layered ground with a
/// hole, a scrolling line, particles, an outlined object, a point light, a hologram and the
/// held-tool overlay camera. Used by the screenshot test ("--scene rendertest").
/// </summary>
public static class WindowTestScene
{
    public const string Name = "rendertest";
    public const int Index = 90;
    /// <summary>The outline colour the screenshot test looks for (pure magenta).</summary>
    public static readonly Color OutlineColor = new(1f, 0f, 1f, 1f);

    public static void Register() => SceneManager.Register(Index, Name, Build);

    /// <summary>The terrain vertex: position, normal, splat group 3, colour, uv, splat groups 0..2 (112 bytes).</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct GroundVertex
    {
        /// <summary>
        /// The field order is the memory layout the mesh reads, so it must match the descriptors in
        /// BuildGround. Byte offsets are Position 0, Normal 12, Splat3 24, Color 40, Uv 56, Splat0
        /// 64, Splat1 80 and Splat2 96. Splat3 travels in the tangent slot and Splat0 to Splat2 in
        /// TexCoord1 to TexCoord3.
        /// </summary>
        public Vector3 Position, Normal;
        public Vector4 Splat3, Color;
        public Vector2 Uv;
        public Vector4 Splat0, Splat1, Splat2;
    }

    static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.3f, 0.32f, 0.38f, 1f);
        RenderSettings.fog = true;
        // Fog begins beyond the objects: from the camera, even the far corners of the ground are
        // only about 15.1 away, so the painted colours stay nearly unfogged.
        RenderSettings.fogStartDistance = 15f; RenderSettings.fogEndDistance = 60f;
        RenderSettings.fogColor = new Color(0.55f, 0.62f, 0.75f, 1f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        // Every layer but the tool's, so the held tool is not drawn a second time as part of the
        // scene.
        cam.cullingMask = ~LayerMask.GetMask("ToolCamera");
        camGo.transform.position = new Vector3(0f, 3.2f, -7.5f);
        camGo.transform.LookAt(new Vector3(0f, 0.6f, 0f));

        var skyGo = new GameObject("Sky");
        var sunGo = new GameObject("Sun");
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional; sun.intensity = 0.9f;
        var sky = skyGo.AddComponent<TimeOfDaySky>();
        sky.sun = sun;
        // A fixed moment instead of the system clock, so each run starts with the same sky and
        // sun.
        sky.SetDateTime(2024, 7, 15, 10, 30, 0);

        var lampGo = new GameObject("Lamp");
        lampGo.transform.position = new Vector3(-1.8f, 1.2f, -0.8f);
        var lamp = lampGo.AddComponent<Light>();
        // With a range of 4 the lamp reaches the centres of the red cube (about 1.5 away) and the
        // sphere (3.0) but not that of the capsule (4.4), so lit and unlit objects stand side by
        // side.
        lamp.type = LightType.Point; lamp.color = new Color(1f, 0.55f, 0.15f); lamp.intensity = 2.5f; lamp.range = 4f;

        BuildGround();

        var cube = GameObject.CreatePrimitive(PrimitiveType.Cube);
        cube.transform.position = new Vector3(-2.2f, 0.5f, 0.5f);
        Paint(cube, new Color(0.85f, 0.2f, 0.2f));
        cube.AddComponent<Spin>();

        var sphere = GameObject.CreatePrimitive(PrimitiveType.Sphere);
        sphere.transform.position = new Vector3(0f, 0.5f, 1.5f);
        Paint(sphere, new Color(0.25f, 0.8f, 0.3f));

        var capsule = GameObject.CreatePrimitive(PrimitiveType.Capsule);
        capsule.transform.position = new Vector3(2.3f, 1f, 0.8f);
        Paint(capsule, new Color(0.25f, 0.4f, 0.9f));

        var outlined = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        outlined.name = "Outlined";
        outlined.transform.position = new Vector3(1.1f, 0.5f, -1.3f);
        outlined.transform.localScale = new Vector3(0.8f, 0.5f, 0.8f);
        Paint(outlined, new Color(0.9f, 0.85f, 0.7f));
        var outline = outlined.AddComponent<ObjectOutline>();
        outline.SetAllColors(OutlineColor);
        outline.RenderStyle = OutlineRenderStyle.FrontBack;
        // Comes after SetAllColors so that this colour holds for the hidden part, leaving the
        // magenta the test looks for to the visible part.
        outline.BackColor = new Color(0.2f, 0.9f, 1f, 1f);
        outline.Width = 4f;
        // A low wall in front of the outlined object: the hidden part shows in the back colour.
        var wall = GameObject.CreatePrimitive(PrimitiveType.Cube);
        wall.name = "Wall";
        // The top is at 0.2 + 0.4 / 2 = 0.4, below the cylinder's centre at 0.5, so the wall
        // covers just a low part and the front colour stays in view above it.
        wall.transform.position = new Vector3(1.1f, 0.2f, -2.3f);
        wall.transform.localScale = new Vector3(1.4f, 0.4f, 0.2f);
        Paint(wall, new Color(0.5f, 0.45f, 0.4f));
        outline.AddTarget(outlined.GetComponent<MeshRenderer>()!, 0);

        var holo = GameObject.CreatePrimitive(PrimitiveType.Cube);
        holo.name = "Hologram";
        holo.transform.position = new Vector3(3.2f, 0.4f, -1.2f);
        holo.transform.localScale = new Vector3(0.8f, 0.8f, 0.8f);
        var holoMat = new Material("Hologram");
        holoMat.color = new Color(0f, 1f, 0f, 0f);
        // Replaces the whole material, since the effect needs another shader; Paint would merely
        // tint the one already there.
        holo.GetComponent<MeshRenderer>()!.sharedMaterial = holoMat;

        var lineGo = new GameObject("Arrow");
        var line = lineGo.AddComponent<LineRenderer>();
        var arrowTex = TextureGen.Stripes(64, 8, 16, new Color(1f, 1f, 1f, 1f), new Color(1f, 0.8f, 0.1f, 1f));
        var lineMat = new Material("Unlit/Transparent") { mainTexture = arrowTex };
        lineMat.mainTextureScale = new Vector2(2f, 1f);
        lineMat.SetColor("_TintColor", Color.white);
        line.sharedMaterial = lineMat;
        line.textureMode = LineTextureMode.Tile;
        line.startWidth = line.endWidth = 0.25f;
        // Raised 0.1 above the ground at y = 0 so the two surfaces do not fight for the same
        // depth. The middle point lies over the hole.
        line.SetPositions(new[] { new Vector3(-3f, 0.1f, -2.5f), new Vector3(-1f, 0.1f, -2f), new Vector3(0.5f, 0.1f, -0.5f) });
        lineGo.AddComponent<ScrollTexture>();

        var sparkGo = new GameObject("Sparkles");
        sparkGo.transform.position = new Vector3(0f, 1.4f, 1.5f);
        var spark = sparkGo.AddComponent<ParticleSystem>();
        ParticlePresets.Sparkles(spark);
        // Seeded after the preset and before Simulate, so the particles made during the advance
        // use the seed. Half a second is run now so that the first frame already shows sparkles.
        spark.SetSeed(7);
        spark.Simulate(0.5f);

        var smokeGo = new GameObject("Smoke");
        smokeGo.transform.position = new Vector3(2.3f, 2.1f, 0.8f);
        // Turns the object's forward axis to point up, above the top of the capsule at the same x
        // and z.
        smokeGo.transform.rotation = VectorEx.Euler(-90f, 0f, 0f);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        ParticlePresets.Smoke(smoke);
        smoke.SetSeed(3);
        // Two seconds of smoke in 60 steps of 1/30 s, about what a run at 30 frames a second would
        // do, so the plume has formed before the first frame.
        for (int i = 0; i < 60; i++) smoke.Simulate(1f / 30f);

        // A preview camera rendering the sphere into a texture shown on a small screen in the scene.
        var previewTex = new RenderTexture(128, 128);
        var previewGo = new GameObject("PreviewCamera");
        previewGo.transform.position = new Vector3(0f, 0.9f, 0.2f);
        previewGo.transform.LookAt(sphere.transform.position);
        var preview = previewGo.AddComponent<Camera>();
        preview.targetTexture = previewTex; preview.clearFlags = CameraClearFlags.SolidColor;
        // Sharing the main camera's mask keeps the held tool out of the preview as well.
        preview.backgroundColor = new Color(0.1f, 0.1f, 0.15f); preview.cullingMask = cam.cullingMask;
        var screenQuad = GameObject.CreatePrimitive(PrimitiveType.Quad);
        screenQuad.name = "PreviewScreen";
        screenQuad.transform.position = new Vector3(-3.3f, 1.6f, 1.5f);
        screenQuad.transform.localScale = new Vector3(1.2f, 1.2f, 1f);
        screenQuad.transform.rotation = VectorEx.Euler(0f, -20f, 0f);
        screenQuad.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Unlit") { mainTexture = previewTex };

        // The held tool, drawn by a camera of its own over the scene with the depth cleared.
        int toolLayer = LayerMask.NameToLayer("ToolCamera");
        var toolCamGo = new GameObject("ToolCamera");
        toolCamGo.transform.SetParent(camGo.transform, false);
        var toolCam = toolCamGo.AddComponent<Camera>();
        // Depth 1 puts this camera after the main one. Clearing just the depth keeps the scene's
        // colours and lets the tool cover objects that are nearer, and the short near plane keeps
        // close parts of it from being cut off.
        toolCam.depth = 1; toolCam.clearFlags = CameraClearFlags.Depth; toolCam.cullingMask = 1 << toolLayer; toolCam.nearClipPlane = 0.05f;
        var tool = GameObject.CreatePrimitive(PrimitiveType.Cylinder);
        tool.name = "Tool";
        // This layer alone moves the tool from the main and preview cameras to the tool camera,
        // whose mask holds nothing else.
        tool.layer = toolLayer;
        // Parented before the local values are set, so they are relative to the camera: 0.55 to
        // the right, 0.4 down and 1 ahead, wherever the camera looks.
        tool.transform.SetParent(toolCamGo.transform, false);
        tool.transform.localPosition = new Vector3(0.55f, -0.4f, 1f);
        tool.transform.localRotation = VectorEx.Euler(70f, 0f, 20f);
        tool.transform.localScale = new Vector3(0.08f, 0.35f, 0.08f);
        Paint(tool, new Color(0.55f, 0.4f, 0.25f));
    }

    /// <summary>
    /// The object must have a MeshRenderer with a material, as the primitives passed here do;
    /// otherwise this throws.
    /// </summary>
    static void Paint(GameObject go, Color c)
    {
        var r = go.GetComponent<MeshRenderer>()!;
        r.material!.color = c;
    }

    /// <summary>A 12 × 12 ground in the terrain layout, four soil layers blended by splat weights, with a hole cut out.</summary>
    static void BuildGround()
    {
        // Each cell is 12 / 24 = 0.5 wide. The 25 * 25 = 625 vertices fit the ushort indices used
        // below, which hold up to 255 cells a side.
        const int cells = 24; const float size = 12f;
        var verts = new GroundVertex[(cells + 1) * (cells + 1)];
        for (int z = 0; z <= cells; z++)
            for (int x = 0; x <= cells; x++)
            {
                float fx = x / (float)cells, fz = z / (float)cells;
                // Layer weights: the first fades out from the left edge to the middle, the second
                // peaks in the middle and fades with z, the third grows from the middle to the
                // right, the fourth grows with z. At fx = 0.25, fz = 0.5 they are 0.5, 0.25, 0 and
                // 0.4. They add up to 1 at fz = 0 but are not normalised elsewhere. The other
                // splat groups stay zero.
                var w = new Vector4(MathF.Max(0, 1 - fx * 2), MathF.Max(0, 1 - MathF.Abs(fx - 0.5f) * 2) * (1 - fz), MathF.Max(0, fx * 2 - 1), fz * 0.8f);
                verts[z * (cells + 1) + x] = new GroundVertex
                {
                    Position = new Vector3((fx - 0.5f) * size, 0f, (fz - 0.5f) * size),
                    Normal = Vector3.UnitY,
                    Color = Vector4.One,
                    Uv = new Vector2(fx, fz),
                    Splat0 = w,
                };
            }
        var idx = new List<ushort>();
        for (int z = 0; z < cells; z++)
            for (int x = 0; x < cells; x++)
            {
                // The hole: a 3 × 3 cell gap in front of the camera.
                if (x is >= 8 and < 11 && z is >= 7 and < 10) continue;
                // The same row-by-row numbering as the vertices, with up one row further in z.
                // Cell (0, 0) has i = 0 and up = 25, giving triangles 0, 25, 26 and 0, 26, 1. Both
                // turn the same way, so they face the same side; reversing one would flip it.
                int i = z * (cells + 1) + x, up = i + cells + 1;
                idx.AddRange(new[] { (ushort)i, (ushort)up, (ushort)(up + 1), (ushort)i, (ushort)(up + 1), (ushort)(i + 1) });
            }
        var mesh = new Mesh { name = "Ground" };
        // The sizes must add up to the struct's 112 bytes: 12 + 12 + 16 + 16 + 8 + 3 * 16. A
        // change to GroundVertex needs the same change here, or the attributes are read from the
        // wrong bytes.
        mesh.SetVertexBufferParams(verts.Length,
            new VertexAttributeDescriptor(VertexAttribute.Position, VertexAttributeFormat.Float32, 3),
            new VertexAttributeDescriptor(VertexAttribute.Normal, VertexAttributeFormat.Float32, 3),
            new VertexAttributeDescriptor(VertexAttribute.Tangent, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.Color, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord0, VertexAttributeFormat.Float32, 2),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord1, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord2, VertexAttributeFormat.Float32, 4),
            new VertexAttributeDescriptor(VertexAttribute.TexCoord3, VertexAttributeFormat.Float32, 4));
        mesh.SetVertexBufferData(verts, 0, 0, verts.Length);
        mesh.SetIndexBufferParams(idx.Count);
        mesh.SetIndexBufferData(idx.ToArray(), 0, 0, idx.Count);
        // One submesh over the whole index list: 576 cells less the 9 of the hole, times 6, is
        // 3402 indices.
        mesh.SetSubMesh(0, new SubMeshDescriptor(0, idx.Count));
        // Bounds given by hand to match the vertices, -6 to 6 in x and z, with a little height
        // because the mesh itself is flat.
        var b = new Bounds(Vector3.Zero, new Vector3(size, 0.1f, size));
        mesh.bounds = b;

        var go = new GameObject("Ground");
        go.AddComponent<MeshFilter>().sharedMesh = mesh;
        var mat = new Material("TerrainLayers");
        // These four textures are the pictures of the layers, one each. They are not the vertex
        // fields of similar name, of which Splat0 alone carries all four weights.
        mat.SetTexture("_Splat0", TextureGen.Noise(128, new Color(0.42f, 0.3f, 0.18f), new Color(0.55f, 0.42f, 0.27f), 1));
        mat.SetTexture("_Splat1", TextureGen.Checker(128, 8, new Color(0.6f, 0.6f, 0.58f), new Color(0.45f, 0.45f, 0.44f)));
        mat.SetTexture("_Splat2", TextureGen.Noise(128, new Color(0.25f, 0.42f, 0.18f), new Color(0.35f, 0.55f, 0.22f), 2));
        mat.SetTexture("_Splat3", TextureGen.Noise(128, new Color(0.7f, 0.62f, 0.45f), new Color(0.8f, 0.74f, 0.58f), 3));
        mat.SetFloat("_Tiling", 0.5f);
        go.AddComponent<MeshRenderer>().sharedMaterial = mat;

        // Something below the hole so it reads as a hole.
        var pit = GameObject.CreatePrimitive(PrimitiveType.Cube);
        pit.name = "Pit";
        // The hole spans x -2 to -0.5 and z -2.5 to -1. The slab spans -2.75 to 1.25 on both axes
        // with its top at -1.4, and reaches further on the far side because the camera looks down
        // and forward through the gap.
        pit.transform.position = new Vector3(-0.75f, -1.5f, -0.75f);
        pit.transform.localScale = new Vector3(4f, 0.2f, 4f);
        Paint(pit, new Color(0.15f, 0.1f, 0.06f));
    }

    sealed class Spin : Component
    {
        /// <summary>
        /// 40 degrees a second, scaled by the frame time so the speed does not depend on the frame
        /// rate; a full turn takes 9 seconds.
        /// </summary>
        protected override void Update() => transform.Rotate(new Vector3(0f, 40f * Time.deltaTime, 0f));
    }

    sealed class ScrollTexture : Component
    {
        protected override void Update()
        {
            // Needs a LineRenderer with a material on the same object, and changes that shared
            // material itself.
            var m = GetComponent<LineRenderer>()!.sharedMaterial!;
            // Taken from the total time rather than added up per frame, so uneven frames cause no
            // drift: after 5 seconds the offset is -4.
            m.mainTextureOffset = new Vector2(-Time.time * 0.8f, 0f);
        }
    }
}
