using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;

namespace TunnelRun.Content;

/// <summary>Developer overlay: the latest lines of the analytics log, toggled by <see cref="ToggleKey"/>.</summary>
public sealed class AnalyticsOverlay : Component
{
    public const KeyCode ToggleKey = KeyCode.F9;
    public const int Lines = 14;
    public Text? lines;
    public GameObject? panel;
    float _refresh;

    protected override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) && panel != null) panel.SetActive(!panel.activeSelf);
        if (panel == null || !panel.activeSelf || lines == null) return;
        _refresh -= Time.unscaledDeltaTime;
        if (_refresh > 0f) return;
        _refresh = 0.25f;
        lines.text = string.Join("\n", AnalyticsLog.Latest(Lines).Select(Shorten));
    }

    static string Shorten(string line)
    {
        // Time of day only, and a cut so a long parameter list stays on one row.
        var f = line.Split('\t');
        string text = f.Length >= 4 ? (f[0].Length >= 23 ? f[0][11..23] : f[0]) + "  " + f[1] + "  " + f[2] + " " + f[3] : line;
        return text.Length > 110 ? text[..110] + "…" : text;
    }

    /// <summary>The overlay, shown until its key hides it, at the left of <paramref name="parent"/>.</summary>
    public static GameObject Build(Transform parent)
    {
        var rt = UiFactory.Rect("AnalyticsOverlay", parent);
        var host = rt.gameObject.AddComponent<AnalyticsOverlay>();
        var panelRt = UiFactory.Rect("Panel", rt.transform);
        panelRt.anchorMin = new Vector2(0f, 0.37f);
        panelRt.anchorMax = new Vector2(0.5f, 0.86f);
        panelRt.sizeDelta = Vector2.Zero;
        rt.Stretch();
        var bg = panelRt.gameObject.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0.05f, 0.6f);
        bg.raycastTarget = false;
        var text = UiFactory.Text("Lines", panelRt.transform, "", 18, new Color(0.75f, 0.9f, 1f, 1f));
        text.alignment = TextAnchor.UpperLeft;
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(12, 8);
        text.rectTransform.offsetMax = new Vector2(-12, -8);
        host.lines = text;
        host.panel = panelRt.gameObject;
        return rt.gameObject;
    }
}
