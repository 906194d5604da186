/*
 * Checks that the effects and pictures in the built game scene are wired to real assets, and that
 * the money counter trails the balance. The constructor opens the game and holds the day clock.
 * One test spawns the pooled fly pieces and then samples the counter's text around a money change;
 * the other compares the reward popup's sprites with the resource table.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>The game scene's item-fly effects and reward pictures as the content ships them.</summary>
public sealed class GameSceneEffectsTests : IDisposable
{
    readonly AppStart _app = new("effects");
    readonly HeadlessHost _host;

    public GameSceneEffectsTests()
    {
        _host = _app.Game(1f / 30f, tutorial: 29, welcomeSeen: true);
        DayCycleManager.Instance!.HoldPause(this);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>
    /// The counter's text must be a plain integer: a grouped or shortened form such as 1,000 or 1K
    /// makes the parse throw.
    /// </summary>
    static int Shown(GameplayScreen hud) => int.Parse(hud.TextMoney!.text, CultureInfo.InvariantCulture);

    [Fact]
    public void The_fly_effects_are_on_with_their_pool_and_the_money_counter_follows_a_change_half_a_second_late()
    {
        var fx = EngineObject.FindObjectOfType<AddItemEffectManager>();
        Assert.NotNull(fx);
        Assert.True(fx!.IsFlyEffect);
        Assert.NotNull(fx.SpriteItem(ItemResourceType.Money));
        Assert.NotEqual(System.Numerics.Vector2.Zero, fx.GetEndPosTrans(ItemResourceType.Money));
        foreach (var entry in new[] { ItemShowUIController.EntryName, ItemSpendShowUIController.EntryName })
        {
            var piece = PoolManager.Spawn(BasePooling.PoolName, entry, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity, fx.canvasUI!.transform);
            Assert.NotNull(piece);
            Assert.NotNull(piece!.GetComponent<BasePooling>());
            piece.GetComponent<BasePooling>()!.Disable();
        }

        var hud = GameplayScreen.Instance!;
        // One second lets the counter settle, so the value read next is not caught in the middle
        // of a change.
        _host.RunSeconds(1f);
        int before = Shown(hud);
        DataManager.Instance!.AddMoney(40, isShop: true);   // a shop change: no coin flight, only the counter
        // The delay is bracketed from both sides: 0.4 seconds after the change the old value must
        // still show, and by 1.6 seconds the full 40 must have been added.
        _host.RunSeconds(0.4f);
        Assert.Equal(before, Shown(hud));
        _host.RunSeconds(1.2f);
        Assert.Equal(before + 40, Shown(hud));
    }

    [Fact]
    public void The_tutorial_reward_shows_the_pictures_of_what_was_won()
    {
        var popup = CanvasManager.Instance!.Show<RewardPopup>()!;
        var rewards = RemoteConfigure.RewardsCompleteTutorial;
        popup.ShowReward(rewards, "complete_tutorial_title", "complete_tutorial_description", null, null);
        var table = DataManager.Instance!.ResourcesDataSO;
        // Reward i is matched with slot i, so the popup needs at least as many slots as rewards.
        // The null check comes first because two missing pictures would otherwise count as the
        // same.
        for (int i = 0; i < rewards.Count; i++)
        {
            var preview = table.GetResourceData(rewards[i].resourceType)!.previewImage;
            Assert.NotNull(preview);
            Assert.Same(preview, popup.rewardItemUI[i].icon!.sprite);
        }
        foreach (var r in table.ResourcesData) Assert.NotNull(r.icon);
    }
}
