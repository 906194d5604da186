/*
 * Keeps player settings, tutorial flags, counters, resource amounts and placed lamps in the
 * preference store. PlayerPrefsUtil goes to the store on every read and write, so it holds no copy
 * that could go stale. DataPlayerManager builds on it for the sound and music switches and adds
 * side effects, such as driving the music or announcing a resource change. Lamps differ: they are
 * also held in the static lampData, which LoadLampData fills from one JSON string and SaveLampData
 * rebuilds from the lamps in MapManager.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Typed access to the game's flags and counters in the preference store. A bool is stored as 1/0 and reads true only for 1.</summary>
public static class PlayerPrefsUtil
{
    /// <summary>
    /// The default goes through the same 1/0 test as a stored value, so a missing key reads as def:
    /// true becomes 1, and 1 == 1 holds.
    /// </summary>
    static bool GetBool(string key, bool def) => PlayerPrefs.GetInt(key, def ? 1 : 0) == 1;
    static void SetBool(string key, bool v) => PlayerPrefs.SetInt(key, v ? 1 : 0);

    /// <summary>
    /// The key strings are the saved format. Changing one makes existing players fall back to the
    /// default given in the getter, here sound on.
    /// </summary>
    public static bool IsSoundEnable { get => GetBool("is_sound_enable", true); set => SetBool("is_sound_enable", value); }
    public static bool IsMusicEnable { get => GetBool("is_music_enable", true); set => SetBool("is_music_enable", value); }
    public static string MineOpened { get => PlayerPrefs.GetString("mine_opened", ""); set => PlayerPrefs.SetString("mine_opened", value); }
    public static int TutCheckFirstEnergy { get => PlayerPrefs.GetInt("check_first_energy", 0); set => PlayerPrefs.SetInt("check_first_energy", value); }
    public static int TutCheckFirstInventoryFull { get => PlayerPrefs.GetInt("check_first_inventory_full", 0); set => PlayerPrefs.SetInt("check_first_inventory_full", value); }
    public static int TutCheckFirstDynamite { get => PlayerPrefs.GetInt("check_first_dynamite", 0); set => PlayerPrefs.SetInt("check_first_dynamite", value); }
    public static int TutCheckFirstRope { get => PlayerPrefs.GetInt("check_first_rope", 0); set => PlayerPrefs.SetInt("check_first_rope", value); }
    public static bool IsShowPopupWelcome { get => GetBool("is_show_popup_welcome", false); set => SetBool("is_show_popup_welcome", value); }
    public static int PlayerDigMetter { get => PlayerPrefs.GetInt("player_dig_metter", 0); set => PlayerPrefs.SetInt("player_dig_metter", value); }
    public static bool IsShowTutorialFirstLunch { get => GetBool("is_show_tutorial_first_lunch", false); set => SetBool("is_show_tutorial_first_lunch", value); }
    public static bool IsShowTutorialFirstSleep { get => GetBool("is_show_tutorial_first_sleep", false); set => SetBool("is_show_tutorial_first_sleep", value); }
    public static int CheckFirstOpenGame { get => PlayerPrefs.GetInt("check_first_open_game", 0); set => PlayerPrefs.SetInt("check_first_open_game", value); }
    public static int CheckFirstInteractBoss { get => PlayerPrefs.GetInt("check_first_interact_boss", 0); set => PlayerPrefs.SetInt("check_first_interact_boss", value); }
    public static int currentDialogueBossIndex { get => PlayerPrefs.GetInt("current_dialogue_boss_index", 0); set => PlayerPrefs.SetInt("current_dialogue_boss_index", value); }
    public static bool GetBossItemFirstTime { get => GetBool("get_boss_item_first_time", false); set => SetBool("get_boss_item_first_time", value); }
    public static bool IsClaimRewardCompleteTutorial { get => GetBool("claim_reward_complete_tutorial", false); set => SetBool("claim_reward_complete_tutorial", value); }
    public static bool HadShowBuyShovelTutorial { get => GetBool("had_show_buy_shovel_tutorial", false); set => SetBool("had_show_buy_shovel_tutorial", value); }
    public static int SoupNewDayBubblePlace { get => PlayerPrefs.GetInt("soup_new_day_bubble_place", 0); set => PlayerPrefs.SetInt("soup_new_day_bubble_place", value); }
    public static int CountSessionCheckShowPopupInternet { get => PlayerPrefs.GetInt("count_session_check_show_popup_internet", 0); set => PlayerPrefs.SetInt("count_session_check_show_popup_internet", value); }
    /// <summary>
    /// Adding to a counter through the property is a read followed by a separate write; a missing
    /// key starts at 0.
    /// </summary>
    public static int CountTotalCallShowAdsWhenNoInternet { get => PlayerPrefs.GetInt("count_total_call_show_ads_when_no_internet", 0); set => PlayerPrefs.SetInt("count_total_call_show_ads_when_no_internet", value); }
}

public enum eSettingElement { Sound = 0, Music = 1, Vibration = 2 }

/// <summary>One placed lamp, stored only inside "lamp_data".</summary>
public sealed class LampData
{
    /// <summary>
    /// The p fields take transform.position and the r fields transform.eulerAngles, as SaveLampData
    /// fills them. Their names are also the names in the stored JSON, so renaming one would lose
    /// that value from existing saves.
    /// </summary>
    public float px;
    public float py;
    public float pz;
    public float rx;
    public float ry;
    public float rz;

    /// <summary>
    /// System.Text.Json by default prefers a public constructor without parameters, so loading
    /// creates an empty object and then fills it.
    /// </summary>
    public LampData() { }
    public LampData(float px, float py, float pz, float rx, float ry, float rz)
    {
        this.px = px; this.py = py; this.pz = pz; this.rx = rx; this.ry = ry; this.rz = rz;
    }
}

/// <summary>Placed lamps, settings switches, camera rotation speed and upgrade levels in the preference store.</summary>
public static partial class DataPlayerManager
{
    public const int MaxHealth = 100;
    public const float MinRotateSpeed = 2f;
    public const float MaxRotateSpeed = 10f;
    const string KeyLampData = "lamp_data";

    /// <summary>
    /// Null means nothing stored, nothing readable or not loaded yet; saving with no lamps placed
    /// gives an empty array instead, so readers must handle both.
    /// </summary>
    public static LampData[]? lampData;

    /// <summary>
    /// Static fields outlive a world, so a reset drops them to keep old lamps out of the next one.
    /// The stored text is not touched, and LoadLampData has to run again to bring the lamps back.
    /// </summary>
    static DataPlayerManager() { World.WorldReset += () => { lampData = null; s_energyOffer = null; }; }

    /// <summary>
    /// Replaces lampData in every case. Text that does not parse gives a warning and null rather
    /// than an exception, and the stored string stays as it was until the next save.
    /// </summary>
    public static void LoadLampData()
    {
        var s = PlayerPrefs.GetString(KeyLampData, "");
        if (string.IsNullOrEmpty(s)) { lampData = null; return; }
        try { lampData = System.Text.Json.JsonSerializer.Deserialize<LampData[]>(s, JsonSettings.Compact); }
        catch (Exception e)
        {
            Debug.LogWarning("[DataPlayerManager] lamp_data does not parse, no lamps restored: " + e.Message);
            lampData = null;
        }
    }

    /// <summary>
    /// Writes the whole set anew from MapManager.allLamps, so a lamp missing from that list
    /// disappears from the save. Null entries are skipped: three entries with one null give an
    /// array of two.
    /// </summary>
    public static void SaveLampData()
    {
        var list = new List<LampData>();
        foreach (var lamp in MapManager.allLamps)
        {
            if (lamp == null) continue;
            var (p, e) = (lamp.transform.position, lamp.transform.eulerAngles);
            list.Add(new LampData(p.X, p.Y, p.Z, e.X, e.Y, e.Z));
        }
        var arr = list.ToArray();
        // The array that is serialized also becomes lampData, so memory and store agree without a
        // reload.
        lampData = arr;
        PlayerPrefs.SetString(KeyLampData, System.Text.Json.JsonSerializer.Serialize(arr, JsonSettings.Compact));
    }

    /// <summary>
    /// An element without its own case reads the music switch, matching the default branch of
    /// ChangeSetting. Vibration counts as on until a value is stored.
    /// </summary>
    public static bool GetSetting(eSettingElement element) => element switch
    {
        eSettingElement.Sound => PlayerPrefsUtil.IsSoundEnable,
        eSettingElement.Vibration => PlayerPrefs.GetInt("key_config_vibrate", 1) == 1,
        _ => PlayerPrefsUtil.IsMusicEnable,
    };

    public static void ChangeSetting(eSettingElement element, bool value)
    {
        switch (element)
        {
            case eSettingElement.Sound:
                PlayerPrefsUtil.IsSoundEnable = value;
                break;
            case eSettingElement.Vibration:
                // GetSetting reads "key_config_vibrate" directly, so it sees this change only if
                // the helper stores it as 1 or 0 under that key.
                GameHelper.ChangeSettingVibrate(value);
                break;
            case eSettingElement.Music:
                PlayerPrefsUtil.IsMusicEnable = value;
                // The preference is stored before the audio is touched, so the choice is kept even
                // when there is no AudioManager; playback is then left alone.
                var audio = AudioManager.Instance;
                if (!PlayerPrefsUtil.IsMusicEnable) audio?.StopMusic(true, -1f);
                else if (audio != null)
                {
                    audio.ResumeMusic();
                    audio.PlayPlaylist(true);
                    audio.SetMusicVolume(0.5f);
                }
                break;
            default:
                // Stores the music switch without starting or stopping playback, unlike the Music
                // case.
                PlayerPrefsUtil.IsMusicEnable = value;
                break;
        }
    }

    /// <summary>Read: the stored speed, not clamped; write: clamped to 2..10.</summary>
    public static float RotateSpeed
    {
        get => PlayerPrefs.GetFloat("game_rotate_speed", 6f);
        // A value outside the limits is pulled to the nearer one: 12 is stored as 10 and 0.5 as 2.
        set => PlayerPrefs.SetFloat("game_rotate_speed", Math.Clamp(value, MinRotateSpeed, MaxRotateSpeed));
    }

    /// <summary>
    /// Inventory is asked from DataManager and gives 0 while there is none. Other types come from
    /// the store, where -1 marks an amount never set, distinct from a stored 0; callers must handle
    /// it before calculating.
    /// </summary>
    public static int GetRes(eResourceType type)
    {
        if (type == eResourceType.Inventory)
        {
            var dm = DataManager.Instance;
            return dm != null ? dm.TotalInventory : 0;
        }
        return PlayerPrefs.GetInt("game_res_" + type, -1);
    }

    public static void SetRes(eResourceType type, int value)
    {
        // The key contains the enum member's name, so renaming a member of eResourceType would
        // lose its saved amount. The value is stored without a range check, and before the event,
        // so that listeners reading the store find the new amount.
        PlayerPrefs.SetInt("game_res_" + type, value);
        EventBus.Emit(EventName.OnUpdateCurrency);
    }
}
