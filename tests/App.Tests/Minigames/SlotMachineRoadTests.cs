using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.App.Tests.Minigames;

/// <summary>The slot machine played the way a player plays it: walk, look, tap, slide, press.</summary>
public class SlotMachineRoadTests
{
    static GameObject Player => GameObject.FindWithTag("Player")!;
    static Transform Pivot => Player.transform.Find("CameraPivot")!;

    static void Aim(MinigameScene s, Vector3 target)
    {
        var v = target - Pivot.position;
        Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 0f);
        Pivot.localRotation = VectorEx.Euler(-MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 0f, 0f);
        Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
        s.Host.Step(3);
    }

    [Fact]
    public void Walking_to_the_machine_tapping_it_and_betting_2_changes_the_money_by_the_result()
    {
        using var s = new MinigameScene(money: 30);
        s.M.Hide<WelcomePopup>();
        var area = EngineObject.FindObjectOfType<SlotMachineArea>()!;
        Assert.False(area.isPlayerInside);

        // Out of the cell, along the corridor and into the yard.
        s.WalkTo(0.3f, 1.4f);
        Aim(s, GameObject.Find("CellDoor")!.transform.position);
        s.Host.Press(KeyCode.E);
        s.WalkTo(0f, 4.1f);
        s.WalkTo(-7f, 4.1f);
        s.WalkTo(-7f, 7f);
        s.WalkTo(-9.5f, 8.3f);
        Assert.True(area.isPlayerInside);
        Assert.True(area.audioSource!.isPlaying);

        var machine = SlotMachine.Instance!;
        Assert.True(machine.bgmSource!.loop && machine.bgmSource.isPlaying);
        // The guard catches the player out of the cell on the way; that arrest is not this test's, and
        // its page over the HUD would take the key.
        s.M.Hide<RevivePopup>();
        Aim(s, machine.transform.position + new Vector3(0f, 1.1f, 0f));
        s.Host.Press(KeyCode.E);
        var popup = (SlotMachinePopup)s.M.FindEnabling<SlotMachinePopup>()!;
        Assert.NotNull(popup);
        s.Host.Step(2);

        // A quarter along the slider is 2.
        Canvas.ForceUpdateCanvases();
        var corners = new Vector3[4];
        popup.betSlider!.gameObject.rectTransform().GetWorldCorners(corners);
        var at = new Vector2(corners[0].X + (corners[2].X - corners[0].X) * 0.25f, (corners[0].Y + corners[2].Y) / 2f);
        s.Host.Click(at);
        Assert.Equal(2, popup.bet);
        Assert.Equal("Total bet: 2", popup.totalBetText!.text);

        s.Click(popup.playButton!);
        Assert.True(machine.isSpinning);
        Assert.Equal(28, s.Money);
        s.Host.RunUntil("the reels stop", () => !machine.isSpinning, 400);
        Assert.True(s.Showing<NotifySlotMachinePopup>());
        Assert.Equal(30 - 2 + machine.rewardCollect, s.Money);
        Assert.Equal(machine.rewardCollect > 0, machine.iswin);

        // Walking away stops the zone's sound.
        var result = (NotifySlotMachinePopup)s.M.FindEnabling<NotifySlotMachinePopup>()!;
        s.Host.Step(2);
        s.Click(result.okeBtn!);
        s.WalkTo(-7f, 4.1f);
        Assert.False(area.isPlayerInside);
        Assert.False(area.audioSource.isPlaying);
    }
}
