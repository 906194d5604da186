/*
 * Stores level counters and resource balances as integers in the preference store under keys
 * beginning with "game_res_". The Common level is also cached in memory, while other levels and
 * balances are read from the store each time. Raising any other level raises Common as well.
 * Balance changes, immediate or delayed, end in ChangeRes, which works out the new amount, informs
 * the callback and optional logs, then writes it. A world reset clears the cache and timings but
 * leaves stored values alone.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

public enum Level_type { Common = 0, Normal = 1 }

/// <summary>
/// Member names, lower-cased, form the storage keys (GOLD is kept under "game_res_gold"), so
/// renaming a member detaches it from balances already saved.
/// </summary>
public enum RES_type { NONE = -1, GOLD = 0, Ticket = 1, Heart = 2, AddHole = 3, BreakObject = 4, ClearHole = 5, UnlimitedHeart = 6 }

/// <summary>A resource record.</summary>
public sealed class ResData
{
    public RES_type resType = RES_type.NONE;
    public int amount;
}

/// <summary>The SDK's level counters and a small resource ledger, kept in the preference store.</summary>
public static class GameRes
{
    const string KeyCommon = "game_res_lv_cm";
    const string KeyLevelPrefix = "game_res_lv_";
    const string KeyOldLevel = "game_res_level";
    const string KeyResPrefix = "game_res_";

    /// <summary>
    /// A negative value means not loaded yet; LevelCommon then reads the store, with 1 for an
    /// absent key.
    /// </summary>
    static int lvCommon;
    public static long timeStartGame, timeEndGame;
    public static float duarationPlayLv;

    /// <summary>
    /// Reset must run before first use: the field's natural 0 would pass for a loaded level,
    /// whereas -1 forces a read.
    /// </summary>
    static GameRes() { Reset(); World.WorldReset += Reset; }
    static void Reset() { lvCommon = -1; timeStartGame = timeEndGame = 0; duarationPlayLv = 0; }

    /// <summary>
    /// Normal gives "game_res_lv_normal". Invariant casing keeps the key identical whatever the
    /// device's culture.
    /// </summary>
    static string LevelKey(Level_type type) => KeyLevelPrefix + type.ToString().ToLowerInvariant();
    static string ResName(RES_type type) => type.ToString().ToLowerInvariant();

    public static int LevelCommon()
    {
        if (lvCommon < 0) lvCommon = PlayerPrefsBase.Instance.getInt(KeyCommon, 1);
        return lvCommon;
    }

    public static int GetLevel(Level_type type) => type == Level_type.Common ? LevelCommon() : PlayerPrefsBase.Instance.getInt(LevelKey(type), 1);

    /// <summary>
    /// The name goes into the key unchanged, so "normal" shares the counter of Level_type.Normal
    /// but "Normal" does not.
    /// </summary>
    public static int GetLevel(string? name) => string.IsNullOrEmpty(name) ? LevelCommon() : PlayerPrefsBase.Instance.getInt(KeyLevelPrefix + name, 1);

    public static void SetLevel(Level_type type, int value)
    {
        if (type == Level_type.Common) SetCommon(value);
        else PlayerPrefsBase.Instance.setInt(LevelKey(type), value);
    }

    public static void SetLevel(string? name, int value)
    {
        if (string.IsNullOrEmpty(name)) SetCommon(value);
        else PlayerPrefsBase.Instance.setInt(KeyLevelPrefix + name, value);
    }

    /// <summary>
    /// Cache and store are written together; writing KeyCommon elsewhere would leave LevelCommon
    /// answering the old value.
    /// </summary>
    static void SetCommon(int value) { lvCommon = value; PlayerPrefsBase.Instance.setInt(KeyCommon, value); }

    public static void IncreaseLevel(Level_type type)
    {
        // With Common at 5 and Normal at 3, raising Normal gives 6 and 4; raising Common gives 6
        // and touches nothing else.
        SetCommon(LevelCommon() + 1);
        if (type != Level_type.Common) PlayerPrefsBase.Instance.setInt(LevelKey(type), GetLevel(type) + 1);
    }

    public static void IncreaseLevel(string? name)
    {
        SetCommon(LevelCommon() + 1);
        if (!string.IsNullOrEmpty(name)) PlayerPrefsBase.Instance.setInt(KeyLevelPrefix + name, GetLevel(name) + 1);
    }

    /// <summary>Carries the counter of older versions over to the Normal counter when it is ahead.</summary>
    public static void transLevelOld2New()
    {
        int old = PlayerPrefsBase.Instance.getInt(KeyOldLevel, 1);
        // Moves the counter up only: old 12 against Normal 5 stores 12, and a repeat run changes
        // nothing. Common is not adjusted.
        if (old > GetLevel(Level_type.Normal)) SetLevel(Level_type.Normal, old);
    }

    public static void startLevel() { timeStartGame = SdkUtil.CurrentTimeMilis(); duarationPlayLv = 0; }
    public static void endLevel() { timeEndGame = timeStartGame >= 1 ? SdkUtil.CurrentTimeMilis() : 0; }

    public static int getRes(RES_type type, int defaultValue) => getRes(ResName(type), defaultValue);

    /// <summary>The balance; an absent key takes a non-zero default (stored) or answers 0.</summary>
    public static int getRes(string name, int defaultValue)
    {
        var key = KeyResPrefix + name;
        // HasKey tells a balance spent down to 0 from one never stored, so a starting default of
        // 100 is granted once and not again after the player runs out.
        if (PlayerPrefsBase.Instance.HasKey(key)) return PlayerPrefsBase.Instance.getInt(key, 0);
        if (defaultValue != 0) { PlayerPrefsBase.Instance.setInt(key, defaultValue); return defaultValue; }
        return 0;
    }

    public static bool isAddRes(RES_type type, int amount) => isAddRes(ResName(type), amount);
    /// <summary>
    /// Added as long because an int sum could wrap negative and refuse a gain. With a balance of 5,
    /// -5 is allowed and -6 is not.
    /// </summary>
    public static bool isAddRes(string name, int amount) => (long)getRes(name, 0) + amount >= 0;

    public static bool AddRes(RES_type type, int amount, string desUpdate = "", bool isLog = false, Action<int, int>? cbAddRes = null, float delayTime = 0f)
        => AddRes(ResName(type), amount, desUpdate, isLog, cbAddRes, delayTime);

    /// <summary>Changes a balance now, or after <paramref name="delayTime"/> seconds on the main thread (answering true at once).</summary>
    public static bool AddRes(string name, int amount, string desUpdate = "", bool isLog = false, Action<int, int>? cbAddRes = null, float delayTime = 0f)
    {
        if (delayTime > 0f)
        {
            // The balance is read when the delayed call runs, not now, so changes made meanwhile
            // count. Its result is dropped.
            DelayedCalls.Schedule(delayTime, () => ChangeRes(name, amount, desUpdate, isLog, cbAddRes));
            return true;
        }
        return ChangeRes(name, amount, desUpdate, isLog, cbAddRes);
    }

    /// <summary>
    /// Answers false when the amount exceeds the balance, and then stores 0: balance 5 with -8
    /// passes 5 and -3 to the callback and leaves 0.
    /// </summary>
    static bool ChangeRes(string name, int amount, string desUpdate, bool isLog, Action<int, int>? cbAddRes)
    {
        int old = getRes(name, 0);
        long sum = (long)old + amount;
        int now = (int)Math.Clamp(sum, int.MinValue, int.MaxValue);
        // Runs before the write, so a callback that calls getRes still sees the old balance; it
        // should use its second argument.
        cbAddRes?.Invoke(old, now);
        if (isLog)
        {
            var ps = new Dictionary<string, string> { ["gold"] = amount.ToString(System.Globalization.CultureInfo.InvariantCulture), ["des"] = desUpdate ?? "" };
            // The amount keeps its sign in the log, and 0 counts as spending.
            AdjustHelper.LogEvent(amount >= 1 ? AdjustEventName.ResGet : AdjustEventName.ResSpend, ps);
            LogEventApi.Instance.logResource(LevelCommon(), amount >= 1 ? "source" : "sink", name, 1, name, amount, old, now, desUpdate ?? "");
        }
        // Sums past the int range count as the largest or smallest balance, not as a wrapped one.
        if (sum >= 0)
        {
            PlayerPrefsBase.Instance.setInt(KeyResPrefix + name, now);
            return true;
        }
        PlayerPrefsBase.Instance.setInt(KeyResPrefix + name, 0);
        return false;
    }
}
