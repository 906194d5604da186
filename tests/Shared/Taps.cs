using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Tests;

/// <summary>Taps on UI widgets through the headless host's pointer, as a player's finger lands.</summary>
public static class Taps
{
    /// <summary>The middle of a widget's rectangle on screen (the layout brought up to date first).</summary>
    public static Vector2 Centre(RectTransform rt)
    {
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        return new Vector2((corners[0].X + corners[2].X) / 2f, (corners[0].Y + corners[2].Y) / 2f);
    }

    /// <inheritdoc cref="Centre(RectTransform)"/>
    public static Vector2 Centre(Component widget) => Centre(widget.gameObject.rectTransform());

    /// <inheritdoc cref="Centre(RectTransform)"/>
    public static Vector2 Centre(GameObject widget) => Centre(widget.rectTransform());

    /// <summary>A press and release over the middle of the widget (two frames); whatever is on top there takes it.</summary>
    public static void Tap(this HeadlessHost host, RectTransform rt) => host.Click(Centre(rt));

    /// <inheritdoc cref="Tap(HeadlessHost, RectTransform)"/>
    public static void Tap(this HeadlessHost host, Component widget) => host.Click(Centre(widget));

    /// <inheritdoc cref="Tap(HeadlessHost, RectTransform)"/>
    public static void Tap(this HeadlessHost host, GameObject widget) => host.Click(Centre(widget));

    /// <summary>
    /// A tap that fails unless the widget (or a part of it) is what the pointer hits there; the pointer
    /// comes, presses, lifts and leaves a frame each, as a finger's hover and release would.
    /// </summary>
    public static void TapOnTop(this HeadlessHost host, Component widget)
    {
        var p = Centre(widget);
        var hits = new List<RaycastResult>();
        EventSystem.current.RaycastAll(new PointerEventData(EventSystem.current) { position = p }, hits);
        Assert.True(hits.Count > 0 && hits[0].gameObject!.transform.IsChildOf(widget.transform),
            $"{(hits.Count > 0 ? PathOf(hits[0].gameObject!.transform) : "nothing")} under {widget.name} at {p}");
        host.Input.MoveTo(p); host.Step();
        host.Input.PointerDown(p); host.Step();
        host.Input.PointerUp(p); host.Step();
        host.Input.MoveTo(new Vector2(-100, -100)); host.Step();
    }

    static string PathOf(Transform t) => t.parent is null ? t.name : PathOf(t.parent) + "/" + t.name;
}
