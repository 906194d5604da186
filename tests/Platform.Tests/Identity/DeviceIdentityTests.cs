/*
 * Checks that the device id is derived from a salt stored in the data folder, so it differs
 * between installations and stays the same within one. Each headless host stands for one start of
 * the program on a given folder. An id configured in PlatformSettings takes precedence over the
 * derived one.
 */
using System.Security.Cryptography;
using System.Text;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Tests;
using Xunit;

namespace TunnelRun.Platform.Tests;

public class DeviceIdentityTests
{
    /// <summary>
    /// Sixteen bytes of the SHA-256 hash give 32 hex digits, the same shape as the real id, so the
    /// later comparison could match if the salt were left out.
    /// </summary>
    static string Unsalted() => Convert.ToHexStringLower(
        SHA256.HashData(Encoding.UTF8.GetBytes(Environment.MachineName + "/" + Environment.UserName)), 0, 16);

    [Fact]
    public void The_derived_id_is_salted_per_installation_stable_in_one_and_its_salt_is_owner_only()
    {
        using TempFolder first = new("identity"), second = new("identity");
        var dirs = new[] { first.Path, second.Path };
        var ids = new string[2];
        for (int k = 0; k < 2; k++)
        {
            // The host is disposed at the end of each round, so the second installation starts
            // with its own data folder.
            using var host = new HeadlessHost(dataDir: dirs[k]);
            ids[k] = DeviceIdentity.UniqueId();
            Assert.Matches("^[0-9a-f]{32}$", ids[k]);
            var salt = Path.Combine(dirs[k], DeviceIdentity.SaltFileName);
            Assert.True(File.Exists(salt));
            if (!OperatingSystem.IsWindows()) Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(salt));
        }
        Assert.NotEqual(ids[0], ids[1]);                       // two installations on one machine and user
        Assert.DoesNotContain(Unsalted(), ids);                // nothing that machine and user names give alone
        using (var again = new HeadlessHost(dataDir: dirs[0]))
        {
            Assert.Equal(ids[0], DeviceIdentity.UniqueId());   // the stored salt: the same id at the next start
            PlatformSettings.DeviceId = "configured";
            Assert.Equal("configured", DeviceIdentity.UniqueId());
            // The setting is static and would otherwise carry the configured id into later tests.
            PlatformSettings.Reset();
        }
    }
}
