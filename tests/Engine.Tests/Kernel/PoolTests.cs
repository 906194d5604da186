/*
 * Checks how PoolManager hands out, takes back and reuses objects, both from named entries in a
 * pool and from pools keyed by the template itself. Marker counts the lifecycle calls on a spawned
 * copy, which tells a reused object from a newly built one. The later tests cover what can go
 * wrong between despawn and the next spawn: a delayed despawn still pending, an object destroyed
 * while pooled, and a scene unloaded while the pools still know its objects.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Kernel;

public class PoolTests
{
    sealed class Marker : Component
    {
        public int Awakes, Enables, Disables;
        protected override void Awake() => Awakes++;
        protected override void OnEnable() => Enables++;
        protected override void OnDisable() => Disables++;
    }

    static GameObject Template(string name) => Templates.Create(() =>
    {
        var go = new GameObject(name);
        go.AddComponent<Marker>();
        return go;
    });

    [Fact]
    public void Named_entries_spawn_active_at_the_pose_under_the_parent_and_are_reused_after_despawn()
    {
        using var host = new HeadlessHost();
        var fx = PoolManager.GetPool("FxPool");
        fx.Register("ItemShowUIController", Template("icon"));
        fx.Register("ItemSpendShowUIController", Template("label"));
        var canvas = new GameObject("canvas").transform;
        // The parent sits off the origin so that world and local positions differ: a spawn that
        // took (1, 2, 3) as local would land at (101, 2, 3).
        canvas.position = new Vector3(100, 0, 0);

        var rot = VectorEx.Euler(0, 0, 30);
        var a = PoolManager.Spawn("FxPool", "ItemShowUIController", new Vector3(1, 2, 3), rot, canvas)!;
        Assert.True(a.activeInHierarchy);
        Assert.Same(canvas, a.transform.parent);
        Lifecycle.LifecycleTests.AssertNear(new Vector3(1, 2, 3), a.transform.position);
        Assert.True(VectorEx.Angle(rot, a.transform.rotation) < 0.01f);
        var m = a.GetComponent<Marker>()!;
        // One Awake and one OnEnable: the copy starts with no counts carried over from its
        // template.
        Assert.Equal((1, 1, 0), (m.Awakes, m.Enables, m.Disables));
        var label = fx.Spawn("ItemSpendShowUIController", Vector3.Zero, Quaternion.Identity, canvas)!;
        Assert.Equal("label", label.name);
        Assert.Equal(1, fx.CountSpawned("ItemShowUIController"));

        fx.Despawn(a);
        fx.Despawn(a); // harmless
        Assert.False(a.activeSelf);
        Assert.False(PoolManager.IsSpawned(a));
        // Still one in the pool after two despawns; a second entry for the same object would let
        // two later spawns share it.
        Assert.Equal((0, 1), (fx.CountSpawned("ItemShowUIController"), fx.CountInPool("ItemShowUIController")));

        var again = fx.Spawn("ItemShowUIController", new Vector3(5, 0, 0), Quaternion.Identity, null)!;
        Assert.Same(a, again);
        Assert.Null(again.transform.parent);
        // Awake stays at 1 because the object was kept, not rebuilt; the despawn added the one
        // disable and the respawn the second enable.
        Assert.Equal((1, 2, 1), (m.Awakes, m.Enables, m.Disables));
        var second = fx.Spawn("ItemShowUIController", Vector3.Zero, Quaternion.Identity)!;
        Assert.NotSame(a, second);
    }

    [Fact]
    public void Unknown_entries_spawn_nothing_and_pools_keyed_by_template_reuse_too()
    {
        using var host = new HeadlessHost();
        Debug.ConsoleEnabled = false;
        // ConsoleEnabled is static, so the finally restores it even if the assertion fails;
        // otherwise later tests would run with the console off.
        try { Assert.Null(PoolManager.Spawn("FxPool", "Missing", Vector3.Zero, Quaternion.Identity)); }
        finally { Debug.ConsoleEnabled = true; }

        var t = Template("item");
        var x = PoolManager.Spawn(t, Vector3.One, Quaternion.Identity);
        PoolManager.Despawn(x);
        var y = PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(x, y);
        Assert.True(y.activeSelf);
    }

    [Fact]
    public void Delayed_despawn_does_not_hit_a_later_spawn_of_the_same_object()
    {
        using var host = new HeadlessHost(0.1f);
        var t = Template("item");
        var x = PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity);
        // Due after five frames of 0.1 s. The object is despawned at once and spawned again before
        // that, so the ten steps below run past the due time while it is in use for a second
        // spawn.
        PoolManager.Despawn(x, 0.5f);
        PoolManager.Despawn(x);
        var y = PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.Same(x, y);
        host.Step(10);
        Assert.True(y.activeSelf);
    }

    [Fact]
    public void An_object_no_pool_made_is_destroyed_and_a_destroyed_pooled_one_is_replaced()
    {
        using var host = new HeadlessHost();
        var stray = new GameObject("stray");
        PoolManager.Despawn(stray);
        host.Step();
        // The variable still holds a reference, so this relies on the engine's own == operator,
        // which reports a destroyed object as null; Assert.Null would look at the bare reference
        // and fail.
        Assert.True(stray == null);

        var t = Template("item");
        var x = PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity);
        PoolManager.Despawn(x);
        // The pool is not told of this, so the next spawn has to notice that its kept object is
        // dead and build another.
        EngineObject.DestroyImmediate(x);
        var y = PoolManager.Spawn(t, Vector3.Zero, Quaternion.Identity);
        Assert.True(y != null);
        Assert.NotSame(x, y);
    }

    /// <summary>
    /// Kept out of line so that the strong references to the holder and template end with this
    /// frame. Inlined, they could stay reachable from the test and keep the holder alive through
    /// the collections.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference TakeFromThePools(string how)
    {
        var holder = GameObject.Find("holder")!;
        if (how == "spawned under the scene") PoolManager.Spawn(Template("bullet"), holder.transform);
        else
        {
            // a scene object as the template, its copy back in the pool's own (lasting) root
            var template = new GameObject("scene template");
            template.transform.SetParent(holder.transform);
            // The holder is the parent only while the copy is out. Afterwards what could still tie
            // the pool to the scene is the template, which stays under the holder.
            PoolManager.Despawn(PoolManager.Spawn(template, holder.transform));
        }
        return new WeakReference(holder);
    }

    [Theory]
    [InlineData("spawned under the scene")]
    [InlineData("spawned from a scene object, then despawned")]
    public void The_pools_keep_no_unloaded_scene_alive(string how)
    {
        using var host = new HeadlessHost();
        SceneManager.Register(0, "A", _ => new GameObject("holder"));
        SceneManager.Register(1, "B", _ => new GameObject("other"));
        SceneManager.LoadScene(0);
        host.Step(10);
        var holder = TakeFromThePools(how);
        SceneManager.LoadScene(1);
        host.Step(10);
        Assert.Equal("B", SceneManager.GetActiveScene().name);
        // An object with a finalizer survives the collection that finds it dead and is freed by a
        // later one, hence several rounds.
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(holder.IsAlive);
    }
}
