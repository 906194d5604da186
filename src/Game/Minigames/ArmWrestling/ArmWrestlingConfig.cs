/*
 * Turns the saved win streak into the numbers an arm-wrestling match runs on. On Start the
 * component copies the shared settings and then loads one level from the table, replacing its
 * pushes, bot delays and bar speeds. The match reads those values through the static Instance, so
 * they are zero until Start has run. A knock-out comes back through IncreaseDifficulty or
 * ResetDifficulty, which change the streak, tell listeners, reload the level and save, in that
 * order.
 */
using TunnelRun.Engine;

namespace TunnelRun.Game.Minigame.ArmWrestling;

/// <summary>The strength of one push.</summary>
public enum PowerLevel { Normal = 0, Strong = 1, VeryStrong = 2, ExtremelyStrong = 3 }

/// <summary>One push: its level, its weight in the bot's draw, its power (hundredths of the bar) and its icon colour.</summary>
[Serializable]
public struct PowerStats
{
    public PowerLevel level;
    /// <summary>
    /// Weights are summed in array order against a draw from 0 to 1 and are not normalised, so a
    /// set adding up to 1 gives each push exactly its share.
    /// </summary>
    public float ratio;
    public float power;
    public Color color;

    public PowerStats(PowerLevel level, float ratio, float power, Color color)
    {
        this.level = level; this.ratio = ratio; this.power = power; this.color = color;
    }
}

/// <summary>One difficulty level: the bot's rhythm, the pushes, and the knock-out bar's fill and drain.</summary>
[Serializable]
public struct LevelConfig
{
    public int idLevel;
    public float botNextTimeActionMin, botNextTimeActionMax;
    public PowerStats[] powers;
    public float defaultIncreaseSpeed;
    public float defaultDecreaseSpeed;
}

/// <summary>The level table and the values every level shares; entry 0 of the table is the fallback.</summary>
[Serializable]
public sealed class ArmWrestlingSettings : IDataTable
{
    public const string ContentPath = "Configuration/ArmWrestlingSettings";

    public List<LevelConfig> levelconfigs = new();
    public float timeBotWaitingBeforeWake = 3f;
    public float yellowZoneWidth = 30f;
    public float orangeZoneWidth = 10f;
    public float redZoneWidth = 5f;
    public float maxConfrontBarValue = 0.9f;
    public float confrontBarValueReturn = 0.7f;
    public float maxArmAngle = 50f;
    public float timePhase2Duration = 8f;
    public float pointerMoveSpeed = 600f;

    /// <summary>
    /// Returns null for a usable table, otherwise the first problem found, as text.
    /// </summary>
    public string? Validate()
    {
        if (levelconfigs.Count == 0) return "no levels";
        // GetLevelConfig falls back to index 0, so that entry has to be level 0.
        if (levelconfigs[0].idLevel != 0) return "the fallback level 0 is not first";
        foreach (var l in levelconfigs)
        {
            if (l.powers is not { Length: > 0 }) return "level " + l.idLevel + " has no pushes";
            // The negated comparison also rejects a NaN delay, which a plain min > max test would
            // let through; equal delays pass.
            if (!(l.botNextTimeActionMin <= l.botNextTimeActionMax)) return "level " + l.idLevel + " has its delays reversed";
        }
        return null;
    }

    /// <summary>
    /// The first entry with the id wins, so a duplicate further down has no effect. An empty table
    /// yields a default struct whose powers array is null, which the caller must handle.
    /// </summary>
    public LevelConfig GetLevelConfig(int levelId)
    {
        foreach (var c in levelconfigs)
            if (c.idLevel == levelId) return c;
        Debug.LogError("Cant find Level, use Default");
        return levelconfigs.Count > 0 ? levelconfigs[0] : default;
    }
}

/// <summary>
/// The live values of a match, from the level the saved win streak picks; answers the pushes and moves
/// the streak after a knock-out. Also holds the pause flag the tutorial raises.
/// </summary>
public sealed class ArmWrestlingGameConfigs : Component
{
    public const int MaxLevel = 8;

    public static ArmWrestlingGameConfigs? Instance { get; private set; }
    /// <summary>
    /// Static state outlives a world, so the reset clears it and the next component to wake can
    /// register itself.
    /// </summary>
    static ArmWrestlingGameConfigs() => World.WorldReset += () => Instance = null;

    public ArmWrestlingSettings armWrestlingSettings = new();
    public PowerStats[] powers = Array.Empty<PowerStats>();
    public event Action<int>? OnWinStreakChange;

    /// <summary>Draws r in [0, 1] for the bot.</summary>
    public Func<float> draw = () => Engine.Random.value;

    public float BotNextTimeActionMin { get; private set; }
    public float BotNextTimeActionMax { get; private set; }
    public float TimeBotWaitingBeforeWake { get; private set; }
    public float YellowZoneWidth { get; private set; }
    public float OrangeZoneWidth { get; private set; }
    public float RedZoneWidth { get; private set; }
    public float MaxConfrontBarValue { get; private set; }
    public float ConfrontBarValueReturn { get; private set; }
    public float MaxArmAngle { get; private set; }
    public float IncreaseSpeed { get; private set; }
    public float DecreaseSpeed { get; private set; }
    public float TimePhase2Duration { get; private set; }
    public float PointerMoveSpeed { get; private set; }
    public bool MinigameStop { get; set; }
    public int Level { get; private set; }

    protected override void Awake()
    {
        // The first component to wake keeps the role; a later one leaves it alone.
        if (Instance == null) Instance = this;
    }

    protected override void OnDestroy()
    {
        // Destroying a second copy must not unregister the one in use.
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start() => GetDefaultValues(Data.ArmWrestlingWinStreak);

    static MiniGameData Data => SaveManager.Instance?.MiniGameData ?? s_unsaved;
    /// <summary>
    /// Stands in when there is no save, so the streak still counts in memory although nothing is
    /// written.
    /// </summary>
    static readonly MiniGameData s_unsaved = new();

    public void GetDefaultValues(int winstreak)
    {
        var s = armWrestlingSettings;
        TimeBotWaitingBeforeWake = s.timeBotWaitingBeforeWake;
        YellowZoneWidth = s.yellowZoneWidth;
        OrangeZoneWidth = s.orangeZoneWidth;
        RedZoneWidth = s.redZoneWidth;
        MaxConfrontBarValue = s.maxConfrontBarValue;
        ConfrontBarValueReturn = s.confrontBarValueReturn;
        MaxArmAngle = s.maxArmAngle;
        TimePhase2Duration = s.timePhase2Duration;
        PointerMoveSpeed = s.pointerMoveSpeed;
        UpdateIndexWithLevel(winstreak);
    }

    public void UpdateIndexWithLevel(int idLevel)
    {
        // Only the level is clamped, not the streak: a streak of 12 plays level 8 while 12 stays
        // saved and displayed.
        Level = Math.Clamp(idLevel, 0, MaxLevel);
        var c = armWrestlingSettings.GetLevelConfig(Level);
        // A default config carries null here; an empty array keeps the loops below working.
        powers = c.powers ?? Array.Empty<PowerStats>();
        BotNextTimeActionMin = c.botNextTimeActionMin;
        BotNextTimeActionMax = c.botNextTimeActionMax;
        IncreaseSpeed = c.defaultIncreaseSpeed;
        DecreaseSpeed = c.defaultDecreaseSpeed;
    }

    /// <summary>
    /// An unknown level gives a push of zero power with a fully transparent icon, so using it
    /// changes nothing and shows nothing.
    /// </summary>
    public PowerStats GetStats(PowerLevel level)
    {
        foreach (var p in powers)
            if (p.level == level) return p;
        return new PowerStats(PowerLevel.Normal, 0f, 0f, new Color(0, 0, 0, 0));
    }

    /// <summary>
    /// Walks the running total of the weights until it passes the draw. With ratios 0.5, 0.3 and
    /// 0.2 and r = 0.6, the total 0.5 is not enough and 0.8 is, so the second push is taken.
    /// </summary>
    public PowerStats GetRandomStats()
    {
        if (powers.Length == 0) return GetStats(PowerLevel.Normal);
        float r = draw();
        float sum = 0f;
        foreach (var p in powers)
        {
            sum += p.ratio;
            if (r < sum) return p;
        }
        // Reached when r is at or above the total, for instance r = 1 with weights adding up to 1,
        // or r = 0.9 with weights adding up to 0.8.
        return powers[0];
    }

    public void IncreaseDifficulty()
    {
        var d = Data;
        d.ArmWrestlingWinStreak += 1;
        // Listeners run before the level is reloaded, so one that reads Level or powers here still
        // sees the old values.
        OnWinStreakChange?.Invoke(d.ArmWrestlingWinStreak);
        UpdateIndexWithLevel(d.ArmWrestlingWinStreak);
        SaveManager.Instance?.SaveMiniGameData();
    }

    /// <summary>
    /// A loss drops the streak straight to 0 rather than one step, and level 0 is loaded at once.
    /// </summary>
    public void ResetDifficulty()
    {
        Data.ArmWrestlingWinStreak = 0;
        OnWinStreakChange?.Invoke(0);
        UpdateIndexWithLevel(0);
        SaveManager.Instance?.SaveMiniGameData();
    }
}
