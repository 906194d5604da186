/*
 * Forwards typed reads, writes, key checks and deletes to the engine's PlayerPrefs under the same
 * keys, keeping no cache, so values set here and there are one store.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The SDK's preference access: passes straight through to the engine's store.</summary>
public static class PlayerPrefsBase
{
    /// <summary>
    /// With the default omitted, a stored 0 and a missing key both read as 0; HasKey tells them
    /// apart.
    /// </summary>
    public static int GetInt(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => PlayerPrefs.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => PlayerPrefs.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => PlayerPrefs.SetInt(key, value);
    public static void SetFloat(string key, float value) => PlayerPrefs.SetFloat(key, value);
    public static void SetString(string key, string value) => PlayerPrefs.SetString(key, value);
    public static bool HasKey(string key) => PlayerPrefs.HasKey(key);
    public static void DeleteKey(string key) => PlayerPrefs.DeleteKey(key);
    public static void Save() => PlayerPrefs.Save();
}
