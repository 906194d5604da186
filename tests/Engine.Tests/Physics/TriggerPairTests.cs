/*
 * Steps small physics scenes in a headless host and compares the enter, stay and exit messages
 * with an exact ordered list. Cases crosses each scene name with both kinds of extras; the theory
 * method builds the floor and the extras, then picks the scene by name. Ball and Zone make the two
 * sides of a pair, and a TriggerLog records what its side is told. Scenes with a falling ball wait
 * until it sleeps before going on, so messages must also reach bodies at rest.
 */
using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>
/// Trigger pairs in the cases a search from either side could get wrong, each run in a scene with more movers
/// than triggers and in one with more triggers than movers (the far-off extras touch nothing).
/// </summary>
public class TriggerPairTests
{
    /// <summary>Trigger messages in order; a run of stays with the same collider is one line.</summary>
    public sealed class TriggerLog : Component
    {
        public readonly List<string> Lines = new();
        void OnTriggerEnter(Collider c) => Lines.Add("enter " + c.name);
        void OnTriggerExit(Collider c) => Lines.Add("exit " + c.name);
        /// <summary>
        /// Stays repeat while a pair lasts, so a line is added only when the last one differs. Two
        /// colliders staying at once could alternate and add many lines, so the scenes overlap one
        /// logged collider at a time.
        /// </summary>
        void OnTriggerStay(Collider c) { if (Lines.Count == 0 || Lines[^1] != "stay " + c.name) Lines.Add("stay " + c.name); }
    }

    public enum Extras { Movers, Triggers }

    static Rigidbody Ball(Vector3 at, string name, bool kinematic = false)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.2f;
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>
    /// Without a body the zone is a static trigger. The kinematic body lets it be moved by
    /// MovePosition and pair with colliders that have none, such as the wall.
    /// </summary>
    static GameObject Zone(Vector3 at, Vector3 size, string name, bool withBody = false)
    {
        var go = Box(at, size, name);
        go.GetComponent<BoxCollider>()!.isTrigger = true;
        if (withBody) go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    /// <summary>
    /// Twelve extras tip the balance: the sweep scene has 14 bodies to 1 trigger with Movers, and
    /// 13 triggers to 2 bodies with Triggers. They stand 5 apart, more than their own size, from x
    /// = 200 on.
    /// </summary>
    static void AddExtras(Extras extras)
    {
        for (int i = 0; i < 12; i++)
        {
            var at = new Vector3(200 + i * 5, 0, 200);
            if (extras == Extras.Movers) Ball(at, "far ball " + i, kinematic: true).useGravity = false;
            else Zone(at, Vector3.One, "far zone " + i);
        }
    }

    static void SettleUntilAsleep(HeadlessHost host, Rigidbody b)
    {
        for (int i = 0; i < 300 && !b.IsSleeping(); i++) host.Step();
        Assert.True(b.IsSleeping(), "the ball should come to rest and sleep");
    }

    /// <summary>
    /// Seven scenes times two extras give 14 rows. Each name must match a case label of the switch
    /// exactly, or its rows fail in the default branch.
    /// </summary>
    public static TheoryData<string, Extras> Cases()
    {
        var d = new TheoryData<string, Extras>();
        foreach (var c in new[] { "trigger moves onto a resting body and a wall", "body rests inside a trigger", "trigger disabled and enabled", "trigger and body move together", "static trigger over a static box",
                                 "a box comes and goes under a standing trigger", "a resting body changes to a layer the trigger ignores" })
            foreach (var e in Enum.GetValues<Extras>()) d.Add(c, e);
        return d;
    }

    [Theory, MemberData(nameof(Cases))]
    public void Trigger_pairs_enter_stay_and_exit_as_the_bodies_go(string scene, Extras extras)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Floor(0f);
        AddExtras(extras);
        switch (scene)
        {
            case "trigger moves onto a resting body and a wall":
            {
                var ball = Ball(new Vector3(0, 0.2f, 0), "ball");
                var ballLog = ball.gameObject.AddComponent<TriggerLog>();
                Box(new Vector3(6, 1f, 0), new Vector3(0.5f, 1f, 0.5f), "wall");
                // Spans y 0.3 to 1.3: low enough to catch the ball, whose top is at 0.4, yet clear
                // of the floor, which would add its own lines to sweepLog.
                var sweep = Zone(new Vector3(-3, 0.8f, 0), Vector3.One, "sweep", withBody: true);
                var sweepLog = sweep.AddComponent<TriggerLog>();
                SettleUntilAsleep(host, ball);
                var body = sweep.GetComponent<Rigidbody>()!;
                // The centre goes from x = -3 to 9 in steps of 0.1. It touches the ball within
                // about 0.67 of x = 0 and the wall from 5.25 to 6.75, so the ball's exit comes
                // before the wall's enter and the run ends clear of both.
                for (int i = 0; i <= 120; i++) { body.MovePosition(new Vector3(-3 + i * 0.1f, 0.8f, 0)); host.Step(); }
                Assert.Equal(new[] { "enter sweep", "stay sweep", "exit sweep" }, ballLog.Lines);
                Assert.Equal(new[] { "enter ball", "stay ball", "exit ball", "enter wall", "stay wall", "exit wall" }, sweepLog.Lines);
                break;
            }
            case "body rests inside a trigger":
            {
                Zone(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), "zone");
                var ball = Ball(new Vector3(0, 0.6f, 0), "ball");
                var log = ball.gameObject.AddComponent<TriggerLog>();
                SettleUntilAsleep(host, ball);
                host.Step(50);
                Assert.Equal(new[] { "enter zone", "stay zone" }, log.Lines);
                // Repeated stays share one line, so the list above can't tell whether they went on
                // after the ball fell asleep. Emptying the log makes the next ten steps show it.
                log.Lines.Clear();
                host.Step(10);
                Assert.Equal(new[] { "stay zone" }, log.Lines);
                break;
            }
            case "trigger disabled and enabled":
            {
                var zone = Zone(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), "zone").GetComponent<BoxCollider>()!;
                var ball = Ball(new Vector3(0, 0.6f, 0), "ball");
                var log = ball.gameObject.AddComponent<TriggerLog>();
                SettleUntilAsleep(host, ball);
                log.Lines.Clear();
                // Nothing is moved here, so the exit and the later enter must come from the
                // enabled flag alone. The log isn't cleared in between, so the second list starts
                // with the exit.
                zone.enabled = false;
                host.Step(20);
                Assert.Equal(new[] { "exit zone" }, log.Lines);
                zone.enabled = true;
                host.Step(20);
                Assert.Equal(new[] { "exit zone", "enter zone", "stay zone" }, log.Lines);
                break;
            }
            case "trigger and body move together":
            {
                var carrier = Zone(new Vector3(0, 3, 0), Vector3.One, "carrier", withBody: true).GetComponent<Rigidbody>()!;
                var rider = Ball(new Vector3(0, 3, 0), "rider", kinematic: true);
                var log = rider.gameObject.AddComponent<TriggerLog>();
                for (int i = 1; i <= 60; i++)
                {
                    carrier.MovePosition(new Vector3(i * 0.2f, 3, 0));
                    // The pair must survive 40 shared steps of 0.2 without an exit. The rider then
                    // stops at x = 8 while the carrier runs on to 12; they part once the centres
                    // are over 0.7 apart, half the zone plus the ball's radius.
                    if (i <= 40) rider.MovePosition(new Vector3(i * 0.2f, 3, 0));
                    host.Step();
                }
                Assert.Equal(new[] { "enter carrier", "stay carrier", "exit carrier" }, log.Lines);
                break;
            }
            case "static trigger over a static box":
            {
                // The zone spans y -1 to 1 and cuts into the floor, but neither has a body, so no
                // messages are due.
                var log = Zone(new Vector3(0, 0, 0), new Vector3(2, 2, 2), "zone").AddComponent<TriggerLog>();
                host.Step(30);
                Assert.Empty(log.Lines);
                break;
            }
            case "a box comes and goes under a standing trigger":
            {
                var post = Zone(new Vector3(0, 3, 0), Vector3.One, "post", withBody: true);
                var log = post.AddComponent<TriggerLog>();
                host.Step(5);
                // The post stands still and the boxes have no body, so a box's creation and its
                // jump to x = 10 must be noticed without any body moving, and the small shift in
                // between must cause no exit.
                var crate = Box(new Vector3(0, 3.2f, 0), new Vector3(0.5f, 0.5f, 0.5f), "crate");
                host.Step(5);
                crate.transform.position = new Vector3(0, 3.2f, 0.3f);   // still inside
                host.Step(5);
                crate.transform.position = new Vector3(10, 3, 0);
                host.Step(5);
                var later = Box(new Vector3(0.2f, 2.8f, 0), new Vector3(0.5f, 0.5f, 0.5f), "later");
                host.Step(5);
                Assert.Equal(new[] { "enter crate", "stay crate", "exit crate", "enter later", "stay later" }, log.Lines);
                break;
            }
            case "a resting body changes to a layer the trigger ignores":
            {
                var zone = Zone(new Vector3(0, 0.5f, 0), new Vector3(2, 1, 2), "zone");
                zone.layer = LayerMask.NameToLayer("Terrain");
                var ball = Ball(new Vector3(0, 0.6f, 0), "ball");
                var log = ball.gameObject.AddComponent<TriggerLog>();
                // The rule is set before the ball joins Item, so the pair still forms. The later
                // layer change alone must then end it with an exit.
                TunnelRun.Engine.Physics.IgnoreLayerCollision("Item", "Terrain");
                SettleUntilAsleep(host, ball);
                log.Lines.Clear();
                ball.gameObject.layer = LayerMask.NameToLayer("Item");
                host.Step(5);
                Assert.Equal(new[] { "exit zone" }, log.Lines);
                break;
            }
            default: throw new ArgumentException(scene);
        }
    }
}
