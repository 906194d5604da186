using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests.Flow;

/// <summary>A day of trading in the game scene as the content builds it: the table, the guard, a prisoner and the boss.</summary>
public sealed class GameSceneTradeDayTests : IDisposable
{
    readonly AppStart _app = new("trade-day");
    readonly HeadlessHost _host;
    static NPCManager Npcs => EngineObject.FindObjectOfType<NPCManager>()!;
    static DataManager Data => DataManager.Instance!;
    static ProgressionContainer Progress => SaveManager.Instance!.Progression;
    static TableController Table => TableController.Instance!;
    static int Paper => Data.GetCurrency(eResourceType.Paper);
    static int Money => Data.GetCurrency(eResourceType.Money);

    public GameSceneTradeDayTests()
    {
        _host = _app.Game(1f / 30f, tutorial: 29);
        DayCycleManager.Instance!.HoldPause(this);
    }

    void Load()
    {
        _app.LoadGame();
        DayCycleManager.Instance!.HoldPause(this);
    }

    public void Dispose() => _app.Dispose();

    /// <summary>The guard comes to the cell door (from there, so the walk ends at once) and waits for the first tap.</summary>
    void Inspection()
    {
        var g = Npcs.PoliceMan!;
        g.m_Agent?.Warp(g.m_TradingPositions!.position);
        g.m_AudioStartPosition = g.m_TradingPositions;
        GameManager.Instance!.SwitchWardenCheckState();
        _host.RunUntil("the guard waits at the open door", () => g.CurrentState == PolicemanState.Checking && g.m_PlayerDoor!.IsOpen, 300);
    }

    void FillTable(int presses)
    {
        for (int i = 0; i < presses; i++) Assert.True(PlayerInteraction.Instance!.OnClickFillToTable(null));
        _host.RunUntil("the items have landed", () => Table.masterSequence is null, 300);
    }

    [Fact]
    public void Items_are_sold_to_the_guard_paid_to_a_prisoner_and_the_boss_and_the_table_survives_only_what_it_should()
    {
        // A bag of five items worth 100 and the boss's first item.
        int bossItem = SaveManager.Instance!.BossDataSO!.BossDatas[0].IdItem;
        foreach (var id in new[] { 10012, 10012, 10009, 10006, 10005, bossItem }) Data.AddInventory(id);
        Data.UpdateCurrency(eResourceType.Money, 10);
        FillTable(5);
        Assert.Equal(5, Table.CurrentItemCount);
        Assert.Equal(5, Progress.DictTable.Values.Sum());
        Assert.Equal(1, Progress.DictInventory.GetValueOrDefault(bossItem));

        // The guard's visit: hand-over, negotiation at 133, sale at 150 for 3 money.
        Inspection();
        var g = Npcs.PoliceMan!;
        var warden = g.GetComponent<WardenInteract>()!;
        var paperInHand = g.m_Animation!.m_ToiletPaper!.GetComponent<PaperPoliceInteract>()!;
        warden.OnInteract();
        _host.RunUntil("the items reached the guard", () => g.CurrentState == PolicemanState.Trading, 120);
        var popup = NegotiationPopup.Current!;
        Assert.True(popup.isActiveAndEnabled);
        Assert.Equal(133, popup.GetCurrentPrice());
        popup.priceSlider!.value = 150;
        popup.OnSellClicked();
        Assert.Equal(7, Money);
        _host.RunUntil("the guard holds the paper out", () => g.m_Animation.isPaused, 120);
        int paper = Paper;
        warden.OnInteract();
        paperInHand.OnInteract();
        Assert.Equal(paper + 150, Paper);
        Assert.Equal(GameState.Shopping, GameManager.Instance!.GameState);
        Assert.Empty(Progress.DictTable);
        _host.RunUntil("the guard leaves", () => g.CurrentState == PolicemanState.Leaving, 60);

        // An upgrade paid to the tool prisoner: the rolls fly and he trades on.
        var p = Npcs.Prisoners.First(x => x.m_PrisonerType == PrisonerType.TOOL);
        p.ChangeState(PrisonerState.Trading);
        _host.RunUntil("he holds his goods out", () => p.IsPrisonerAvailableInteract(), 300);
        var interaction = PlayerInteraction.Instance!;
        interaction.interactableObject = p.CurrentItemSellInteract;
        var stack = (TolietPaper)interaction.TolietPaper!;
        paper = Paper;
        Assert.True(interaction.OnClickFillPrisonShowPaper(15));
        Assert.Equal(paper - 15, Paper);
        _host.RunUntil("the rolls are flying", () => stack.toiletTweens.Count > 0, 60);
        _host.RunUntil("the payment ends", () => !stack.IsAnimating, 200);
        Assert.False(interaction._isFillingPaper);
        Assert.Equal(PrisonerState.Trading, p.CurrentState);

        // The next visit, cut short by the lunch bell: the popup's price is paid once.
        Data.AddInventory(10012);
        FillTable(1);
        Inspection();
        warden.OnInteract();
        _host.RunUntil("trading", () => g.CurrentState == PolicemanState.Trading, 120);
        int price = NegotiationPopup.Current!.GetCurrentPrice();
        Assert.Equal(40, price);   // 30 × 1.33
        paper = Paper;
        DayCycleManager.Instance!.SetClock(12, 0);
        GameManager.Instance.StopTimeAndSwitchTo(GameState.Lunch);
        EventBus.Emit(EventName.StartLunch);
        _host.RunUntil("the guard rests", () => g.CurrentState == PolicemanState.Resting, 300);
        _host.RunSeconds(1f);
        Assert.Equal(paper + price, Paper);
        Assert.False(NegotiationPopup.Current.isActiveAndEnabled);

        // Lunch: the boss's introduction, his job, the item handed in and paid.
        var boss = EngineObject.FindObjectOfType<BossInteract>()!;
        Assert.True(boss.IsInteractable());
        var fpc = interaction.FirstPersonController!;
        boss.OnInteract();
        Assert.False(fpc.enabled);
        _host.RunSeconds(3f);   // the bubble slides in and types its first line
        for (int i = 0; i < SaveManager.Instance.BossDataSO.DialogueTexts.Count; i++)
        {
            boss.OnInteract();
            _host.RunSeconds(3f);   // the next line typed, past the tap cooldown
        }
        Assert.True(fpc.enabled);
        Assert.Equal(1, PlayerPrefsUtil.CheckFirstInteractBoss);
        boss.OnInteract();
        Assert.Equal(1, Progress.BossStep);
        int money = Money;
        boss.OnInteract();
        Assert.Equal(money + (int)SaveManager.Instance.BossDataSO.BossDatas[0].priceMoney, Money);
        Assert.Equal(1, Progress.BossDataID);
        Assert.Equal(0, Progress.DictInventory.GetValueOrDefault(bossItem));

        // A restart finds the table empty (it was sold).
        SaveManager.Instance.SaveProgression();
        Load();
        Assert.Equal(0, Table.CurrentItemCount);

        // An arrest with items on the table, given up: table and record empty.
        Data.AddInventory(10005);
        Data.AddInventory(10006);
        FillTable(2);
        Assert.Equal(2, Progress.DictTable.Values.Sum());
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        Assert.Equal(0, Table.CurrentItemCount);
        Assert.Empty(Progress.DictTable);
    }

    [Fact]
    public void A_restart_lays_the_saved_table_again()
    {
        Data.AddInventory(10005);
        Data.AddInventory(10009);
        FillTable(2);
        SaveManager.Instance!.SaveProgression();
        Load();
        Assert.Equal(2, Table.CurrentItemCount);
        Assert.Equal(28, Table.GetTotalPriceItems());
    }
}
