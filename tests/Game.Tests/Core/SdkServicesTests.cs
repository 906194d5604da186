/*
 * Checks what GameSeams.Sdk answers with and without an SDKManager in the world. xUnit builds a
 * new instance for each test, so each gets its own GameFixture; Dispose also resets the log level
 * and log switch, which are static and would otherwise carry over into later tests.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk;
using Xunit;

namespace TunnelRun.Game.Tests.Core;

public sealed class SdkServicesTests : IDisposable
{
    readonly GameFixture _f = new();

    public void Dispose()
    {
        SdkUtil.levelLog = 0;
        SdkLog.Enabled = false;
        _f.Dispose();
    }

    [Fact]
    public void Without_an_SDK_root_the_services_answer_their_defaults()
    {
        var sdk = GameSeams.Sdk;
        Assert.IsType<SdkServices>(sdk);
        Assert.Equal(1, sdk.CountSessionGame);
        Assert.Equal("unknow", sdk.MediaSource);
        Assert.False(sdk.ShowRate());
        sdk.ShowPopupNotConnection("Offline now", "No connection here");
        sdk.SetLogLevel(3);
        Assert.Equal(3, SdkUtil.levelLog);
        sdk.ChangeSettingVibrate(false);
        Assert.Equal(0, PlayerPrefs.GetInt(GameHelper.KeyConfigVibrate, 1));
        sdk.Vibrate((int)Type_vibreate.Vib_Max);   // no device services: nothing, no failure
    }

    [Fact]
    public void With_the_SDK_root_the_services_read_its_session_and_memo()
    {
        // Stored before the component is added, because the root reads these values when it is
        // made: a stored count of 4 becomes session 5.
        PlayerPrefs.SetInt("mem_gl_count_play", 4);
        PlayerPrefs.SetString("mem_af_media_source", "googleadwords_int");
        PlayerPrefs.SetInt("is_show_rate", 1);
        using (World.Current.Batch())
            new GameObject("SDK").AddComponent<TunnelRun.Sdk.SDKManager>().isDisableLog = true;
        var sdk = GameSeams.Sdk;
        Assert.Equal(5, sdk.CountSessionGame);
        Assert.Equal("googleadwords_int", sdk.MediaSource);
        Assert.False(sdk.ShowRate());   // already rated
    }
}
