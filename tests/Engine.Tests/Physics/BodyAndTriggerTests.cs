/*
 * Runs the engine's physics in a headless world and checks where bodies end up, which contact and
 * trigger messages arrive, and that sending them makes no garbage. Each test creates a
 * HeadlessHost first, builds its objects, advances time through the host and then reads positions,
 * logs or counters; disposing the host ends that world. The first class checks motion, the second
 * calls Messages.Send directly against handlers of different shapes, and the third checks that
 * receiver lookups are done before the frames that need them. The third borrows the second's
 * Counter as a receiver. Allocation checks warm the path first, then compare the current thread's
 * byte count before and after.
 */
using System.Numerics;
using TunnelRun.Engine;
using static TunnelRun.Engine.Tests.Physics.PhysicsFixtures;
using P = TunnelRun.Engine.Physics;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>
/// Expected values here are worked out by hand from step length, radius and speed, so a change to a
/// frameStep or a size changes the numbers asserted further down.
/// </summary>
public class BodyAndTriggerTests
{
    /// <summary>
    /// The position is set before the collider and body are added, so the body starts there. The
    /// name matters to callers: EventLog lines carry it, as in "hit ball".
    /// </summary>
    static Rigidbody Ball(Vector3 at, float radius = 0.1f, string name = "ball")
    {
        var go = new GameObject(name);
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = radius;
        return go.AddComponent<Rigidbody>();
    }

    /// <summary>
    /// Flight is compared with the exact parabola, then the landing, the message on both sides and
    /// the final rest are checked in one run.
    /// </summary>
    [Fact]
    public void A_thrown_body_follows_the_ballistic_path_and_lands_where_it_predicts()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var floorLog = Floor(0f).AddComponent<EventLog>();
        var ball = Ball(new Vector3(0, 1.1f, 0));
        var log = ball.gameObject.AddComponent<EventLog>();
        var v0 = new Vector3(3f, 4f, 0f);
        ball.AddForce(v0, ForceMode.VelocityChange);
        var g = P.gravity.Y;

        host.Step(25); // 0.5 s of flight, still in the air
        float t = 0.5f;
        Assert.Equal(3f * t, ball.position.X, 3);
        // Three decimals demand a parabola that is exact at step ends. Adding gravity to the
        // velocity first and then moving would be off by g * 0.02 * 0.5 / 2, about 5 cm for g =
        // -9.81.
        Assert.Equal(1.1f + 4f * t + 0.5f * g * t * t, ball.position.Y, 3);

        host.RunUntil("the ball hits the floor", () => log.Lines.Contains("hit floor"), 200);
        // centre reaches the radius height at the positive root of 1 + 4t + g t^2 / 2 = 0
        float tLand = (-4f - MathF.Sqrt(16f - 2f * g * 1f)) / g;
        // The hit is only seen at the end of a step, and the ball covers 3 * 0.02 = 0.06 m in one,
        // so 0.07 allows for a single step of error. With g = -9.81, tLand is about 1.016 s and x
        // about 3.05.
        Assert.InRange(ball.position.X, 3f * tLand - 0.07f, 3f * tLand + 0.07f);
        Assert.InRange(ball.position.Y, 0.07f, 0.13f);
        // The sign is the other object's velocity minus one's own: the ball falls, so it sees the
        // floor coming up. For g = -9.81 the impact speed is sqrt(16 + 19.62), about 5.97, which
        // clears 5.5.
        Assert.True(log.Collisions[0].relativeVelocity.Y > 5.5f, $"relative velocity {log.Collisions[0].relativeVelocity}");
        // the floor hears of it too, with the ball's velocity seen from the floor
        Assert.Contains("hit ball", floorLog.Lines);
        Assert.True(floorLog.Collisions[0].relativeVelocity.Y < -5.5f);
        Assert.Equal("ball", floorLog.Collisions[0].gameObject.name);

        // it rolls; with drag it comes to rest on the floor and sleeps
        ball.drag = 2f; ball.angularDrag = 2f;
        host.RunSeconds(4f);
        Assert.InRange(ball.position.Y, 0.085f, 0.11f);
        Assert.True(ball.IsSleeping(), $"v {ball.velocity} w {ball.angularVelocity} p {ball.position}");
    }

    /// <summary>
    /// Substeps must stay inside the solver: if each one wrote the transform, the version would
    /// climb several times in one step.
    /// </summary>
    [Fact]
    public void A_fast_body_is_stepped_in_substeps_on_solver_data_and_its_transform_written_once_per_step()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        Floor(0f);
        var go = new GameObject("crate");
        go.transform.position = new Vector3(0, 6f, 0);
        var body = go.AddComponent<Rigidbody>();
        // the collider sits on a child, 0.5 m below the body's origin
        var child = new GameObject("crate-bottom");
        child.transform.SetParent(go.transform, false);
        child.transform.localPosition = new Vector3(0, -0.5f, 0);
        child.AddComponent<SphereCollider>().radius = 0.2f;
        body.AddForce(new Vector3(0, -40f, 0), ForceMode.VelocityChange); // 0.8 m a step: several substeps

        var scratch = new GameObject("scratch").transform;
        // How far one combined write raises Version is measured on an unrelated transform, so the
        // check holds whether position and rotation count as one change or two.
        int v0 = scratch.Version;
        scratch.SetPositionAndRotation(Vector3.One, Quaternion.Identity);
        int oneWrite = scratch.Version - v0;

        // Read after all the setup writes, so that only the step's own writes are counted.
        int before = go.transform.Version;
        host.Step(1);
        Assert.Equal(oneWrite, go.transform.Version - before);
        // The push alone gives 6 - 40 * 0.02 = 5.2, and gravity adds a few millimetres below that.
        Assert.InRange(go.transform.position.Y, 6f - 0.81f - 0.01f, 6f - 0.8f);

        host.RunSeconds(1.5f);
        // resting on the child's sphere: the body's origin stays 0.7 m above the floor, never through it
        Assert.InRange(go.transform.position.Y, 0.65f, 0.75f);
        // A sphere on the floor keeps its centre at 0.2 however the body tilts, so this catches a
        // sunken collider. Tipping shows in the origin's height instead: 0.2 + 0.5 * cos reaches
        // 0.65 at a cosine of 0.9.
        Assert.InRange(child.transform.position.Y, 0.15f, 0.25f);
    }

    /// <summary>
    /// With mass 4 and a step of 0.02 s, a push of 10 gives 0.05, 2.5, 0.2 and 10 m/s in turn:
    /// Force uses both time and mass, Impulse only mass, Acceleration only time, VelocityChange
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 10f * 0.02f / 4f)]
    [InlineData(ForceMode.Impulse, 10f / 4f)]
    [InlineData(ForceMode.Acceleration, 10f * 0.02f)]
    [InlineData(ForceMode.VelocityChange, 10f)]
    public void Force_modes_scale_by_mass_and_step_as_documented(ForceMode mode, float expectedSpeed)
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var b = Ball(Vector3.Zero);
        b.mass = 4f;
        b.useGravity = false;
        b.AddForce(new Vector3(10f, 0, 0), mode);
        host.Step(1);
        Assert.Equal(expectedSpeed, b.velocity.X, 4);
        host.Step(1); // queued forces are used once
        Assert.Equal(expectedSpeed, b.velocity.X, 4);
    }

    [Fact]
    public void Kinematic_bodies_ignore_gravity_and_dynamic_boxes_rest_on_a_chunk_mesh()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var chunk = new GameObject("chunk").AddComponent<MeshCollider>();
        chunk.sharedMesh = Grid(10f, 20);
        // Placed above the chunk with nothing holding it up, so any gravity at all would show in
        // its height.
        var kin = Ball(new Vector3(3, 2, 0));
        kin.isKinematic = true;
        var crate = new GameObject("crate");
        crate.transform.position = new Vector3(0, 1.5f, 0);
        crate.AddComponent<BoxCollider>().size = new Vector3(0.6f, 0.4f, 0.6f);
        var body = crate.AddComponent<Rigidbody>();
        host.RunSeconds(3f);
        Assert.Equal(2f, kin.position.Y, 4);
        // The crate is 0.4 high, so its centre rests at 0.2; the range allows slight sinking into
        // the mesh.
        Assert.InRange(crate.transform.position.Y, 0.17f, 0.22f);
        // The flat floor is made of many triangles. Drift or tilt here would mean their inner
        // edges push on the box; 0.99 allows about 8 degrees.
        Assert.True(MathF.Abs(crate.transform.position.X) < 0.05f && MathF.Abs(crate.transform.position.Z) < 0.05f);
        Assert.True(Vector3.Dot(crate.transform.up, Vector3.UnitY) > 0.99f);
    }

    [Fact]
    public void Interpolated_bodies_draw_between_steps()
    {
        using var host = new HeadlessHost(frameStep: 0.01f);
        var b = Ball(Vector3.Zero);
        b.useGravity = false;
        b.interpolation = RigidbodyInterpolation.Interpolate;
        b.velocity = new Vector3(1f, 0, 0);
        host.Step(3); // 0.03 s: one step done and half of the next
        // The transform shows the drawn position, halfway between the last two step positions: 0 +
        // 0.5 * 0.02 = 0.01. The body's own position below is already the full 0.02.
        Assert.InRange(b.transform.position.X, 0.005f, 0.025f);
        Assert.Equal(0.02f, b.position.X, 4);
    }

    [Fact]
    public void Triggers_report_enter_and_exit_in_order_to_both_objects()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var a = Box(new Vector3(2, 0, 0), Vector3.One, "A"); a.GetComponent<BoxCollider>()!.isTrigger = true;
        var b = Box(new Vector3(5, 0, 0), Vector3.One, "B"); b.GetComponent<BoxCollider>()!.isTrigger = true;
        var logA = a.AddComponent<EventLog>();
        var mover = Ball(Vector3.Zero, 0.2f, "mover");
        mover.isKinematic = true;
        var log = mover.gameObject.AddComponent<EventLog>();
        // The mover goes 0.1 a step from 0 to 6.9. With radius 0.2 it touches A while its centre
        // is between 1.3 and 2.7, and B between 4.3 and 5.7, so A is left well before B is
        // entered.
        for (int i = 0; i < 70; i++)
        {
            mover.MovePosition(new Vector3(i * 0.1f, 0, 0));
            host.Step();
        }
        Assert.Equal(new[] { "enter A", "exit A", "enter B", "exit B" }, log.Lines);
        Assert.Equal(new[] { "enter mover", "exit mover" }, logA.Lines);

        // a trigger that goes away while occupied says so
        mover.MovePosition(new Vector3(2, 0, 0));
        host.Step(2);
        a.SetActive(false);
        // No step runs after SetActive, so the exit has to be sent from within that call. Only the
        // last line is read, whatever the jump back logged before it.
        Assert.Equal("exit A", log.Lines[^1]);
    }

    [Fact]
    public void The_layer_matrix_stops_contacts_and_triggers_between_named_layers()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        P.IgnoreLayerCollision("Item", "Terrain");
        var floor = Floor(0f); floor.layer = LayerMask.NameToLayer("Terrain");
        var ball = Ball(new Vector3(0, 1, 0)); ball.gameObject.layer = LayerMask.NameToLayer("Item");
        host.RunSeconds(1f);
        // A floor that still collided would hold the ball at 0.1; a second of free fall takes it
        // several metres down.
        Assert.True(ball.position.Y < -1f);
        Assert.True(P.GetIgnoreLayerCollision(8, 9));
        // Layer 0 was not named in the call, so its pair must be left as it was.
        Assert.False(P.GetIgnoreLayerCollision(8, 0));
    }

    [Fact]
    public void A_sleeping_body_wakes_and_falls_when_the_chunk_under_it_is_dug()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var chunk = new GameObject("chunk").AddComponent<MeshCollider>();
        chunk.sharedMesh = Grid(6f, 6);
        var item = Ball(new Vector3(0, 0.3f, 0), 0.2f, "item");
        host.RunSeconds(2f);
        // The body must really be asleep here, otherwise the fall below would not show that the
        // swap wakes it.
        Assert.True(item.IsSleeping());
        Assert.InRange(item.position.Y, 0.18f, 0.21f);

        // the dig lowers the floor by a metre: the swapped collider wakes what rested on the old one
        var dug = Grid(6f, 6, y: -1f);
        chunk.SetBaked(MeshColliderBake.Bake(dug), dug);
        host.RunSeconds(1.5f);
        // The new floor is at -1 and the radius is 0.2, so it rests at -0.8.
        Assert.InRange(item.position.Y, -0.82f, -0.79f);

        // an in-place edit of the mesh is noticed too
        var m = chunk.sharedMesh!;
        // Only the vertices are assigned, with no SetBaked call, so the collider has to notice the
        // change by itself. The new rest height would be -3 + 0.2 = -2.8.
        m.vertices = m.vertices.Select(v => v with { Y = -3f }).ToArray();
        host.RunSeconds(1.5f);
        Assert.True(item.position.Y < -2.5f, $"at {item.position}");
    }
}

/// <summary>Receivers of the named physics messages in their usual forms.</summary>
public class MessageReceiverTests
{
    public class Base : Component
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Reflection on a derived type does not return private methods of its base, so the lookup
        /// has to go through the base types too.
        /// </summary>
        void OnTriggerStay(Collider c) => Got.Add("base stay " + c.name);   // private to the base, still found
    }

    public sealed class Receiver : Base
    {
        public int Stays;
        void OnTriggerEnter(Collider c) => Got.Add("enter " + c.name);
        void OnTriggerExit() => Got.Add("exit");
        void OnCollisionEnter(Component c) => Got.Add("wide " + c.name);             // a base type of the argument
        bool OnCollisionExit(Collision c) { Got.Add("returns"); return true; }   // returns something: called the slow way
        void OnControllerColliderHit(ControllerColliderHit h) => Got.Add("hit " + (h is null ? "null" : "set"));
        /// <summary>
        /// Adds nothing to Got, which is why its row in the table expects an empty string.
        /// </summary>
        void OnCollisionStay(Collision c) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Only integers are counted, so these handlers make no garbage of their own and can also serve
    /// the allocation checks.
    /// </summary>
    public sealed class Counter : Component
    {
        public int Calls;
        void OnTriggerStay(Collider c) => Calls++;
        void OnCollisionStay(Collision c) => Calls++;
    }

    [Theory]
    [InlineData("OnTriggerEnter", "arg", "enter other")]
    [InlineData("OnTriggerExit", "arg", "exit")]
    [InlineData("OnTriggerStay", "arg", "base stay other")]
    [InlineData("OnCollisionEnter", "arg", "wide other")]
    [InlineData("OnCollisionExit", "collision", "returns")]
    [InlineData("OnControllerColliderHit", "null", "hit null")]
    [InlineData("OnCollisionStay", "collision", "")]     // the throw is logged; the next component still hears it
    public void Messages_reach_each_receiver_form(string method, string arg, string expected)
    {
        using var host = new HeadlessHost();
        var go = new GameObject("me");
        var r = go.AddComponent<Receiver>();
        // Added after Receiver on purpose: ahead of it, this would hear the message before the
        // throw and prove nothing.
        var after = go.AddComponent<Counter>();
        var other = new GameObject("other").AddComponent<BoxCollider>();
        (object? a, Type type) = arg switch
        {
            "arg" => ((object?)other, typeof(Collider)),
            "collision" => (new Collision(), typeof(Collision)),
            _ => (null, typeof(ControllerColliderHit)),
        };
        // The switch is static and outlives this test, so the finally turns it back on even if the
        // assertion fails.
        Debug.ConsoleEnabled = false;
        // Send must return true for every row, the throwing one included. The type is passed
        // beside the argument because a null argument cannot tell its own.
        try { Assert.True(Messages.Send(go, method, a, type)); }
        finally { Debug.ConsoleEnabled = true; }
        Assert.Equal(expected == "" ? [] : [expected], r.Got);
        Assert.Equal(method is "OnTriggerStay" or "OnCollisionStay" ? 1 : 0, after.Calls);
    }

    [Fact]
    public void Repeated_trigger_messages_allocate_nothing()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("me");
        var counter = go.AddComponent<Counter>();
        var other = new GameObject("other").AddComponent<BoxCollider>();
        // The first send may allocate for its lookup, so it stays outside the measured part; with
        // the 100 that follow it makes the 101 calls.
        Messages.Send(go, "OnTriggerStay", other, typeof(Collider));
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) Messages.Send(go, "OnTriggerStay", other, typeof(Collider));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(101, counter.Calls);
    }
}

public class ReceiverPreparationTests
{
    public sealed class Stays : Component
    {
        public int Calls;
        void OnTriggerStay(Collider c) => Calls++;
    }

    /// <summary>
    /// Two counters, because the zone hears a trigger exit and the ground a collision exit for the
    /// same hidden item.
    /// </summary>
    public sealed class Exits : Component
    {
        public int Triggers, Contacts;
        void OnTriggerExit(Collider c) => Triggers++;
        void OnCollisionExit(Collision c) => Contacts++;
    }

    [Fact]
    public void Hiding_a_body_that_touches_the_ground_and_sits_in_a_zone_sends_its_exits_without_garbage()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var ground = new GameObject("ground");
        ground.AddComponent<BoxCollider>().size = new Vector3(10, 1, 10);
        ground.transform.position = new Vector3(0, -0.5f, 0);
        var floorExits = ground.AddComponent<Exits>();
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        zone.GetComponent<BoxCollider>()!.size = new Vector3(3, 3, 3);
        var zoneExits = zone.AddComponent<Exits>();
        var item = new GameObject("item");
        item.transform.position = new Vector3(0, 0.3f, 0);
        item.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.5f, 0.5f);
        item.AddComponent<Rigidbody>();
        host.Step(30);   // resting on the ground, inside the zone; receivers looked up
        item.SetActive(false);   // the first exits make their messages' contact arrays
        // Read with no step in between: both exits must have been sent by the time SetActive
        // returns.
        Assert.Equal((1, 1), (zoneExits.Triggers, floorExits.Contacts));

        // Each round adds one exit of each kind, so the round number is also the expected total.
        for (int round = 2; round <= 3; round++)
        {
            item.transform.position = new Vector3(0, 0.3f, 0);
            item.SetActive(true);
            // The contact and the overlap have to form again first, or hiding the item would have
            // no exits to send.
            host.Step(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            item.SetActive(false);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            Assert.Equal((round, round), (zoneExits.Triggers, floorExits.Contacts));
        }
    }

    [Fact]
    public void Receivers_of_a_new_object_are_looked_up_before_its_first_trigger_frame()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        // one pair to warm the step itself, a second object whose type is seen for the first time later
        var zone = new GameObject("zone");
        zone.AddComponent<BoxCollider>().isTrigger = true;
        var first = new GameObject("first");
        first.AddComponent<SphereCollider>().radius = 0.2f;
        first.AddComponent<Rigidbody>().isKinematic = true;
        first.AddComponent<MessageReceiverTests.Counter>();
        host.Step(10);

        var second = new GameObject("second");
        // Far outside the zone, so the three steps below can prepare its receivers without any
        // trigger message being sent.
        second.transform.position = new Vector3(5, 0, 0);
        second.AddComponent<SphereCollider>().radius = 0.2f;
        second.AddComponent<Rigidbody>().isKinematic = true;
        var stays = second.AddComponent<Stays>();
        host.Step(3);   // it comes
        long before = GC.GetAllocatedBytesForCurrentThread();
        second.transform.position = Vector3.Zero;
        host.Step(5);   // its first enter and stays
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Three out of five steps leaves room for the one in which it enters.
        Assert.True(stays.Calls >= 3, $"{stays.Calls} stays");
    }
    /// <summary>A receiver type no other check uses: the lookups its messages need are this check's own.</summary>
    public sealed class HeldInPool : Component
    {
        public int Enters, Stays;
        void OnTriggerEnter(Collider c) => Enters++;
        void OnTriggerStay(Collider c) => Stays++;
    }

    [Fact]
    public void An_object_made_hidden_ahead_looks_nothing_up_when_first_shown_in_a_zone()
    {
        using var host = new HeadlessHost(frameStep: 0.02f);
        var zone = new GameObject("zone");
        var box = zone.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(3, 3, 3);
        // a body of a known type shown in the zone and hidden again warms the step and its pairs
        var warm = new GameObject("warm");
        warm.AddComponent<SphereCollider>().radius = 0.2f;
        warm.AddComponent<Rigidbody>().isKinematic = true;
        warm.AddComponent<Stays>();
        host.Step(5);
        warm.SetActive(false);
        // made hidden, as a pool makes its objects while the scene loads, and shown much later
        var held = new GameObject("held");
        // Hidden before any component is added, so none of them is ever added to an active object.
        held.SetActive(false);
        held.AddComponent<SphereCollider>().radius = 0.2f;
        held.AddComponent<Rigidbody>().isKinematic = true;
        var receiver = held.AddComponent<HeldInPool>();
        // Receivers must be looked up during these steps, while the object is still hidden; after
        // it is shown, a lookup would fall into the measured part.
        host.Step(30);

        held.SetActive(true);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(5);   // its first enter and stays
        // Taken before the assertions, since those and their message strings may allocate
        // themselves.
        long made = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(1, receiver.Enters);
        Assert.True(receiver.Stays >= 3, $"{receiver.Stays} stays");
        Assert.Equal(0, made);
    }
}
