using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Platform;

/// <summary>
/// The one full-window canvas the simulated ad plugins draw on, above every other canvas. Each ad
/// is a panel on it, so an ad drawn later covers one drawn earlier and both stay clickable in turn.
/// </summary>
public static class TestAdCanvas
{
    public const int SortingOrder = 30000;
    static Canvas? s_canvas;

    static TestAdCanvas() => World.WorldReset += () => s_canvas = null;

    /// <summary>Screen pixels per canvas unit, so an ad can be drawn at a size in pixels.</summary>
    public static float PixelsPerUnit => s_canvas == null ? 1f : s_canvas.scaleFactor;

    /// <summary>A new full-window panel for one ad, on top of the ads already shown.</summary>
    public static GameObject NewPanel(string name)
    {
        if (s_canvas == null)
        {
            s_canvas = UiFactory.Canvas("TestAdCanvas", 0.5f, SortingOrder);
            EngineObject.DontDestroyOnLoad(s_canvas.gameObject);
        }
        var panel = UiFactory.Rect(name, s_canvas.transform);
        panel.Stretch();
        panel.SetAsLastSibling();
        return panel.gameObject;
    }

    /// <summary>A full-window test ad's "X": 110 units square, 30 units in from the top right corner.</summary>
    public static Button CloseButton(Transform parent, Color color, Action onClick)
    {
        var close = UiFactory.Button("Close", parent, color, "X", 56);
        var r = close.GetComponent<RectTransform>()!;
        r.anchorMin = r.anchorMax = new Vector2(1f, 1f);
        r.pivot = new Vector2(1f, 1f);
        r.sizeDelta = new Vector2(110, 110);
        r.anchoredPosition = new Vector2(-30, -30);
        close.onClick.AddListener(onClick);
        return close;
    }
}
