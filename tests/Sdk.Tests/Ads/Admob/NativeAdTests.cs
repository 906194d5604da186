/*
 * Follows custom native ads from loading to the pool, into a view and out again. An ad loaded for
 * no view goes into dicMemNew under its placement; showNative takes one from there or starts a
 * load and binds the result to the view. Bound records sit in listAdNativeUse, and freeNative
 * moves them to listAdNativeFree, where the oldest are destroyed once there are too many. Loader
 * events come from another thread, so Settle has to run before results are checked. The last tests
 * exercise AdsNativeObject itself.
 */
using TunnelRun.Engine;
using TunnelRun.Platform.GoogleAds;
using TunnelRun.Sdk.Ads;
using TunnelRun.Sdk.Ads.Admob;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// Custom native ads: the AdMob adapter's pool over the simulated native ad loader, whose events
/// arrive on a library thread, and the native view they are pushed into.
/// </summary>
public sealed class NativeAdTests : SdkFixture
{
    const string A = "ca-app-pub-1/NA", B = "ca-app-pub-1/NB", C = "ca-app-pub-1/NC";
    readonly AdsAdmobMy _ad;
    readonly SDKManager _sdk;
    readonly List<AD_State> _got = new();

    public NativeAdTests()
    {
        _sdk = AddSdkRoot();
        AddQueue();
        _ad = new GameObject("admob").AddComponent<AdsAdmobMy>();
        // The step lets the adapter start, and only then are its own placements cleared, so that
        // the ones added below are the whole list.
        Host.Step();
        _ad.dicPLNative.Clear();
        foreach (var id in new[] { A, B, C }) NativeAdSim.Unit(id).LatencyMs = 0;
        Placement("nt_default", A);
        Placement("nt_home", A);
        // Loads() counts log lines, so it depends on logging being on.
        SdkLog.Enabled = true;
    }

    public override void Dispose()
    {
        NativeAdSim.Reset();
        AdsAdmobMy.ResetForTests();
        base.Dispose();
    }

    void Placement(string name, string ids) => AdsBase.addAdPlacement(_ad.dicPLNative, name + ",-1," + ids, false);

    void Cb(AD_State s) => _got.Add(s);

    void Settle()
    {
        for (int i = 0; i < 10; i++)
        {
            // The loader must be idle before the step, or its answer may not be in the queue yet.
            // Ten rounds cover an answer that starts a further load, as a failing id does.
            Assert.True(NativeAdSim.WaitIdle(), "the native library did not go idle");
            AdvanceQueueClock(1);
            Host.Step();
        }
    }

    static AdsNativeObject View(string name = "view")
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        go.AddComponent<BoxCollider>();
        // The view is added after the collider and the rect, so both are there when it looks for
        // components on its own object.
        var v = go.AddComponent<AdsNativeObject>();
        v.headlineTxt = new GameObject("h").AddComponent<Text>();
        v.bodyTxt = new GameObject("b").AddComponent<Text>();
        v.callActionTxt = new GameObject("c").AddComponent<Text>();
        v.starRatingTxt = new GameObject("r").AddComponent<Text>();
        v.starRatingImg = new GameObject("ri").AddComponent<Image>();
        v.iconImg = new GameObject("i").AddComponent<Image>();
        v.contentImg = new GameObject("ci").AddComponent<Image>();
        return v;
    }

    int Loads() => LogLines("ads onAdLoad pl=").Count(l => l.Contains("adformat=native_custome", StringComparison.Ordinal));

    AdsNativeAdmob Pooled(string placement)
    {
        // With no view to fill, the loaded ad stays in the pool. New ads are added at the end, so
        // the last entry is the one just loaded; if the load fails, there may be no entry to
        // return.
        _ad.loadNative(placement, null, null);
        Settle();
        return _ad.dicMemNew[placement].listAdNativeNew[^1];
    }

    [Theory]
    [InlineData("nt_shop", "nt_shop,nt_default", "nt_shop")]
    [InlineData("nt_shop", "nt_shop_more,nt_default", "nt_shop_more")]
    [InlineData("nt_shop", "nt_default,nt_default_more", "nt_default_more")]
    [InlineData("nt_shop", "nt_default", "nt_default")]
    [InlineData("nt_shop", "nt_home", "")]
    public void The_pool_is_searched_placement_twin_default_twin_then_default(string asked, string filled, string from)
    {
        // Two ads per placement make it possible to tell the oldest from the newest and to see
        // that only one is taken.
        foreach (var pl in filled.Split(',')) { Placement(pl, A); Pooled(pl); Pooled(pl); }
        // The oldest ad is noted first, because getNativeMem removes it. The search order is
        // nt_shop, nt_shop_more, nt_default_more, nt_default; a pool of another placement such as
        // nt_home is not touched and the answer is null.
        var oldest = from == "" ? null : _ad.dicMemNew[from].listAdNativeNew[0];
        var got = _ad.getNativeMem(asked);
        Assert.Same(oldest, got);
        if (from != "") Assert.Single(_ad.dicMemNew[from].listAdNativeNew);
    }

    [Fact]
    public void A_show_with_nothing_to_reuse_hides_the_view_loads_once_and_pushes_the_ad_on_the_main_thread()
    {
        var v = View();
        int main = Environment.CurrentManagedThreadId;
        int pushThread = -1;
        _ad.showNative("nt_home", v, false, s => { _got.Add(s); pushThread = Environment.CurrentManagedThreadId; });
        // The view is still waiting for its first load, so this second request starts no other.
        // Only one state is heard, and the thread noted by the first callback shows that it was
        // the one answered.
        _ad.showNative("nt_home", v, false, Cb);
        Assert.False(v.gameObject.activeSelf);
        Settle();
        Assert.Equal(1, Loads());
        Assert.True(v.gameObject.activeSelf);
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        Assert.Equal(main, pushThread);
        Assert.StartsWith("Test native ad", v.headlineTxt!.text, StringComparison.Ordinal);
        Assert.Equal("4.5", v.starRatingTxt!.text);
        // The fill is the rating out of five stars: 4.5 / 5 = 0.9.
        Assert.Equal(0.9f, v.starRatingImg!.fillAmount, 3);
        Assert.Same(v.adNative, Assert.Single(_ad.listAdNativeUse));
        var sprite = v.iconImg!.sprite!;
        Assert.Equal((0f, 0f, (float)sprite.texture.width, (float)sprite.texture.height), (sprite.rect.x, sprite.rect.y, sprite.rect.width, sprite.rect.height));
    }

    [Fact]
    public void A_pooled_ad_is_pushed_at_once_and_a_view_freed_during_its_load_leaves_the_ad_in_the_pool()
    {
        var pooled = Pooled("nt_home");
        var v = View();
        _ad.showNative("nt_home", v, false, Cb);
        // No Settle runs between the show and this check, so the push happened inside the call.
        // The one callback hears AD_LOAD_OK twice, and the only load is the one that filled the
        // pool.
        Assert.Same(pooled, v.adNative);
        Assert.Equal(new[] { AD_State.AD_LOAD_OK, AD_State.AD_LOAD_OK }, _got);
        Assert.Equal(0, Loads() - 1);

        var w = View("w");
        _ad.showNative("nt_home", w, true, Cb);   // refresh: nothing pooled, the view stays, a load starts
        // The load is still running when the view is freed. The ad that arrives is not wasted: it
        // goes into the pool and the view stays unbound.
        _ad.freeNative(w);
        Settle();
        Assert.Single(_ad.dicMemNew["nt_home"].listAdNativeNew);
        Assert.Null(w.adNative);
    }

    [Fact]
    public void The_fourth_release_destroys_the_oldest_released_ad_no_view_shows()
    {
        var views = Enumerable.Range(0, 4).Select(i => View("v" + i)).ToArray();
        // The pool is filled before each show, so each view gets its own ad at once.
        foreach (var v in views) { Pooled("nt_home"); _ad.showNative("nt_home", v, false, null); }
        Assert.Equal(4, _ad.listAdNativeUse.Count);
        var first = views[0].adNative!;
        // Each view is hidden before its release, because an ad on a visible view may not be
        // destroyed. Three released ads are kept; the fourth release pushes out the first.
        foreach (var v in views) { v.gameObject.SetActive(false); _ad.freeNative(v); }
        Assert.Equal(3, _ad.listAdNativeFree.Count);
        Assert.True(first.nativeAd!.IsDestroyed);
        Assert.Equal(1, NativeAdSim.Destroyed);
        Assert.Empty(_ad.listAdNativeUse);
    }

    [Fact]
    public void A_released_ad_still_on_screen_is_not_destroyed()
    {
        var views = Enumerable.Range(0, 4).Select(i => View("v" + i)).ToArray();
        foreach (var v in views) { Pooled("nt_home"); _ad.showNative("nt_home", v, false, null); }
        // The released list may grow past three while the ads are still visible: four are released
        // here and none is destroyed.
        foreach (var v in views) _ad.freeNative(v);   // all still on screen
        Assert.Equal(0, NativeAdSim.Destroyed);
        views[0].gameObject.SetActive(false);
        // Hiding a view destroys nothing by itself. It takes another freeNative call, here on a
        // view already released, to look through the list again and drop the first ad.
        _ad.freeNative(views[1]);
        Assert.Equal(1, NativeAdSim.Destroyed);
        Assert.True(views[0].adNative!.nativeAd!.IsDestroyed);
    }

    [Fact]
    public void A_failing_id_moves_the_view_to_the_next_and_the_last_failure_answers_once()
    {
        Placement("nt_shop", A + ";" + B + ";" + C);
        NativeAdSim.Unit(A).Fill = 0;
        NativeAdSim.Unit(C).Fill = 0;
        var v = View();
        _ad.loadNative("nt_shop", v, Cb);
        Settle();
        // A fails and B answers, so C is not asked. In the second run all three fail, which makes
        // 2 + 3 = 5 loads and one AD_LOAD_FAIL after the last.
        Assert.Equal(2, Loads());
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);
        NativeAdSim.Unit(B).Fill = 0;
        _got.Clear();
        var w = View("w");
        _ad.loadNative("nt_shop", w, Cb);
        Settle();
        Assert.Equal(5, Loads());
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        // No load entry may be left behind once the answers are in.
        Assert.Empty(_ad.dicAdsNative);
    }

    [Fact]
    public void A_paid_impression_reports_millionths_as_revenue_and_a_click_its_own_adapter()
    {
        NativeAdSim.Unit(A).Adapter = "com.google.ads.mediation.facebook.FacebookMediationAdapter";
        var v = View();
        _ad.showNative("nt_home", v, false, null);
        Settle();
        Placement("nt_other", B);
        Pooled("nt_other");   // the last loaded ad comes from another adapter
        // Only the ad in a view reports an impression, though two were loaded. The raw
        // 1,500,000,000 is divided by 1,000,000,000 to give 1.5.
        Assert.Single(LogLines("ads onAdImpresstion pl=nt_home adformat=native_custome adplatform=admob"), l => l.EndsWith("va=1.5 originva=1500000000", StringComparison.Ordinal));
        // The tap is on the older ad, so the click has to name the adapter of that ad and not that
        // of the last one loaded.
        v.GetComponent<NativeAdClickTarget>()!.Tap();
        Settle();
        Assert.True(TakeAdClick(_sdk));
        Assert.Single(LogLines("ads onAdClick"), l => l.Contains("facebook", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [InlineData(17)]
    [InlineData(3)]
    [InlineData(2024)]
    public void Random_show_refresh_and_free_runs_never_show_a_destroyed_ad_nor_leave_an_unbound_ad_in_use(int seed)
    {
        // The seed fixes the sequence of operations, and the step number in a failure message
        // shows how far it got.
        var rnd = new System.Random(seed);
        // About three loads in ten fail, so the failure paths are mixed in with the rest.
        NativeAdSim.Unit(A).Fill = 0.7;
        var views = Enumerable.Range(0, 3).Select(i => View("slot" + i)).ToArray();
        for (int step = 0; step < 300; step++)
        {
            var v = views[rnd.Next(3)];
            switch (rnd.Next(5))
            {
                case 0: _ad.showNative("nt_home", v, false, null); break;
                case 1: _ad.showNative("nt_home", v, true, null); break;
                case 2: _ad.freeNative(v); v.gameObject.SetActive(false); break;
                case 3: _ad.loadNative("nt_home_more", null, null); break;
                default: Settle(); break;
            }
            // Settling only now and then leaves loads running while views are shown, refreshed and
            // freed, which is where a late answer could meet a view that has moved on.
            if (rnd.Next(4) == 0) Settle();
            foreach (var w in views)
                if (w.gameObject.activeInHierarchy && w.drawnAd is { } d) Assert.False(d.IsDestroyed, "step " + step);
            // Each record in use must be the very object some view holds. Otherwise no later
            // freeNative would reach it and its ad would never be released.
            foreach (var rec in _ad.listAdNativeUse)
                Assert.True(views.Any(w => ReferenceEquals(w.adNative, rec)), "step " + step + ": a record in use is bound to no view");
        }
    }

    // ---------------------------------------------------------------- the view

    NativeAd LoadedAd(Action<NativeAdSim.AdUnit>? tune = null)
    {
        // The unit is tuned before the load, because the ad is made from the unit's settings. The
        // ad comes from the pool record without being taken out of it.
        tune?.Invoke(NativeAdSim.Unit(A));
        return Pooled("nt_home").nativeAd!;
    }

    [Fact]
    public void A_pushed_ad_without_an_image_keeps_the_content_and_a_kept_label_stays()
    {
        var v = View();
        var promo = new Texture2D(8, 8);
        v.pushPromoToNative(new PromoGameOb { name = "Other game", des = "Play it" }, null, promo);
        var promoSprite = v.contentImg!.sprite;
        // With this flag off the push leaves the button text alone, while the headline is still
        // replaced.
        v.isReplaceTxtCallAc = false;
        v.callActionTxt!.text = "PLAY";
        NativeAdSim.FailRegistration = true;
        v.pushNative2View("nt_home", LoadedAd(u => u.WithImage = false), Cb);
        // The ad brings no image, so the picture of the earlier promotion stays instead of leaving
        // an empty space.
        Assert.Same(promoSprite, v.contentImg.sprite);
        Assert.StartsWith("Test native ad", v.headlineTxt!.text, StringComparison.Ordinal);
        Assert.Equal("PLAY", v.callActionTxt.text);
        Assert.Equal(new[] { AD_State.AD_LOAD_OK }, _got);   // a refused registration is only logged
    }

    [Fact]
    public void A_push_into_a_destroyed_view_fails_and_leaves_the_pool_alone()
    {
        var v = View();
        var ad = LoadedAd();
        EngineObject.Destroy(v.gameObject);
        // Destroy takes effect at the next step, so without it the push would still find a living
        // view.
        Host.Step();
        v.pushNative2View("nt_home", ad, Cb);
        // The failure is answered at once through the callback, and the ad is entered neither as
        // in use nor as released.
        Assert.Equal(new[] { AD_State.AD_LOAD_FAIL }, _got);
        Assert.Empty(_ad.listAdNativeUse);
        Assert.Empty(_ad.listAdNativeFree);
    }

    [Fact]
    public void A_promotion_with_only_a_content_picture_keeps_the_icon_and_owns_its_textures()
    {
        var v = View();
        var game = new PromoGameOb { name = "Other game", des = "Play it" };
        Texture2D icon = new(4, 4), c1 = new(8, 8), c2 = new(8, 8);
        v.pushPromoToNative(game, icon, c1);
        var iconSprite = v.iconImg!.sprite;
        // A null icon means "keep the one you have", so the sprite and its texture both survive
        // this push. The new content picture takes over from c1, which the view then destroys.
        v.pushPromoToNative(game, null, c2);
        Host.Step();
        Assert.Same(iconSprite, v.iconImg.sprite);
        Assert.Same(icon, v.ttIcon);
        Assert.False(c1);          // the replaced picture was destroyed
        Assert.Equal("INSTALL", v.callActionTxt!.text);
        Assert.Equal("Other game", v.headlineTxt!.text);
        // With neither picture given the call changes nothing, so c2 is still the content.
        v.pushPromoToNative(game, null, null);   // refused
        Assert.Same(c2, v.ttContent);
        EngineObject.Destroy(v.gameObject);
        // The view owns the textures it was given, so they go with it; a caller must not use them
        // elsewhere afterwards.
        Host.Step(2);
        Assert.False(icon);
        Assert.False(c2);
    }

    /// <summary>Mode, click flag; then the click box and the button.</summary>
    [Theory]
    [InlineData(0, true, true, false)]
    [InlineData(0, false, false, false)]
    [InlineData(1, true, false, true)]
    [InlineData(1, false, false, false)]
    public void The_click_rule(int mode, bool clicks, bool box, bool button)
    {
        var go = new GameObject("v");
        go.AddComponent<RectTransform>();
        go.AddComponent<BoxCollider>();
        go.AddComponent<Button>();
        var v = go.AddComponent<AdsNativeObject>();
        v.switchAdType(mode);
        // The flag drives one target only: in mode 0 the collider follows it and the button stays
        // off, in mode 1 it is the other way round.
        v.setEnableClick(clicks);
        Assert.Equal((box, button), (v.boxCollider!.enabled, v.btntGame!.enabled));
        // switching to the mode it has changes nothing
        v.boxCollider.enabled = !box;
        v.switchAdType(mode);
        Assert.Equal(!box, v.boxCollider.enabled);
    }

    [Fact]
    public void A_loader_answer_after_the_main_thread_queue_is_gone_is_dropped_on_the_loaders_thread()
    {
        // The delay keeps the answer outstanding until the queue has been removed.
        NativeAdSim.Unit(A).LatencyMs = 200;
        _ad.loadNative("nt_home", null, Cb);
        // The queue object has to be gone at once, since no step follows to carry out a deferred
        // Destroy.
        EngineObject.DestroyImmediate(EngineObject.FindObjectOfType<AdsProcessCB>()!.gameObject);
        Assert.False(AdsProcessCB.Exists());
        // Settle is not used here, because the log line must appear without any main-thread step.
        // The callback hears nothing, as there is no queue left to bring it to the main thread.
        Assert.True(NativeAdSim.WaitIdle(), "the native library did not go idle");
        Assert.Single(LogLines("no main-thread queue: a late loader answer is dropped"));
        Assert.Empty(_got);
    }
}
