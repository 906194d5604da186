using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>Remote price floors: which remote placement strings mark a format as bringing new ids.</summary>
public sealed class AdmobFloorTests : AdmobBannerFixture
{
    const string Known = "bn_home,-1,ca-app-pub-1/AAAA;ca-app-pub-1/BBBB";

    [Theory]
    [InlineData("bn_home,-1,ca-app-pub-1/AAAA;ca-app-pub-1/BBBB", false)]   // the string the set-up used
    [InlineData("bn_home,-1,ca-app-pub-1/AAAA", false)]                     // an id dropped
    [InlineData("bn_home,0,ca-app-pub-1/AAAA;ca-app-pub-1/BBBB", false)]    // another high-priority index
    [InlineData("bn_home,-1,ca-app-pub-1/AAAA;ca-app-pub-1/CCCC", true)]
    [InlineData("bn_home,-1,ca-app-pub-1/CCCC#bn_home,-1,ca-app-pub-1/AAAA", true)]  // a later entry of known ids changes nothing back
    [InlineData("bn_home,-1,ca-app-pub-1/AAAA;", true)]                     // the empty last id is held by no list
    [InlineData("bn_home,-1,ca-app-pub-1/AAAA;xyz", true)]                  // a 3-character id is never listed
    [InlineData("ab;bn_home,-1,ca-app-pub-1/AAAA", false)]                  // a short unknown name is no placement
    [InlineData("bn_new,-1,ca-app-pub-1/AAAA", true)]
    [InlineData("bn_new,ca-app-pub-1/AAAA", false)]                         // not three fields
    [InlineData("bn_new,-1,abcde", false)]                                  // ids too short to be an entry
    [InlineData("", false)]
    public void Only_additions_mark_a_format(string remote, bool changed)
    {
        var dic = new Dictionary<string, AdPlacementBanner>();
        AdsBase.addAdPlacement(dic, Known, false);
        Assert.Equal(changed, AdsAdmobMy.BringsNewIds(remote, dic));
    }

    [Fact]
    public void A_check_clears_every_flag_then_rebuilds_only_the_marked_formats_and_the_natives()
    {
        SdkLog.Enabled = true;
        var core = H;
        core.currConfig = new ObjectAdsCf("default", null);   // no built-in ids: only what this test sets is remote
        AdsBase.addAdPlacement(Ad.dicPLBanner, Known, false);
        AdsBase.addAdPlacement(Ad.dicPLCl, "cl_home,-1,ca-app-pub-1/CL01", false);
        Ad.fullisnew = Ad.giftisnew = Ad.bnclisnew = true;
        core.currConfig.adCfPlacementBanner = "bn_home,-1,ca-app-pub-1/NEW1;ca-app-pub-1/AAAA";
        core.currConfig.adCfPlacementCollapse = "cl_home,-1,ca-app-pub-1/CL01";

        Ad.checkFloorInitRemote();

        Assert.True(Ad.bnnmisnew);
        Assert.False(Ad.bnclisnew || Ad.fullisnew || Ad.giftisnew || Ad.openadisnew || Ad.bnrectisnew || Ad.nativefullisnew);
        Assert.Single(LogLines("orvkit: ads admob rcv new "), l => l.EndsWith("rcv new bn", StringComparison.Ordinal));
        // the rebuilt placement takes the remote order first and keeps its former ids after them
        Assert.Equal(new[] { "ca-app-pub-1/NEW1", "ca-app-pub-1/AAAA", "ca-app-pub-1/BBBB" },
            Ad.dicPLBanner["bn_home"].adECPM.list.Select(i => i.adsId).Take(3));
        Assert.Contains(LogLines("ads native admobmy init dicPLNative="), _ => true);   // the natives are rebuilt every time
    }
}

/// <summary>The floors check as the orchestrator runs it after a remote configuration.</summary>
public sealed class AdmobFloorOrchestratorTests : OrchestratorFixture
{
    [Fact]
    public void New_native_full_ids_raise_the_orchestrators_flag_until_the_next_check()
    {
        AdsAdmobMy.ResetForTests();
        AdsAdmobMy? admob = null;
        var h = Make(x =>
        {
            x.adsAdmob = admob = new GameObject("admob").AddComponent<AdsAdmobMy>();
            x.adsAdmobMy = admob;
        });
        Assert.Same(admob, h.adsAdmobMy);
        h.currConfig.adCfPlacementNtFull = "full_default,-1,ca-app-pub-1/NTF1";
        h.initECPMFloorAdMobMy(true);
        Assert.Equal(1, h.isNtfullNewId);
        Assert.True(admob!.nativefullisnew);
        h.initECPMFloorAdMobMy(true);          // the ids are held now
        Assert.Equal(0, h.isNtfullNewId);
        Assert.False(admob.nativefullisnew);
        h.currConfig.adCfPlacementNtFull = "full_default,-1,ca-app-pub-1/NTF2";
        h.initECPMFloorAdMobMy(false);         // rules not from the remote configuration: no check
        Assert.Equal(0, h.isNtfullNewId);
        AdsAdmobMy.ResetForTests();
    }
}
