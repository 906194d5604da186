using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using Xunit;

namespace TunnelRun.App.Tests;

/// <summary>
/// Furniture in the game scene as a player meets it: pieces put up for sale, one bought with paper and
/// set down with the interaction key, a day of inspections and an arrest, a placed piece moved again,
/// and everything where it stood after a restart.
/// </summary>
public sealed class FurnitureRoadTests : IDisposable
{
    const float FrameStep = 1f / 30f;
    const int Radio = 7, PlantPot = 11, RadioCost = 90;

    readonly AppStart _app = new("decor");
    ToastLog _toasts = null!;
    readonly LoggedEvents _analytics = new();
    readonly ErrorLog _errors = new();
    readonly List<string> _phases = new();

    HeadlessHost Host => _app.Host;
    GameObject Player => GameObject.FindWithTag("Player")!;
    Transform Pivot => Player.transform.Find("CameraPivot")!;
    static DecorManager Decor => DecorManager.Instance ?? throw new Xunit.Sdk.XunitException("the game scene has no decor manager");
    static FurniturePlacer Placer => FurniturePlacer.Instance ?? throw new Xunit.Sdk.XunitException("the game scene has no furniture placer");
    static DataManager Data => DataManager.Instance!;
    static GameManager Game => EngineObject.FindObjectOfType<GameManager>()!;

    public void Dispose()
    {
        _errors.Dispose();
        _app.Dispose();
    }

    void OpenGame()
    {
        _app.Game(FrameStep, tutorial: 29, welcomeSeen: true, frames: 0, prepare: () =>
        {
            _analytics.Clear();
            EventBus.Subscribe("GameStateChanged", (object? p) => _phases.Add(p?.ToString() ?? ""));
            SceneManager.sceneLoaded += scene =>
            {
                if (scene.buildIndex == ContentScenes.GameIndex && DayCycleManager.Instance is { } clock) clock.m_DayDurationInRealtime = 1.6f;
            };
        });
        _app.RunUntilGameStarts(30, () => "errors: " + string.Join(" | ", _errors));
        Host.Step(2);
        _toasts = ToastLog.Install();
    }

    void Aim(Vector3 target)
    {
        var v = target - Pivot.position;
        Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 0f);
        Pivot.localRotation = VectorEx.Euler(-MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 0f, 0f);
        Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
        Host.Step(8);
    }

    void PressInteract() { Host.Press(KeyCode.E); Host.Step(2); }

    static Vector3 Floor(float x, float z) => new(x, PrisonScene.F, z);
    static (int, int, int) Round(Vector3 p) => ((int)MathF.Round(p.X * 100), (int)MathF.Round(p.Y * 100), (int)MathF.Round(p.Z * 100));
    static List<(int id, bool placed, (int, int, int) at)> Records(IEnumerable<DecorData> list)
        => list.Select(d => (d.FurnitureID, d.IsPlaced, Round(d.Transform.Position))).OrderBy(r => r.FurnitureID).ToList();
    static DecorItem[] Pieces => Decor.GetComponentsInChildren<DecorItem>();
    static Color Hologram => FurnitureTemplates.Hologram.color;

    /// <summary>The warehouse's piece for sale, carried over to a pose near the player.</summary>
    static DecorItem PutUpForSale(int id, Vector3 at)
    {
        var piece = Pieces.Single(p => p.m_ID == id);
        Assert.NotNull(piece.ItemBuyData);
        piece.transform.position = at;
        Physics.SyncTransforms();
        return piece;
    }

    [Fact]
    public void A_piece_is_bought_set_down_kept_through_a_day_and_an_arrest_moved_again_and_found_after_a_restart()
    {
        OpenGame();
        // The cell's stool, and every shop piece on its warehouse spot.
        var stool = Assert.Single(Pieces, p => p.ItemBuyData is null);
        Assert.Equal(FurnitureTemplates.StoolId, stool.m_ID);
        var forSale = Pieces.Where(p => p.ItemBuyData is not null).ToList();
        Assert.Equal(Data.DataBuyItem.itemDatas.Select(r => r.id), forSale.Select(p => p.m_ID).OrderBy(i => i));
        for (int i = 0; i < forSale.Count; i++)
            Assert.Equal(Round(PrisonScene.DecorSellSpots[i]), Round(forSale.Single(p => p.m_ID == Data.DataBuyItem.itemDatas[i].id).transform.position));
        Assert.Same(SaveManager.Instance!.Progression.FurnitureDatas, Decor.furnitureDatas);

        var radio = PutUpForSale(Radio, Floor(1.55f, 0.55f) + new Vector3(0f, 0.78f, 0f));   // on the table
        PutUpForSale(PlantPot, Floor(1.7f, -0.6f));
        Data.UpdateCurrency(eResourceType.Paper, 200);
        float bonusBefore = Data.GetDataByType(StatType.WardenWaitTimeBonus);

        // bought with one press: the paper goes down by its cost once and the hologram follows the view
        Aim(radio.transform.position + new Vector3(0f, 0.1f, 0f));
        PressInteract();
        Assert.Equal(200 - RadioCost, Data.GetCurrency(eResourceType.Paper));
        Assert.Same(radio.PlacingMode, Placer.CurrentPlacingMode);
        Assert.Single(_analytics.Events, e => e == "item_7_buy");

        // over the bed: red, and the key refuses it
        Aim(Floor(-1.55f, -1.0f));
        Host.RunSeconds(0.5f);
        Assert.Equal(new Color(1f, 0f, 0f, 0f), Hologram);
        PressInteract();
        Assert.Contains(ToastLog.Of("position_not_available"), _toasts.Texts);
        Assert.NotNull(Placer.CurrentPlacingMode);

        // on the open cell floor: green, and set down where it was aimed
        var spot = Floor(0.9f, 0.0f);
        Aim(spot);
        Host.RunSeconds(0.5f);
        Assert.Equal(new Color(0f, 1f, 0f, 0f), Hologram);
        PressInteract();
        Assert.Null(Placer.CurrentPlacingMode);
        Assert.True(Vector3.Distance(spot, radio.transform.position) < 0.05f, radio.transform.position.ToString());
        Assert.True(radio.Data.IsPlaced);
        Assert.Equal(200 - RadioCost, Data.GetCurrency(eResourceType.Paper));
        Assert.Equal(bonusBefore + 10, Data.GetDataByType(StatType.WardenWaitTimeBonus));
        var saved = SaveSystem.Load<ProgressionContainer>(SaveManager.FileSaveProgression, true);
        Assert.Contains(saved.FurnitureDatas, d => d.FurnitureID == Radio && d.IsPlaced);
        var placedAt = Round(radio.transform.position);

        // the day's inspections, then an arrest that is given up: the furniture stays where it stands
        Aim(Pivot.position + new Vector3(0f, 1f, 1f));
        Host.RunUntil("the guard returns from the day's checks", () => _phases.Contains("WardenReturn"), 10_000, () => "phases " + string.Join(",", _phases));
        Assert.Contains("WardenCheck", _phases);
        Game.OnPrisonerArrested();
        // The guard's arrest runs to its end (the player's hands are held meanwhile) and he walks out of
        // the cell, no longer between the player and the furniture; then the arrest is given up.
        Host.RunUntil("the guard leaves the cell after the arrest",
            () => EngineObject.FindObjectOfType<PoliceMan>() is { IsInCell: false, CurrentState: not PolicemanState.Arresting }, 60 * 30);
        EventBus.Emit(EventName.ResetByPrisonerArrested);
        CanvasManager.Instance!.Hide<RevivePopup>();   // given up: its page no longer covers the HUD
        Host.Step(10);
        Assert.Equal(placedAt, Round(radio.transform.position));
        Assert.Equal(1 + Data.DataBuyItem.itemDatas.Length, Decor.furnitureDatas.Count);

        // a placed piece tapped: charged its cost again and placed anew
        Aim(radio.transform.position + new Vector3(0f, 0.1f, 0f));
        PressInteract();
        Assert.Equal(200 - 2 * RadioCost, Data.GetCurrency(eResourceType.Paper));
        var second = Floor(0.3f, 0.9f);
        Aim(second);
        Host.RunSeconds(0.5f);
        PressInteract();
        Assert.Null(Placer.CurrentPlacingMode);
        Assert.Equal(bonusBefore + 10, Data.GetDataByType(StatType.WardenWaitTimeBonus));   // one bonus per piece
        var before = Records(Decor.furnitureDatas);
        var yaws = Pieces.ToDictionary(p => p.m_ID, p => MathF.Round(p.transform.eulerAngles.Y));
        Assert.Empty(_errors);

        // restart: the same pieces at the same poses, the bought one not for sale again, the stool once
        OpenGame();
        Assert.Equal(before, Records(Decor.furnitureDatas));
        Assert.Equal(Data.DataBuyItem.itemDatas.Select(r => r.id).Append(FurnitureTemplates.StoolId).OrderBy(i => i), Pieces.Select(p => p.m_ID).OrderBy(i => i));
        foreach (var p in Pieces)
        {
            Assert.Equal(Round(p.Data.Transform.Position), Round(p.transform.position));
            Assert.Equal(yaws[p.m_ID], MathF.Round(p.transform.eulerAngles.Y));
        }
        Assert.Single(Decor.furnitureDatas, d => d.FurnitureID == Radio && d.IsPlaced);
        Assert.Single(Decor.furnitureDatas, d => d.FurnitureID == PlantPot && !d.IsPlaced);
        Assert.Equal(RadioCost, Pieces.Single(p => p.m_ID == Radio).ItemBuyData!.cost);
        Assert.Null(Pieces.Single(p => p.m_ID == FurnitureTemplates.StoolId).ItemBuyData);
        Assert.Equal(bonusBefore + 10, Data.GetDataByType(StatType.WardenWaitTimeBonus));
        Assert.Empty(_errors);
    }

    [Fact]
    public void Every_shop_piece_has_a_template_that_can_be_placed_and_the_prison_surfaces_are_tagged()
    {
        OpenGame();
        string[] surfaces = { "Floor", "Wall", "Ceiling", "Storage Floor" };
        var shop = Data.DataBuyItem.itemDatas;
        Assert.Equal(12, shop.Length);
        foreach (var row in shop)
        {
            var template = LoadResourcesController.Instance!.LoadDecorItem(row.id);
            Assert.True(template != null, $"no template for {row.id}");
            var item = template!.GetComponent<DecorItem>()!;
            Assert.Equal(row.id, item.m_ID);
            var mode = item.PlacingMode!;
            Assert.NotEmpty(mode.m_PlacingTag);
            Assert.All(mode.m_PlacingTag, t => Assert.Contains(t, surfaces));
            Assert.Equal(row.id == 8, mode.m_PlacingTag.SequenceEqual(new[] { "Wall" }));
            Assert.True(mode.GetComponent<Collider>()!.isTrigger, $"{row.id}: no placing trigger on its own object");
            Assert.NotSame(template, mode.gameObject);
            Assert.NotEmpty(mode.m_PhysicalColliders);
            Assert.NotEmpty(mode.m_Renderers);
            Assert.Same(template, mode.m_Furniture);
            Assert.Equal(template.GetComponent<Throwable>() != null, template.GetComponent<Rigidbody>() is { } rb && rb.mass < 10f);
        }
        Assert.Same(FurnitureTemplates.Hologram, Placer.m_HologramMaterial);
        Assert.True(((LayerMask)Placer.m_FurniturePlacingLayer).Contains(LayerObjects.LAYER_TERRAIN));
        Assert.Empty(IDManager.Instance!.Furnitures);
        Assert.Equal("Wall", GameObject.Find("WallBack")!.tag);
        Assert.Equal("Ceiling", GameObject.Find("CellCeiling")!.tag);
        Assert.Equal("Storage Floor", GameObject.Find("Table")!.tag);
        Assert.Equal("Floor", EngineObject.FindObjectOfType<Terravex.TerravexMaster>()!.chunksTag);
        var terrain = EngineObject.FindObjectOfType<Terrain>()!;
        Assert.All(terrain.TileObjects, t => Assert.Equal("Floor", t.tag));
        // the cell floor under the player is voxel terrain tagged as floor
        Assert.True(Physics.Raycast(Floor(0.5f, 1.5f) + Vector3.UnitY, -Vector3.UnitY, out var hit, 3f, LayerObjects.MASK_TERRAIN));
        Assert.Equal("Floor", hit.collider!.gameObject.tag);
    }
}
