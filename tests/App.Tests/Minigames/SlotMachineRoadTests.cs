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

    static void WalkTo(MinigameScene s, float x, float z)
    {
        var target = new Vector3(x, 0f, z);
        for (int i = 0; i < 900; i++)
        {
            var p = Player.transform.position;
            var flat = new Vector3(target.X - p.X, 0f, target.Z - p.Z);
            if (flat.Length() < 0.2f) break;
            Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(flat.X, flat.Z) * 180f / MathF.PI, 0f);
            Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
            s.Host.Input.KeyDown(KeyCode.W);
            s.Host.Step();
        }
        s.Host.Input.KeyUp(KeyCode.W);
        s.Host.Step(5);
        var at = Player.transform.position;
        Assert.True(new Vector2(at.X - x, at.Z - z).Length() < 0.4f, $"stuck at {at} on the way to {x}, {z}");
    }

    [Fact]
    public void Walking_to_the_machine_tapping_it_and_betting_2_changes_the_money_by_the_result()
    {
        using var s = new MinigameScene(money: 30);
        s.M.Hide<WelcomePopup>();
        var area = EngineObject.FindObjectOfType<SlotMachineArea>()!;
        Assert.False(area.isPlayerInside);

        // Out of the cell, along the corridor and into the yard.
        WalkTo(s, 0.3f, 1.4f);
        Aim(s, GameObject.Find("CellDoor")!.transform.position);
        s.Host.Press(KeyCode.E);
        WalkTo(s, 0f, 4.1f);
        WalkTo(s, -7f, 4.1f);
        WalkTo(s, -7f, 7f);
        WalkTo(s, -9.5f, 8.3f);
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
        WalkTo(s, -7f, 4.1f);
        Assert.False(area.isPlayerInside);
        Assert.False(area.audioSource.isPlaying);
    }
}
