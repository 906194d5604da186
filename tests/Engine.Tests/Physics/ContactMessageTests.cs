using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>
/// Collision messages reuse their objects: every enter, stay and exit still carries its own pair's data,
/// also when one receiver hears several pairs in one step or a receiver's change sends another message.
/// </summary>
public class ContactMessageTests
{
    /// <summary>What one message said, copied when it arrived.</summary>
    public readonly record struct Heard(string Method, string Other, Vector3 RelVel, ContactPoint[] Contacts, Collision Object);

    public sealed class Recorder : Component
    {
        public readonly List<Heard> Log = new();
        /// <summary>Turned off when this object first hears of <see cref="DropOnEnterOf"/> (an exit is sent meanwhile).</summary>
        public Collider? DropOnEnter;
        public string DropOnEnterOf = "";
        /// <summary>The other's name as the message still said after the nested message.</summary>
        public string AfterDrop = "";

        void OnCollisionEnter(Collision c)
        {
            Note("enter", c);
            if (DropOnEnter is null || c.gameObject.name != DropOnEnterOf) return;
            DropOnEnter.enabled = false;
            AfterDrop = c.gameObject.name + " " + c.contactCount;
        }
        void OnCollisionStay(Collision c) => Note("stay", c);
        void OnCollisionExit(Collision c) => Note("exit", c);
        void Note(string m, Collision c) => Log.Add(new(m, c.gameObject.name, c.relativeVelocity, (ContactPoint[])c.contacts.Clone(), c));
    }

    sealed class Scene
    {
        public readonly Dictionary<string, Recorder> Logs = new();
        public readonly Dictionary<string, Collider> Colliders = new();
    }

    static Rigidbody Ball(float x, float y, string name)
    {
        var go = new GameObject(name);
        go.transform.position = new Vector3(x, y, 0f);
        go.AddComponent<SphereCollider>().radius = 0.2f;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Two balls land side by side on a floor ("low" first, then "high"); "resting" already lies there and
    /// is turned off by the floor's handler when "high" lands; then "low" is lifted away (its exits).
    /// </summary>
    static Scene Run(HeadlessHost host)
    {
        var s = new Scene();
        var floor = Floor(0f);
        var resting = Ball(0f, 0.2f, "resting");
        var low = Ball(-2f, 0.6f, "low");
        var high = Ball(2f, 1.6f, "high");
        foreach (var go in new[] { floor, resting.gameObject, low.gameObject, high.gameObject })
        {
            s.Logs[go.name] = go.AddComponent<Recorder>();
            s.Colliders[go.name] = go.GetComponent<Collider>()!;
        }
        s.Logs["floor"].DropOnEnter = s.Colliders["resting"];
        s.Logs["floor"].DropOnEnterOf = "high";
        host.RunUntil("both balls land", () => s.Logs["high"].Log.Any(h => h.Method == "enter"), 300);
        host.Step(10);
        low.isKinematic = true;
        low.position = new Vector3(-2f, 5f, 0f);
        host.RunUntil("the low ball leaves", () => s.Logs["low"].Log.Any(h => h.Method == "exit"), 50);
        host.Step(2);
        return s;
    }

    [Theory]
    // receiver, other, the normal's sign on Y (from the other towards the receiver), the other's velocity sign on Y at first touch
    [InlineData("low", "floor", 1, 1)]
    [InlineData("high", "floor", 1, 1)]
    [InlineData("floor", "low", -1, -1)]
    [InlineData("floor", "high", -1, -1)]
    public void Each_message_carries_its_own_pairs_data(string receiver, string other, int normalY, int velocityY)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var s = Run(host);
        var heard = s.Logs[receiver].Log.Where(h => h.Other == other).ToList();
        var methods = heard.Select(h => h.Method).Distinct().ToList();
        Assert.Equal("enter", heard[0].Method);
        Assert.Contains("stay", methods);
        bool lifted = receiver == "low" || other == "low";
        Assert.Equal(lifted ? 1 : 0, heard.Count(h => h.Method == "exit"));
        var ball = receiver == "floor" ? other : receiver;
        float x = ball == "low" ? -2f : 2f;
        foreach (var h in heard.Where(h => h.Method != "exit"))
        {
            Assert.NotEmpty(h.Contacts);
            Assert.All(h.Contacts, c =>
            {
                Assert.InRange(c.point.X, x - 0.25f, x + 0.25f);
                Assert.Same(s.Colliders[receiver], c.thisCollider);
                Assert.Same(s.Colliders[other], c.otherCollider);
                Assert.Equal(normalY, MathF.Sign(MathF.Round(c.normal.Y, 3)));
            });
        }
        // the other's velocity relative to the receiver at the landing
        Assert.Equal(velocityY, MathF.Sign(heard[0].RelVel.Y));
        Assert.True(MathF.Abs(heard[0].RelVel.Y) > 1f, $"relative velocity {heard[0].RelVel}");
    }

    [Fact]
    public void One_object_serves_every_message_and_a_message_sent_inside_a_handler_gets_its_own()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var s = Run(host);
        var floor = s.Logs["floor"];
        // the floor heard both balls in the same steps, each with its own data, through one object
        Assert.Single(floor.Log.Where(h => h.Method != "exit" || h.Other != "resting").Select(h => h.Object).Distinct());
        // turning "resting" off inside the handler sent its exit at once, in another object
        var exit = Assert.Single(floor.Log, h => h.Other == "resting" && h.Method == "exit");
        Assert.NotSame(floor.Log.First(h => h.Other == "high").Object, exit.Object);
        Assert.NotEmpty(exit.Contacts);
        Assert.All(exit.Contacts, c => Assert.Same(s.Colliders["resting"], c.otherCollider));
        // and the handler's own message still said what it said before
        Assert.StartsWith("high ", floor.AfterDrop);
        Assert.NotEqual("high 0", floor.AfterDrop);
    }

    [Fact]
    public void Contacts_starting_staying_and_ending_allocate_nothing_once_warm()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Floor(0f);
        var bouncer = Ball(0f, 0.6f, "bouncer");
        var resting = Ball(2f, 0.2f, "resting");
        foreach (var b in new[] { bouncer, resting }) b.gameObject.AddComponent<Counter>();
        var counter = bouncer.GetComponent<Counter>()!;
        // lifted and dropped again and again: enters, stays and exits every cycle
        void Cycle()
        {
            bouncer.isKinematic = true;
            bouncer.position = new Vector3(0f, 0.6f, 0f);
            host.Step(2);
            bouncer.isKinematic = false;
            host.Step(40);
        }
        for (int i = 0; i < 3; i++) Cycle();
        int enters = counter.Enters, exits = counter.Exits, stays = counter.Stays;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) Cycle();
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, made);
        Assert.Equal(enters + 5, counter.Enters);
        Assert.Equal(exits + 5, counter.Exits);
        Assert.True(counter.Stays > stays + 50, $"{counter.Stays - stays} stays");
    }

    public sealed class Counter : Component
    {
        public int Enters, Stays, Exits;
        void OnCollisionEnter(Collision c) { if (c.contactCount > 0) Enters++; }
        void OnCollisionStay(Collision c) { if (c.contactCount > 0) Stays++; }
        void OnCollisionExit(Collision c) => Exits++;
    }
}
