using TunnelRun.Engine.Gpu;

namespace TunnelRun.Engine;

/// <summary>Reads the drawn frame back: as an RGB 24-bit texture, or into a PNG file.</summary>
public static class ScreenCapture
{
    static bool s_warned;

    /// <summary>True between the start of drawing and the buffer swap (set by the window host).</summary>
    internal static bool InDraw { get; set; }

    /// <summary>
    /// The current frame as an RGB24 texture (row 0 at the bottom). During drawing it reads the frame
    /// being drawn; afterwards (end-of-frame waits) the frame just shown. Without a window it returns
    /// a black texture of the screen size.
    /// </summary>
    public static Texture2D CaptureScreenshotAsTexture()
    {
        int w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var tex = new Texture2D(w, h, TextureFormat.RGB24) { name = "ScreenCapture" };
        if (SceneRenderer.Instance is null)
        {
            if (!s_warned) { s_warned = true; Debug.LogWarning("[ScreenCapture] LogWarning: no window; capture is black"); }
            tex.Fill(Color.black); tex.Apply();
            return tex;
        }
        // Whatever raylib still holds in its batch (overlays) belongs to the frame.
        if (InDraw) Raylib_cs.Rlgl.DrawRenderBatchActive();
        var rgba = new byte[w * h * 4];
        if (!Gl.ReadPixels(InDraw ? Gl.BACK : Gl.FRONT, w, h, rgba)) { tex.Fill(Color.black); tex.Apply(); return tex; }
        var px = new Color32[w * h];
        for (int i = 0, j = 0; i < px.Length; i++, j += 4) px[i] = new Color32(rgba[j], rgba[j + 1], rgba[j + 2], 255);
        tex.SetPixels32(px);
        tex.Apply();
        return tex;
    }

    /// <summary>Writes the current frame as a PNG (through a temporary file); false on failure.</summary>
    public static bool CaptureScreenshot(string path)
    {
        var tex = CaptureScreenshotAsTexture();
        try
        {
            var png = ImageCodec.EncodePng(tex);
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return AtomicFile.TryWriteAllBytes(path, png, "ScreenCapture");
        }
        catch (Exception e) { Debug.LogException(e); return false; }
    }
}
