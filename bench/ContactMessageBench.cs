using System.Numerics;
using BenchmarkDotNet.Attributes;
using TunnelRun.Engine;

namespace TunnelRun.Bench;

/// <summary>
/// Frames of contact messages: balls resting on a floor hear OnCollisionStay every step while one is
/// dropped again and again (enter, stay, exit). Goal: no allocation once warm.
/// Run: dotnet run -c Release --project bench -- --filter '*ContactMessage*' --inProcess
/// </summary>
[MemoryDiagnoser, MedianColumn]
public class ContactMessageBench
{
    sealed class Receiver : Component
    {
        public int Calls;
        void OnCollisionEnter(Collision c) => Calls += c.contactCount;
        void OnCollisionStay(Collision c) => Calls += c.contactCount;
        void OnCollisionExit(Collision c) => Calls++;
    }

    HeadlessHost _host = null!;
    Rigidbody _dropped = null!;
    int _frame;

    static Rigidbody Ball(float x, float y, string name)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.AddComponent<SphereCollider>().radius = 0.2f;
        go.AddComponent<Receiver>();
        return go.AddComponent<Rigidbody>();
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameStep: 0.02f);
        var floor = new GameObject("floor");
        floor.transform.position = new Vector3(0f, -0.5f, 0f);
        floor.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        floor.AddComponent<Receiver>();
        for (int i = 0; i < 8; i++) Ball(i - 4f, 0.2f, "resting " + i);
        _dropped = Ball(6f, 0.6f, "dropped");
        for (int i = 0; i < 200; i++) Frame();
    }

    [Benchmark]
    public void Frame()
    {
        // every 40 frames the dropped ball is lifted for two and falls back
        int k = _frame++ % 40;
        if (k == 0) { _dropped.isKinematic = true; _dropped.position = new Vector3(6f, 0.6f, 0f); }
        else if (k == 2) _dropped.isKinematic = false;
        _host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
