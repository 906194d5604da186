using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.App.Tests;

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
}
