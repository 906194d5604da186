/*
 * Follows one component through its whole life, from AddComponent to destruction, by having Probe
 * log each step it is given. AddComponent itself runs awake and enable, and the first host.Step
 * adds start and update.
 */
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Lifecycle;

public class LifecycleSmokeTests
{
    sealed class Probe : Component
    {
        public readonly List<string> Log = new();
        protected override void Awake() => Log.Add("awake");
        protected override void OnEnable() => Log.Add("enable");
        protected override void Start() => Log.Add("start");
        protected override void Update() => Log.Add("update");
        protected override void OnDisable() => Log.Add("disable");
        protected override void OnDestroy() => Log.Add("destroy");
    }

    [Fact]
    public void Steps_run_in_order_and_destroyed_compares_as_none()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("probe");
        var p = go.AddComponent<Probe>();
        Assert.Equal(new[] { "awake", "enable" }, p.Log);
        host.Step();
        Assert.Equal(new[] { "awake", "enable", "start", "update" }, p.Log);
        EngineObject.Destroy(go);
        // Destroy only marks the object here; the engine's own == starts to report null once the
        // step has carried it out.
        Assert.True(go != null);
        host.Step();
        Assert.True(go == null);
        Assert.Equal("destroy", p.Log[^1]);
    }
}
