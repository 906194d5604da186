using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Which mines were opened and which hard rocks broken, by their index in the scene's lists, in the order it happened.</summary>
public sealed class MineOpenedData
{
    public List<int> idMines = new();
    public List<int> hardRocks = new();
}

/// <summary>
/// The buried mines and the hard rocks. A mine's or rock's identity is its index in the scene's list,
/// so the lists only ever grow at their ends; the opened and broken indices are kept in "mine_opened".
/// </summary>
public sealed class MineManager : SingletonMono<MineManager>
{
    public List<Mine> mines = new();
    public List<HardRock> hardRocks = new();
    public float timeDelayCheck = 5f;
    public PlayerInteraction? player;
    public MineOpenedData data = new();
    float time;
    public List<Mine> availableMines = new();

    /// <summary>The live instance, never a new one.</summary>
    public static MineManager? Current => IsNull ? null : Instance;

    protected override void Start()
    {
        player = PlayerInteraction.Instance;
        LoadMineData();
        foreach (var m in mines) if (m != null) m.gameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (!DetectorMachine.IsNull) DetectorMachine.Instance?.CheckPowToNearestMine();
        if (time > 0f) time -= Time.deltaTime;
        else
        {
            time = timeDelayCheck;
            CheckMineActive();
        }
    }

    public void LoadMineData()
    {
        var saved = Parse(PlayerPrefsUtil.MineOpened);
        data = saved ?? new MineOpenedData();
        // Nothing readable: a fresh record is written at once.
        if (saved is null) Save();
        for (int i = 0; i < mines.Count; i++)
            if (mines[i] != null) mines[i].SetActiveChest(!data.idMines.Contains(i));
        RebuildAvailable();
        LoadHardRocks();
    }

    static MineOpenedData? Parse(string text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        try
        {
            var d = JsonUtility.FromJson<MineOpenedData>(text);
            if (d is null) return null;
            d.idMines ??= new();
            d.hardRocks ??= new();
            return d;
        }
        catch (Exception) { return null; }
    }

    void Save()
    {
        PlayerPrefsUtil.MineOpened = JsonUtility.ToJson(data);
        PlayerPrefs.Save();
    }

    void RebuildAvailable()
    {
        availableMines = new List<Mine>();
        for (int i = 0; i < mines.Count; i++)
            if (mines[i] != null && !data.idMines.Contains(i)) availableMines.Add(mines[i]);
    }

    /// <summary>A mine is only live while the player is less than 10 m above it.</summary>
    public void CheckMineActive()
    {
        var p = player != null ? player : PlayerInteraction.Instance;
        if (p == null) return;
        float y = p.transform.position.Y;
        foreach (var m in mines)
            if (m != null) m.gameObject.SetActive(y < m.transform.position.Y + 10f);
    }

    /// <summary>The chest of a mine was opened (<paramref name="mine"/> is the chest's parent).</summary>
    public void UpdateMineOpened(Transform? mine)
    {
        var m = mine == null ? null : mine.GetComponent<Mine>();
        if (m == null) return;
        int i = mines.IndexOf(m);
        if (i < 0) return;
        data.idMines.Add(i);
        Save();
        RebuildAvailable();
    }

    public void UpdateHardRock(HardRock rock)
    {
        int i = hardRocks.IndexOf(rock);
        if (i < 0) return;
        data.hardRocks.Add(i);
        Save();
    }

    public void LoadHardRocks()
    {
        for (int i = 0; i < hardRocks.Count; i++)
            if (hardRocks[i] != null && data.hardRocks.Contains(i)) hardRocks[i].gameObject.SetActive(false);
    }
}

/// <summary>A buried mine: a treasure chest in the soil.</summary>
public sealed class Mine : Component
{
    public Transform? treasureChest;

    public void SetActiveChest(bool active)
    {
        if (treasureChest != null) treasureChest.gameObject.SetActive(active);
    }
}

/// <summary>A rock only dynamite breaks (on the terrain layer, so the view ray reports it).</summary>
public sealed class HardRock : Component
{
    public void OnImpact()
    {
        gameObject.SetActive(false);
        MineManager.Current?.UpdateHardRock(this);
    }
}

/// <summary>A mine's chest: opened with a tap, it pays out 10 to 14 dug items and shrinks away; the mine is then spent.</summary>
public sealed class TreasureChestInteractableObject : InteractableObject
{
    public override InteractionObjectType interactionObjectType => InteractionObjectType.TreasureChest;

    public override void OnInteract()
    {
        base.OnInteract();
        // One payout per chest: a second tap while it opens pays nothing more.
        if (!_isInteractable) return;
        _isInteractable = false;
        DOVirtual.DelayedCall(0.5f, Open, true);
    }

    void Open()
    {
        if (this == null) return;
        var from = PlayerInteraction.Instance;
        MapManager.Instance?.SpawnItemAtTreasureChest(transform.position, from != null ? from.transform.position : transform.position, TunnelRun.Engine.Random.Range(10, 15));
        MineManager.Current?.UpdateMineOpened(transform.parent);
        transform.DOScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).SetDelay(1f)
            .OnComplete(() => { if (this != null) gameObject.SetActive(false); });
    }
}

public enum PlowType { Minimum = 0, Medium = 1, Maximum = 2 }

/// <summary>
/// The metal detector in the player's view: shown while an unopened mine is in range, beeping,
/// pointing up or down toward the closest one and lighting one to three dots by the distance of the
/// nearest one ahead. Too close, it falls silent.
/// </summary>
public sealed class DetectorMachine : SingletonMono<DetectorMachine>
{
    static readonly RegionLog s_log = new("DetectorMachine");

    public float maxCheckDistance = 10f;
    public float mediumThreshold = 7f;
    public float maximumThreshold = 4f;
    public float minimumThreshold = 4f;
    public float viewAngle = 45f;
    public MeshRenderer? detectorModel;
    public Texture2D? upTexture;
    public Texture2D? downTexture;
    PlowType currentPlowType = PlowType.Minimum;
    public List<MeshRenderer> dots = new();
    public Transform? nearestMine;
    public Transform? closestMine;
    public float nearestDistance = float.MaxValue;
    public PlayerInteraction? player;
    public bool isMineInRange;
    public Renderer? detectorRenderer;

    public PlowType CurrentPlowType { get => currentPlowType; set => currentPlowType = value; }

    protected override void Start()
    {
        player = PlayerInteraction.Instance;
        detectorRenderer = detectorModel != null ? detectorModel.GetComponent<Renderer>() : null;
        if (detectorRenderer == null) s_log.Error(true, "Detector model must have a renderer component!");
        else
        {
            var mats = detectorRenderer.sharedMaterials;
            _screen = mats.Length > 1 ? mats[1] : null;
        }
        foreach (var d in dots) if (d != null) d.enabled = false;
    }

    public void CheckPowToNearestMine()
    {
        currentPlowType = PlowType.Minimum;
        nearestMine = null;
        closestMine = null;
        nearestDistance = float.MaxValue;
        isMineInRange = false;
        var manager = MineManager.Current;
        if (manager == null || manager.availableMines.Count == 0)
        {
            ShowModel(false);
            SetBeep(false);
            return;
        }
        var p = player != null ? player : PlayerInteraction.Instance;
        if (p == null) return;
        var from = p.transform.position;
        var forward = p.transform.forward;
        float closest = float.MaxValue;
        foreach (var mine in manager.availableMines)
        {
            if (mine == null || !mine.gameObject.activeInHierarchy) continue;
            var to = mine.transform.position - from;
            float d = to.Length();
            if (d >= maxCheckDistance) continue;
            isMineInRange = true;
            if (d < closest)
            {
                closest = d;
                closestMine = mine.transform;
            }
            if (Angle(forward, to.Normalized()) < viewAngle && d < nearestDistance)
            {
                nearestMine = mine.transform;
                nearestDistance = d;
            }
        }
        if (closest < minimumThreshold) isMineInRange = false;
        ShowModel(isMineInRange);
        SetBeep(isMineInRange);
        if (isMineInRange && closestMine != null && ScreenMaterial() is { } screen)
            screen.mainTexture = from.Y > closestMine.position.Y ? downTexture : upTexture;
        if (nearestMine != null)
        {
            if (nearestDistance <= maximumThreshold) currentPlowType = PlowType.Maximum;
            else if (nearestDistance <= mediumThreshold) currentPlowType = PlowType.Medium;
        }
        UpdateDots();
    }

    /// <summary>Started once on entering range: starting the loop again every frame would restart the beep.</summary>
    void SetBeep(bool on)
    {
        if (on == _beeping) return;
        _beeping = on;
        var audio = AudioManager.Instance;
        if (on) audio?.PlayLoopSFX(AudioName.AUDIO_DETECTOR, 0.3f);
        else audio?.StopLoopSFX(AudioName.AUDIO_DETECTOR, false, 0.15f);
    }

    /// <summary>Degrees between two directions; 0 when either is (almost) zero.</summary>
    static float Angle(Vector3 a, Vector3 b)
    {
        float den = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (den < 1e-15f) return 0f;
        float cos = Math.Clamp(Vector3.Dot(a, b) / den, -1f, 1f);
        return MathF.Acos(cos) * Mathf.Rad2Deg;
    }

    void ShowModel(bool show)
    {
        if (detectorModel != null) detectorModel.enabled = show;
    }

    Material? _screen;
    bool _beeping;

    /// <summary>True while the detector's beep loop is on.</summary>
    public bool IsBeeping => _beeping;

    /// <summary>The second material carries the arrow and the pulse.</summary>
    Material? ScreenMaterial() => _screen;

    public void UpdateDots()
    {
        SetDot(0, isMineInRange);
        SetDot(1, isMineInRange && currentPlowType is PlowType.Medium or PlowType.Maximum);
        SetDot(2, isMineInRange && currentPlowType == PlowType.Maximum);
    }

    void SetDot(int i, bool on)
    {
        if (i < dots.Count && dots[i] != null) dots[i].enabled = on;
    }

    /// <summary>The lit dots pulse between red and cyan once a second; the screen greys with them.</summary>
    protected override void Update()
    {
        float a = 0.5f - MathF.Abs(Time.time % 1f - 0.5f);
        foreach (var d in dots)
            if (d != null && d.enabled && d.sharedMaterial is { } m) m.color = new Color(1f - a, a, a, 1f);
        if (ScreenMaterial() is { } screen) screen.color = new Color(0.5f + 0.5f * a, 0.5f + 0.5f * a, 0.5f + 0.5f * a, 1f);
    }
}
