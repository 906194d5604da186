using System.Security.Cryptography;
using System.Text;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The SDK's engine-log lines: they begin "orvkit: " and are off unless switched on.</summary>
public static class SdkLog
{
    public const string Prefix = "orvkit: ";

    /// <summary>Switch for the SDK's debug lines (off by default).</summary>
    public static bool Enabled { get; set; }

    public static void Log(string message) { if (Enabled) Debug.Log(Prefix + message); }
    public static void Warning(string message) { if (Enabled) Debug.LogWarning(Prefix + message); }

    /// <summary>Errors are written whatever the switch says: they are rare and someone must see them.</summary>
    public static void Error(string message) => Debug.LogError(Prefix + message);

    /// <summary>
    /// A stable, non-reversible tag for an identifier (device id, advertising id, consent text) so log
    /// lines can be correlated without the value itself ever appearing.
    /// </summary>
    public static string Redact(string? value)
    {
        if (string.IsNullOrEmpty(value)) return "<empty>";
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(value));
        return "#" + Convert.ToHexStringLower(hash, 0, 4) + "(len " + value.Length + ")";
    }
}
