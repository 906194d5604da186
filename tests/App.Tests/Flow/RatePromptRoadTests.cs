using System.Numerics;
using TunnelRun.Content;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using Xunit;
using SDKManager = TunnelRun.Sdk.SDKManager;

namespace TunnelRun.App.Tests;

/// <summary>The rating prompt after the first trade, from the boot scene: its close hands over to the tutorial, a rating ends it for good.</summary>
public sealed class RatePromptRoadTests : IDisposable
{
    readonly AppStart _app = new("rate");
    JavaRuntime? _rt;

    HeadlessHost Host => _app.Host;

    void Boot()
    {
        // a player who has just sold to the guard for the first time
        _app.Boot(phone: 5, openAd: false, tutorial: 28);
        _rt = _app.Phone;
        _app.RunUntil("the remote configuration is parsed", () => FIRhelper.isFetchConfig == 1, 600);
        Host.Step(10);
        TutorialManager.Instance!.UpdateTutorial();
        Host.Step(2);
    }

    public void Dispose() => _app.Dispose();

    static int PagesShown() => EngineObject.FindObjectsOfType<TutorialRunOutOfEnergy>().Count(p => p.gameObject.activeInHierarchy);

    void Tap(Button b)
    {
        Host.Tap(b);
        Host.Step(3);
    }

    [Fact]
    public void The_prompt_at_step_28_hands_over_to_the_out_of_energy_page_once_and_a_rating_ends_it_across_a_restart()
    {
        Boot();
        RemoteConfigure.CFShowRatePopupAfterFirstTrade = true;
        Assert.Equal(28, TutorialManager.Instance!.CurrentTutorial?.id);
        var sdk = SDKManager.Instance!;
        Assert.True(sdk.showRate());
        var popup = sdk.ratePopControl!;
        Assert.True(popup.gameObject.activeInHierarchy);
        Assert.Same(sdk.PopupContainer, popup.transform.parent);
        Assert.Equal(0, PagesShown());

        Tap(popup.Close!);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Equal(1, PagesShown());
        Assert.Equal(0, PlayerPrefs.GetInt("is_show_rate", 0));

        // with the switch off, closing is the end of it
        EngineObject.FindObjectsOfType<TutorialRunOutOfEnergy>().First(p => p.gameObject.activeInHierarchy).gameObject.SetActive(false);
        RemoteConfigure.CFShowRatePopupAfterFirstTrade = false;
        Assert.True(sdk.showRate());
        Tap(popup.Close!);
        Assert.Equal(0, PagesShown());

        // rated with five stars: the store review is asked and the prompt never comes back
        RemoteConfigure.CFShowRatePopupAfterFirstTrade = true;
        Assert.True(sdk.showRate());
        Assert.Equal(0, popup.countStar);
        Tap(popup.star5!);
        Assert.Equal(5, popup.countStar);
        Tap(popup.Rate!);
        Assert.Single(_rt!.CallsTo("appReview"));
        Assert.Equal(1, PagesShown());
        Assert.False(sdk.showRate());

        Boot();
        Assert.False(SDKManager.Instance!.showRate());
        Assert.True(SDKManager.Instance.ratePopControl == null);
    }
}
