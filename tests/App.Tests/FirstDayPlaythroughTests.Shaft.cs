using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>The first shovel's road: down a shaft dug at the feet, a tunnel at its bottom and on down from its end, out on the rope and back in.</summary>
public sealed partial class FirstDayPlaythroughTests
{
    /// <summary>How far the feet are above the soil under them (a body hanging on the walls is well above it).</summary>
    static float FeetOverFloor()
    {
        var p = PlayerInput.Position;
        return Physics.Raycast(p + new Vector3(0f, 0.5f, 0f), -Vector3.UnitY, out var floor, 30f, LayerObjects.MASK_TERRAIN, QueryTriggerInteraction.Ignore)
            ? p.Y - floor.point.Y : float.PositiveInfinity;
    }

    /// <summary>
    /// What the playthrough earns by selling, eating and watching ads is kept here by hand: a full bag
    /// emptied (the finds at the bottom would stop the shovel) and spent energy given back.
    /// </summary>
    static void KeepBagAndEnergy()
    {
        if (Data.TotalInventory >= Data.MaxInventory) Data.ClearInventory();
        if (Data.GetCurrentEnergy() < 5) Data.AddEnergy(Data.GetMaxEnergy() - Data.GetCurrentEnergy());
    }

    void DigDown()
    {
        ClosePages();
        KeepBagAndEnergy();
        PickUpItems();
        DigAtFeet();
    }

    /// <summary>Digs at the feet down to a depth; once in the hole the body must stay on the floor it digs.</summary>
    void DigDownTo(float depth, ref int digs, Action? each)
    {
        int hanging = 0, worst = 0, first = digs;
        // in the hole once the feet are on its floor below where it was begun (until then the body
        // stands on the rim while the hole is opened under it)
        float begun = Depth;
        bool inHole = false;
        while (Depth > depth && digs - first < 500)
        {
            DigDown();
            digs++;
            float over = FeetOverFloor();
            inHole |= over <= 0.25f && Depth <= begun - 0.4f;
            hanging = inHole && over > 0.3f ? hanging + 1 : 0;
            worst = Math.Max(worst, hanging);
            each?.Invoke();
            if (digs % 50 == 0) Say($"{digs} digs");
        }
        Assert.True(Depth <= depth, $"the shaft stopped at {Depth} after {digs - first} digs; feet {FeetOverFloor()} m over the floor; {Detail()}");
        Assert.True(worst < 10, $"the body hung on the walls for {worst} digs in a row");
    }

    /// <summary>A fresh game: past the welcome page, the shovel from the bed, the rug rolled away, standing on the spot it hid.</summary>
    void StartAtTheDigSpot()
    {
        OpenGame();
        Host.Step(120);
        PlayUntil("the welcome page is closed", () => Step >= 10, 600);
        Me.WalkTo(AtTheBed);
        Me.Use("Bed");
        Me.WalkTo(new Vector3(0f, PrisonScene.F, -0.7f));
        Me.Use("Rug");
        Me.WalkTo(PrisonScene.DigSpot, 0.1f);
    }

    [Fact]
    public void The_first_shovel_dug_at_the_feet_takes_the_body_down_to_5_m_into_a_tunnel_out_on_the_rope_and_back()
    {
        StartAtTheDigSpot();
        Assert.Equal(1, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));

        // In the hole within the first minute: the feet half a metre down, on the shaft's floor.
        float start = Time.time;
        int digs = 0;
        while ((Depth > -0.5f || FeetOverFloor() > 0.25f) && Time.time - start < 60f) { DigDown(); digs++; }
        Say($"in the hole after {digs} digs, {Time.time - start:F0} s");
        Assert.True(Depth <= -0.5f && FeetOverFloor() <= 0.25f, $"depth {Depth}, feet {FeetOverFloor()} m over the floor after a minute; {Detail()}");

        // Down to 3 m, the body following the floor all the way (never left hanging on the walls).
        float reached2m = float.NaN;
        DigDownTo(-3f, ref digs, () => { if (float.IsNaN(reached2m) && Depth <= -2f) reached2m = Time.time - start; });
        Say($"3 m after {digs} digs, {Time.time - start:F0} s; 2 m after {reached2m:F0} s");
        Assert.InRange(reached2m, 0f, 120f);

        // Sideways at the bottom until the body is wholly in the tunnel.
        AutoDig(true);
        for (int step = 0; step < 200 && !TunnelDone; step++)
        {
            ClosePages();
            KeepBagAndEnergy();
            TunnelStep();
        }
        AutoDig(false);
        Say($"tunnel {_tunnel} m");
        Assert.True(TunnelDone, $"the tunnel reached {_tunnel} m; {Detail()}");

        // On down from the tunnel's end to 5 m.
        DigDownTo(-5f, ref digs, null);
        Say($"5 m after {digs} digs, {Time.time - start:F0} s");
        Assert.Equal(1, DataPlayerManager.GetUpgrade(eUpgradeType.Shovel));

        // Out on the rope, and back down the shaft to the tunnel.
        ClimbOut();
        Assert.True(Depth > -0.2f, Detail());
        BackIntoTheHole();
        PlayUntil("back down the shaft", () => Depth <= -2.8f, 10 * 30);
        Assert.Equal(0, _falls);
    }
}
