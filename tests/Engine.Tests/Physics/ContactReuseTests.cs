using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>Contact records of pairs that ended are reused: a later pair must report only its own contacts.</summary>
public class ContactReuseTests
{
    static Rigidbody Ball(Vector3 at, string name)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.1f;
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_pair_made_after_another_ended_reports_its_own_contacts_and_velocity()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Floor(0f);
        var first = Ball(new Vector3(0f, 0.5f, 0f), "first");
        var firstLog = first.gameObject.AddComponent<EventLog>();
        host.RunUntil("the first ball lands", () => firstLog.Lines.Contains("hit floor"), 200);
        host.Step(10);

        // lifted off the floor: its pair ends and its record is free for the next pair
        first.isKinematic = true;
        first.position = new Vector3(0f, 5f, 0f);
        host.RunUntil("the first ball leaves the floor", () => firstLog.Lines.Contains("leave floor"), 50);

        var second = Ball(new Vector3(6f, 1.5f, 0f), "second");
        var log = second.gameObject.AddComponent<EventLog>();
        host.RunUntil("the second ball lands", () => log.Lines.Contains("hit floor"), 300);

        var hit = log.Collisions[0];
        Assert.NotEmpty(hit.contacts);
        Assert.All(hit.contacts, c =>
        {
            Assert.InRange(c.point.X, 5.8f, 6.2f);
            Assert.Same(second.GetComponent<SphereCollider>(), c.thisCollider);
        });
        // dropped from 1.4 m higher than it lands: about 5.2 m/s towards the floor
        Assert.InRange(hit.relativeVelocity.Y, 4.5f, 6f);
    }
}
