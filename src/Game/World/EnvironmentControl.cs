using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The cell's manager of the spawn point and the free food (the morning soup and the lunch soups).</summary>
public sealed class EnvironmentControl : SingletonMono<EnvironmentControl>
{
    public const int ENERGY_ITEM_ID = 30000;

    /// <summary>The live instance, never a new one (callers outside the cell scene).</summary>
    public static EnvironmentControl? Current => IsNull ? null : Instance;

    public DirtMound? DirtMound;
    public GameObject? _player;
    public GameObject? toiletPaperTemplate;
    public Transform? _posSpawnPlayer;
    public Transform? posSpawnItem;
    public Transform? posSpawnItemOnLunch;
    public int totalToiletPaper = 10;
    public int timeMoveBetween = 1;
    public ItemInteract? _breakFastItem;

    protected override void Start()
    {
        SetPosSpawnPlayer();
        PrewarmSoups();
        EventBus.Subscribe(EventName.OnStartNewDay, SpawnBreakfastItem);
        EventBus.Subscribe(EventName.SpawnLunchItem, SpawnLunchItem);
    }

    protected override void OnSingletonAwake()
    {
        SubscribeWhileEnabled(EventName.OnStartNewDay, SetPosSpawnPlayer);
        SubscribeWhileEnabled(EventName.Revive, SetPosSpawnPlayer);
        SubscribeWhileEnabled(EventName.ResetByPrisonerArrested, ResetByPrisonerArrested);
    }

    // Kept from the start to destruction, also while the cell is switched off.
    protected override void OnDestroy()
    {
        EventBus.Unsubscribe(EventName.OnStartNewDay, SpawnBreakfastItem);
        EventBus.Unsubscribe(EventName.SpawnLunchItem, SpawnLunchItem);
    }

    /// <summary>Developer keys for trying the heap: R scoops it, I shows it.</summary>
    protected override void Update()
    {
        // While a piece is being placed R turns it instead.
        if (!Input.DeveloperKeys || DirtMound == null || FurniturePlacer.IsPlacingAnything) return;
        if (Input.GetKeyDown(KeyCode.R)) DirtMound.OnHit();
        if (Input.GetKeyDown(KeyCode.I)) DirtMound.OnShow();
    }

    /// <summary>Puts the player on the spawn point with the controller off for 0.1 s, so nothing moves or falls meanwhile.</summary>
    public void SetPosSpawnPlayer()
    {
        var player = _player != null ? _player : PlayerInteraction.Instance?.gameObject;
        var controller = _posSpawnPlayer == null ? null : player?.GetComponent<FirstPersonController>()?.Controller ?? player?.GetComponent<CharacterController>();
        if (controller != null) controller.enabled = false;
        if (player != null && _posSpawnPlayer != null)
        {
            player.transform.position = _posSpawnPlayer.position;
            player.transform.rotation = Quaternion.Identity;
        }
        var clock = DayCycleManager.Instance;
        if (!PlayerPrefsUtil.IsShowTutorialFirstLunch && clock is { IsLunchFreeTime: true })
            PopupDirectory.Show("TutorialLunch");
        var schedule = DataManager.Instance?.dayEventConfig;
        if (!PlayerPrefsUtil.IsShowTutorialFirstSleep && clock != null && schedule is not null && clock.TotalMinute >= schedule.EndDayMinute)
            CanvasManager.Instance?.Show<TutorialSleep>();
        _heldController = controller;
        DOVirtual.DelayedCallRecycled(0.1f, _releasePlayer ??= ReleasePlayer, true);
    }

    CharacterController? _heldController;
    Action? _releasePlayer;

    void ReleasePlayer()
    {
        GameplayScreen.Live?.ActiveWarning(false);
        if (_heldController != null) _heldController.enabled = true;
    }

    // A morning's and a lunch's soup made at load and put back in the pool: the new day's breakfast
    // takes a made one even while the lunch soup still stands.
    void PrewarmSoups()
    {
        var breakfast = SpawnSoup(posSpawnItem);
        var lunch = SpawnSoup(posSpawnItemOnLunch);
        PoolManager.Despawn(breakfast);
        PoolManager.Despawn(lunch);
    }

    /// <summary>An arrest given up: back on the spawn point with a fifth of the energy, and the dug terrain gone.</summary>
    public void ResetByPrisonerArrested()
    {
        // A climb still running would carry the player off the spawn point.
        RopeControl.Current?.StopClimb();
        SetPosSpawnPlayer();
        var data = DataManager.Instance;
        if (data == null) return;
        data.SetEnergyArrested();
        var map = MapManager.Instance;
        map?.ResetByPrisonerArrested();
        data.DeleteDataTerrain();
        map?.RegisterChunkColliders();
    }

    public void SpawnBreakfastItem()
    {
        if (_breakFastItem != null && _breakFastItem.gameObject.activeInHierarchy) return;
        FirebaseLogger.LogEvent(LogFirebaseEvent.breakfast);
        _breakFastItem = SpawnSoup(posSpawnItem);
        EventBus.Emit(EventName.SoupNewDayBubblePlace);
    }

    public void SpawnLunchItem() => SpawnSoup(posSpawnItemOnLunch);

    ItemInteract? SpawnSoup(Transform? place)
    {
        var data = DataManager.Instance?.DataEnergyItem.GetItemById(ENERGY_ITEM_ID);
        var template = LoadResourcesController.Instance?.LoadEnergyItem(ENERGY_ITEM_ID);
        if (data is null || template == null || place == null) return null;
        var go = PoolManager.Spawn(template, place.position, Quaternion.Identity);
        var item = go.GetComponent<ItemInteract>();
        item?.LoadData(data);
        return item;
    }

    /// <summary>Rolls of paper fly one after another from one point to another along a raised curve.</summary>
    public void SpawnToiletPaper(Vector3 startPos, Vector3 endPos)
    {
        if (toiletPaperTemplate == null) return;
        var seq = DOTween.Sequence();
        for (int i = 0; i < totalToiletPaper; i++)
        {
            seq.AppendCallback(() =>
            {
                var roll = PoolManager.Spawn(toiletPaperTemplate, startPos, Quaternion.Identity);
                roll.transform.localScale = Vector3.One;
                var middle = (startPos + endPos) * 0.5f + new Vector3(0f, TunnelRun.Engine.Random.Range(0f, 2f), 0f);
                roll.transform.DOPath(new[] { startPos, middle, endPos }, timeMoveBetween, PathType.CatmullRom)
                    .SetEase(Ease.OutCubic).OnComplete(() => PoolManager.Despawn(roll));
            });
            seq.AppendInterval(timeMoveBetween);
            seq.AppendInterval(0.1f);
        }
    }
}
