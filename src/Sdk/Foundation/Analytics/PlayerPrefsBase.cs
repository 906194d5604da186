/*
 * Reads and writes preferences in the engine's PlayerPrefs store through two doors: a shared
 * instance for the SDK and static methods for the analytics wrappers. Neither adds a prefix, so
 * the same key names the same entry through both.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The SDK root's preference access: every key passes through to the engine's store unchanged.</summary>
public sealed class PlayerPrefsBase
{
    static PlayerPrefsBase? s_instance;

    /// <summary>
    /// Created on first access, then reused; the stored values live in PlayerPrefs, not in this
    /// object.
    /// </summary>
    public static PlayerPrefsBase Instance => s_instance ??= new PlayerPrefsBase();

    /// <summary>Kept for callers; it changes nothing.</summary>
    public bool checkHas = true;

    /// <summary>
    /// The accessors below pass their key straight on without calling this, so a mapping added here
    /// alone would not reach them.
    /// </summary>
    public string getKey(string key) => key;
    public int getInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);
    public void setInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public float getFloat(string key, float defaultValue = 0f) => PlayerPrefs.GetFloat(key, defaultValue);
    public void setFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public string getString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);
    public void setString(string key, string value) => PlayerPrefs.SetString(key, value);
    public bool HasKey(string key) => PlayerPrefs.HasKey(key);
}

/// <summary>Thin preference access of the game's analytics wrappers.</summary>
public static class LogPrefs
{
    /// <summary>
    /// Only a stored 1 reads as true: a missing key with default true asks for 1 and gives true,
    /// while a stored 2 gives false whatever the default.
    /// </summary>
    public static bool GetBool(string key, bool defaultValue) => PlayerPrefs.GetInt(key, defaultValue ? 1 : 0) == 1;
    public static void SetBool(string key, bool value) => PlayerPrefs.SetInt(key, value ? 1 : 0);
    public static string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
}
