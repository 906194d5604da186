using System.Runtime.CompilerServices;
using Raylib_cs;
using RlTexture = Raylib_cs.Texture2D;
using RlImage = Raylib_cs.Image;

namespace TunnelRun.Engine;

/// <summary>
/// Draws the UI frame with Raylib's immediate 2D batch: one texture switch per batch, scissor for
/// masks. Engine textures use the scene renderer's GPU copies; text rasters (and engine textures
/// when no scene renderer runs) get GPU copies kept here, re-uploaded when their version moves
/// and dropped with the texture.
/// </summary>
public static class UiRaylibDrawer
{
    sealed class Gpu
    {
        public RlTexture Tex; public int Version = int.MinValue; public int W, H;
        // The GPU copy goes when its texture is collected; unloading waits for the drawing thread.
        ~Gpu() { if (Tex.Id != 0) lock (s_toFree) s_toFree.Add(Tex); }
    }

    static readonly ConditionalWeakTable<object, Gpu> s_cache = new();
    static readonly List<RlTexture> s_toFree = new();
    static RlTexture s_white;
    static bool s_whiteReady;

    public static void Draw(UiDrawList list)
    {
        if (!Raylib.IsWindowReady()) return;
        lock (s_toFree) { foreach (var t in s_toFree) Raylib.UnloadTexture(t); s_toFree.Clear(); }
        float h = Screen.height;
        var verts = list.Vertices;
        var depths = list.Depths;
        bool scissor = false;
        Rect clip = new(0, 0, -1, -1);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        // world-space canvases first, against the scene's depth (tested, not written); then the screen UI on top
        for (int pass = 0; pass < 2; pass++)
        {
        bool depthPass = pass == 0;
        if (depthPass) { Rlgl.EnableDepthTest(); Rlgl.DisableDepthMask(); }
        foreach (var b in list._batches)
        {
            if (b.DepthTested != depthPass) continue;
            if (!b.Clip.Equals(clip))
            {
                Rlgl.DrawRenderBatchActive();
                if (scissor) { Raylib.EndScissorMode(); scissor = false; }
                clip = b.Clip;
                if (clip.width >= 0)
                {
                    Raylib.BeginScissorMode((int)MathF.Floor(clip.x), (int)MathF.Floor(h - clip.yMax), (int)MathF.Ceiling(clip.width), (int)MathF.Ceiling(clip.height));
                    scissor = true;
                }
            }
            uint id = TextureId(b.Texture);
            // Quads mode as Raylib's own 2D calls use (one mode, no draw-call realignment): each
            // triangle is a quad whose last corner repeats.
            Rlgl.SetTexture(id);
            Rlgl.Begin(DrawMode.Quads);
            for (int i = b.Start; i < b.Start + b.Count; i += 3)
            {
                Rlgl.CheckRenderBatchLimit(4);
                // Screen space is y up; Raylib's 2D space is y down.
                for (int k = 0; k < 4; k++)
                {
                    var v = verts[i + (k == 3 ? 2 : k)];
                    Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                    Rlgl.TexCoord2f(v.uv.X, v.uv.Y);
                    // the 2D projection maps z = -d to depth d
                    if (depthPass) Rlgl.Vertex3f(v.position.X, h - v.position.Y, -depths[i + (k == 3 ? 2 : k)]);
                    else Rlgl.Vertex2f(v.position.X, h - v.position.Y);
                }
            }
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        if (depthPass) { Rlgl.EnableDepthMask(); Rlgl.DisableDepthTest(); }
        }
        Rlgl.SetTexture(0);
        if (scissor) Raylib.EndScissorMode();
        Rlgl.EnableBackfaceCulling();
    }

    static uint TextureId(object? tex)
    {
        switch (tex)
        {
            case Texture2D t:
                // Engine textures share the scene renderer's GPU copies (render targets included) when it runs.
                if (RenderTextures.Available) { uint id = RenderTextures.GetTextureId(t); if (id != 0) return id; }
                return Upload(t, t.Version, t.width, t.height, t.filterMode == FilterMode.Point);
            case TextRaster r:
                return r.Width == 0 ? White() : Upload(r, r.Version, r.Width, r.Height, false);
            default:
                return White();
        }
    }

    static byte[] ToBytes(Texture2D t)
    {
        var px = t.Pixels;
        var bytes = new byte[px.Length * 4];
        for (int i = 0; i < px.Length; i++) { var c = px[i]; bytes[i * 4] = c.r; bytes[i * 4 + 1] = c.g; bytes[i * 4 + 2] = c.b; bytes[i * 4 + 3] = c.a; }
        return bytes;
    }

    static unsafe uint Upload(object key, int version, int w, int h, bool point)
    {
        var g = s_cache.GetValue(key, static _ => new Gpu());
        if (g.Version == version && g.Tex.Id != 0) return g.Tex.Id;
        var data = key is TextRaster tr ? tr.Pixels : ToBytes((Texture2D)key);
        if (g.Tex.Id != 0 && g.W == w && g.H == h)
        {
            fixed (byte* p = data) Raylib.UpdateTexture(g.Tex, p);
        }
        else
        {
            if (g.Tex.Id != 0) Raylib.UnloadTexture(g.Tex);
            fixed (byte* p = data)
            {
                var img = new RlImage { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                g.Tex = Raylib.LoadTextureFromImage(img);
            }
            Raylib.SetTextureFilter(g.Tex, point ? TextureFilter.Point : TextureFilter.Bilinear);
            g.W = w; g.H = h;
        }
        g.Version = version;
        return g.Tex.Id;
    }

    static unsafe uint White()
    {
        if (s_whiteReady) return s_white.Id;
        var px = new byte[] { 255, 255, 255, 255 };
        fixed (byte* p = px)
        {
            var img = new RlImage { Data = p, Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            s_white = Raylib.LoadTextureFromImage(img);
        }
        s_whiteReady = true;
        return s_white.Id;
    }
}
