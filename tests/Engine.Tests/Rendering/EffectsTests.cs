/*
 * Drives particle systems, an object outline, a time-of-day sky and a line renderer through their
 * public members and checks the state they report. Each test opens a HeadlessHost before it adds
 * components and holds it until the test ends. Particle and sky time moves through explicit calls,
 * Simulate and AdvanceSeconds, so the expected counts and clock readings can be worked out by
 * hand.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Rendering;

public class EffectsTests
{
    [Fact]
    public void Bursts_emit_their_counts_and_particles_die_after_their_lifetime()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false; ps.duration = 1f; ps.rateOverTime = 0f;
        ps.startLifetime = 0.5f;
        // At 0.1 s only the burst at 0 has fired, giving 10. At 0.25 s the one at 0.2 s has fired
        // too, giving 15. At 0.55 s the first ten have outlived their 0.5 s and five remain. The
        // last step ends at 1.55 s, past both the remaining lifetimes and the duration.
        ps.bursts = new[] { new ParticleBurst(0f, 10), new ParticleBurst(0.2f, 5) };
        ps.Play();
        ps.Simulate(0.1f);
        Assert.Equal(10, ps.particleCount);
        ps.Simulate(0.15f);
        Assert.Equal(15, ps.particleCount);
        ps.Simulate(0.3f);   // the first burst is 0.55 s old
        Assert.Equal(5, ps.particleCount);
        ps.Simulate(1f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Stream_rate_emits_per_second_and_restart_begins_again()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.rateOverTime = 20f; ps.startLifetime = 10f; ps.duration = 5f;
        // Ten steps of 0.05 s make 0.5 s, which at 20 per second is 10 particles. The 10 s
        // lifetime keeps them alive, so the live count equals the number emitted.
        for (int i = 0; i < 10; i++) ps.Simulate(0.05f);
        Assert.Equal(10, ps.particleCount);
        ps.Stop();
        // Another half second would add ten more if Stop did not end emission; the particles
        // already alive must stay. Restart, by contrast, clears them.
        ps.Simulate(0.5f);
        Assert.Equal(10, ps.particleCount);
        ps.Restart();
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Emit_at_a_point_uses_that_point_and_colour()
    {
        using var host = new HeadlessHost();
        var ps = new GameObject("ps").AddComponent<ParticleSystem>();
        ps.shape = ParticleShape.Point; ps.maxParticles = 3;
        ps.EmitAt(5, new Vector3(4, 5, 6), new Color(1, 0, 0, 1));
        Assert.Equal(3, ps.particleCount); // capped by maxParticles
        Assert.Equal(new Vector3(4, 5, 6), ps.Particles[0].position);
        Assert.Equal(new Color(1, 0, 0, 1), ps.Particles[0].color);
    }

    [Fact]
    public void Outline_targets_one_per_sub_mesh_and_removal_by_renderer()
    {
        using var host = new HeadlessHost();
        var a = GameObject.CreatePrimitive(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = GameObject.CreatePrimitive(PrimitiveType.Sphere).GetComponent<MeshRenderer>()!;
        var o = a.gameObject.AddComponent<ObjectOutline>();
        // These targets share a renderer and differ only in sub-mesh index, so one RemoveTargets
        // call must take out all three and return that count.
        for (int i = 0; i < 3; i++) o.AddTarget(a, i);
        o.AddTarget(b);
        Assert.True(o.HasTarget(a));
        Assert.Equal(3, o.RemoveTargets(a));
        Assert.Equal(new[] { new OutlineTarget(b, 0) }, o.OutlineTargets);
        o.RenderStyle = OutlineRenderStyle.FrontBack;
        o.FrontColor = new Color(0, 1, 1, 1);
        Assert.Equal(new Color(0, 1, 1, 1), o.VisibleColor);
    }

    [Theory]
    [InlineData(12, 0, 0, true)]
    [InlineData(0, 0, 0, false)]
    [InlineData(23, 30, 0, false)]
    public void Sky_follows_the_time_of_day(int hour, int minute, int second, bool bright)
    {
        using var host = new HeadlessHost();
        var sky = new GameObject("sky").AddComponent<TimeOfDaySky>();
        sky.SetDateTime(2024, 7, 15, hour, minute, second);
        var c = RenderSettings.skyColor;
        // Bright means that the three channels add up to more than 1, out of 3 for white.
        Assert.Equal(bright, c.r + c.g + c.b > 1f);
    }

    [Fact]
    public void Advancing_the_sky_moves_its_clock_across_midnight()
    {
        using var host = new HeadlessHost();
        var sky = new GameObject("sky").AddComponent<TimeOfDaySky>();
        sky.SetDateTime(2024, 7, 15, 23, 59, 30);
        sky.AdvanceSeconds(45);
        Assert.Equal(new DateTime(2024, 7, 16, 0, 0, 15), sky.Cycle);
    }

    [Fact]
    public void Line_positions_resize_and_reject_out_of_range_indices()
    {
        using var host = new HeadlessHost();
        var lr = new GameObject("line").AddComponent<LineRenderer>();
        lr.positionCount = 2;
        lr.SetPosition(1, new Vector3(1, 2, 3));
        // Growing must keep the points already written and fill the new ones with zero. Valid
        // indices are then 0 to 9, so 10 is the first one refused.
        lr.positionCount = 10;
        Assert.Equal(new Vector3(1, 2, 3), lr.GetPosition(1));
        Assert.Equal(Vector3.Zero, lr.GetPosition(9));
        Assert.Throws<ArgumentOutOfRangeException>(() => lr.SetPosition(10, Vector3.One));
    }
}
