using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The renderer draws at most eight point lights, taken in the order they were enabled. This keeps
/// the room lights nearest to the camera on and the rest off, leaving room for the placed lamps and
/// the tool camera's light, so a lamp in a tunnel always shines.
/// </summary>
public sealed class RoomLightBudget : Component
{
    public const int RendererPointLights = 8;
    public readonly List<Light> roomLights = new();
    public int reserved = 1;
    int _frame;
    readonly List<Light> _order = new();
    Vector3 _eye;
    Comparison<Light>? _byDistance;

    protected override void LateUpdate()
    {
        if (_frame++ % 5 != 0) return;
        var cam = Camera.main;
        if (cam == null) return;
        _eye = cam.transform.position;
        int lamps = 0;
        foreach (var l in MapManager.allLamps)
            if (l != null && l.m_PointLight != null && l.m_PointLight.enabled) lamps++;
        int budget = Math.Max(0, RendererPointLights - reserved - lamps);
        // Turn lights off before on, so the ones kept are first in the renderer's order.
        _order.Clear();
        foreach (var l in roomLights) if (l != null) _order.Add(l);
        _order.Sort(_byDistance ??= (a, b) => Vector3.DistanceSquared(a.transform.position, _eye).CompareTo(Vector3.DistanceSquared(b.transform.position, _eye)));
        var order = _order;
        for (int i = budget; i < order.Count; i++) order[i].enabled = false;
        for (int i = 0; i < Math.Min(budget, order.Count); i++) order[i].enabled = true;
    }
}
