/*
 * Plays two canteen purchases from start to end in the built scene: a can from the vending
 * machine, then a bowl from the cook. StandAndLook places the player and turns body and camera
 * until PlayerInteraction picks the target, and Use presses the key on whatever was picked. Each
 * step therefore needs the right aim first, which the test asserts before it presses. The day
 * clock is held throughout, so no phase of the day interferes.
 */
using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>The canteen as the content builds it, used the way a player does: walk up, look at it, press the use key.</summary>
public sealed class GameSceneCanteenTests : IDisposable
{
    readonly AppStart _app = new("canteen");
    readonly HeadlessHost _host;
    static DataManager Data => DataManager.Instance!;
    static GameObject Player => GameObject.FindWithTag("Player")!;

    public GameSceneCanteenTests()
    {
        _host = _app.Game(1f / 30f, tutorial: 29, welcomeSeen: true);
        DayCycleManager.Instance!.HoldPause(this);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>Stands the player at <paramref name="feet"/> looking at <paramref name="target"/>.</summary>
    void StandAndLook(Vector3 feet, Vector3 target)
    {
        var cc = Player.GetComponent<CharacterController>();
        // The character controller is off while the transform is set, because an enabled one can
        // put its own position back over the new one.
        if (cc != null) cc.enabled = false;
        Player.transform.position = feet;
        if (cc != null) cc.enabled = true;
        var pivot = Player.transform.Find("CameraPivot")!;
        _host.Step();
        var v = target - pivot.position;
        // Yaw turns the body and is zero along +Z: an offset of (1, 0, 1) gives 45 degrees.
        Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 0f);
        // Pitch turns only the pivot, and its sign is reversed because a positive angle looks
        // down: a target 1 below and 1 ahead gives +45 degrees.
        pivot.localRotation = VectorEx.Euler(-MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 0f, 0f);
        Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
        _host.Step(3);
    }

    void Use()
    {
        _host.Press(KeyCode.E);
        _host.Step(2);
    }

    [Fact]
    public void A_can_is_bought_and_taken_from_the_machine_and_the_cook_serves_a_bowl_that_restores_energy()
    {
        var machine = EngineObject.FindObjectOfType<VendingMachine>()!;
        var buttons = machine.GetComponentInChildren<VendingMachineInteractable>()!;
        Data.UpdateCurrency(eResourceType.Money, 10);
        var front = machine.transform.position + new Vector3(0f, 0f, -1.4f);
        StandAndLook(front, machine.transform.position + new Vector3(0f, 1.1f, 0f));
        Assert.Same(buttons, PlayerInteraction.Instance!.interactableObject);
        Use();
        // The can costs 3 of the 10 set above. The drink is already counted here, while the can
        // still stands on the machine.
        Assert.Equal(7, Data.GetCurrentMoney());
        Assert.Equal(1, Data.GetCurrency(eResourceType.Drinks));
        Assert.True(VendingMachine.IsCanOnMachine);
        _host.RunSeconds(0.6f);
        Use();
        Assert.False(VendingMachine.IsCanOnMachine);
        Assert.False(machine._SodaCan!.gameObject.activeSelf);

        var chef = EngineObject.FindObjectOfType<Chef>()!;
        StandAndLook(new Vector3(11.4f, PrisonScene.F, 10f), chef.transform.position + new Vector3(0f, 1.2f, 0f));
        Assert.Same(chef, PlayerInteraction.Instance!.interactableObject);
        Use();
        Assert.True(chef.isCooked);
        _host.RunUntil("the dish is shown", () => chef.dish!.activeSelf, 120);
        // A missing bowl and an inactive one both keep the wait going, for at most 120 frames or 4
        // seconds.
        _host.RunUntil("the bowl is served", () => EngineObject.FindObjectOfType<ItemInteract>() is { gameObject.activeInHierarchy: true }, 120);
        Assert.False(chef.dish!.activeSelf);
        var bowl = EngineObject.FindObjectOfType<ItemInteract>()!;
        Assert.True(Vector3.Distance(CanteenContent.LunchPlace, bowl.transform.position) < 1e-3f);

        // Energy starts from 0, so the balance after the meal is exactly what the bowl gave.
        Data.UpdateCurrency(eResourceType.Energy, 0);
        int expected = ItemInteract.EnergyFor(bowl._itemEnergyData!.value, Data.GetMaxEnergy());
        Assert.True(expected > 0);
        StandAndLook(new Vector3(11.4f, PrisonScene.F, 10.6f), bowl.transform.position);
        Assert.Same(bowl, PlayerInteraction.Instance!.interactableObject);
        Use();
        Assert.Equal(expected, Data.GetCurrentEnergy());
        Assert.False(bowl.gameObject.activeInHierarchy);
    }
}
