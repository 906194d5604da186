using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// A scripted look at the game scene for screenshots: the tutorial counted as done (so the day runs and
/// a demo never writes over the player's step), the player placed and turned by <see cref="Stand"/>.
/// </summary>
abstract class PrisonDemo : Component
{
    protected static NPCManager Npcs => FindObjectOfType<NPCManager>()!;
    protected static FirstPersonController Player => FindObjectOfType<FirstPersonController>()!;
    protected static CanvasManager M => CanvasManager.Instance!;

    /// <summary>Registers the game scene with one demo object of type <typeparamref name="T"/>, set up by <paramref name="setUp"/>.</summary>
    public static void Register<T>(int index, string name, Action<T>? setUp = null) where T : PrisonDemo, new()
        => SceneManager.Register(index, name, s =>
        {
            PrisonScene.Build(s);
            var demo = new GameObject("Demo").AddComponent<T>();
            setUp?.Invoke(demo);
        });

    protected override void Awake() => PlayerPrefs.SetInt("cf_tutorial", 29);

    /// <summary>Puts the player at <paramref name="at"/> (feet) looking at <paramref name="look"/>.</summary>
    protected static void Stand(Vector3 at, Vector3 look)
    {
        var p = Player;
        var d = look - (at + new Vector3(0f, 1.6f, 0f));
        p.TeleportTo(at, VectorEx.Euler(0f, MathF.Atan2(d.X, d.Z) * Mathf.Rad2Deg, 0f));
        var pivot = p.transform.Find("CameraPivot");
        if (pivot != null) pivot.localRotation = VectorEx.Euler(-MathF.Atan2(d.Y, new Vector2(d.X, d.Z).Length()) * Mathf.Rad2Deg, 0f, 0f);
        p.SetPivotCamera();
    }

    protected static void Put(NPCMovementBase npc, Vector3 at, float yaw)
    {
        npc.m_Agent?.Warp(at);
        npc.transform.rotation = VectorEx.Euler(0f, yaw, 0f);
    }
}

/// <summary>A demo that sets its moment up once, after the day's start has placed the player, and holds the clock there.</summary>
abstract class MomentDemo : PrisonDemo
{
    bool _started;

    /// <summary>The frame the demo sets itself up.</summary>
    protected virtual int StartFrame => 4;

    protected override void Update()
    {
        if (_started && Time.frameCount == StartFrame + 60) Settled();
        if (_started || Time.frameCount < StartFrame) return;
        _started = true;
        var clock = DayCycleManager.Instance;
        if (clock != null) clock.HoldPause(this);
        Begin();
    }

    protected abstract void Begin();

    /// <summary>A moment after <see cref="Begin"/>: carved soil has its colliders by then.</summary>
    protected virtual void Settled() { }
}

/// <summary>A demo showing one of several views of the same moment, counting its own frames.</summary>
abstract class ViewDemo : PrisonDemo
{
    public string view = "";
    protected int frame;

    /// <summary>Registers a scene a view, named "demo-" and the view, at build indices from <paramref name="firstIndex"/> on.</summary>
    public static void RegisterViews<T>(int firstIndex, IReadOnlyList<string> views) where T : ViewDemo, new()
    {
        for (int i = 0; i < views.Count; i++)
        {
            var view = views[i];
            Register<T>(firstIndex + i, "demo-" + view, d => d.view = view);
        }
    }
}
