/*
 * Drives the in-game ad canvas providers over simulated SDKs and checks what the player would see,
 * tap or be sent to. A typical test writes PlayerPrefs, builds a provider from board templates,
 * passes it to Helper, requests a board and then advances simulated time through Host until
 * content loads, a tap lands or a wait runs out. Preferences are written before Helper runs, so
 * the provider starts under the settings being tested. The SDK simulations and AdIdsConfig hold
 * static state, which the constructor sets before each test. Smaller tests call the tap, consent,
 * placement id, frame layout and id list logic directly.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The network providers over the simulated SDKs: pools, display rules, taps, the link hand-off.</summary>
public sealed class AdCanvasProviderTests : AdCanvasFixture
{
    /// <summary>
    /// The key that lets the simulated Adverty SDK launch; the constructor installs it, and the key
    /// theory passes it again as its one accepted row.
    /// </summary>
    const string GoodKey = "QUJDREVGR0hJSktMTU5PUFFSU1RVVldYWVowMTIzNDU2Nzg5YWJjZGVmZ2hpamtsbW5vcHFyc3R1dnd4eXoxMjM0";

    public AdCanvasProviderTests()
    {
        // These are static, so they are set anew for each test instance. The short delays leave a
        // gap in which a board can be seen still hidden, and the waits below are chosen to outlast
        // them.
        AdIdsConfig.InGameAdKey = GoodKey;
        GadsmeSdk.ContentDelaySeconds = 0.5f;
        AdvertySdk.RegistrationDelaySeconds = 0.2f;
        AdvertySdk.ActivationDelaySeconds = 0.2f;
    }

    public override void Dispose()
    {
        // The key is static and would otherwise stay in place for tests of other classes.
        AdIdsConfig.InGameAdKey = "";
        base.Dispose();
    }

    [Fact]
    public void Gadsme_boards_stay_hidden_until_their_content_loads_and_pool_fifteen_per_size()
    {
        // The tests list "0" to get Gadsme boards and "1" to get Adverty boards; it has to be
        // stored before Helper reads the setup.
        PlayerPrefs.SetString("cf_list_adcanvas", "0");
        var g = Gadsme(AdCanvasSize.Size32x5);
        Helper(g);
        var template = g.AdsTemplates[0];
        Assert.False(template.gameObject.activeSelf);
        Assert.Equal("cvgm_default", template.placement);

        // The first request hands out the template itself and the next fourteen hand out copies,
        // so fifteen boards exist and the sixteenth request gets null instead of growing the pool.
        var boards = Enumerable.Range(0, 15).Select(i => (GadsmeObject?)Request(AdCanvasSize.Size32x5, new Vector3(i, 1, 0))).ToList();
        Assert.All(boards, Assert.NotNull);
        Assert.Same(template, boards[0]);
        Assert.Equal(15, boards.Distinct().Count());
        Assert.Null(Request(AdCanvasSize.Size32x5));
        Assert.Null(Request(AdCanvasSize.Size6x5));   // no template of that size
        var b = boards[3]!;
        Assert.Equal(new Vector3(3, 1, 0), b.transform.position);
        Assert.Equal("prison_canvas", b.placement);
        // A board waiting for content is already placed and named, but its renderer is off, so the
        // player sees no empty surface.
        Assert.False(b.listAdInfo[0].mesh!.enabled);
        Assert.NotSame(template.listAdInfo[0], b.listAdInfo[0]);   // copies own their surface records

        Host.RunUntil("content loads", () => b.isAdLoaded, 120);
        Assert.True(b.listAdInfo[0].mesh!.enabled);
        Assert.False(b.listObBoard[0].activeSelf);   // frame parts hidden while the ad shows

        // All fifteen boards are out at this point, so the next request can succeed only by
        // reusing the one just freed.
        AdCanvasHelper.FreeAd(b);
        Assert.False(b.gameObject.activeSelf);
        Assert.Same(b, Request(AdCanvasSize.Size32x5));   // the released board comes back
    }

    [Fact]
    public void A_second_template_of_one_size_is_left_out_with_a_log_line()
    {
        PlayerPrefs.SetString("cf_list_adcanvas", "0");
        var g = Gadsme(AdCanvasSize.Size6x5, AdCanvasSize.Size6x5);
        Helper(g);
        Assert.Single(LogLines("second template of size Size6x5"));
        Assert.Same(g.AdsTemplates[0], g.listAdsFree[AdCanvasSize.Size6x5].listAds.Single());
        Assert.False(g.AdsTemplates[1].gameObject.activeSelf);   // never pooled, not left standing either
    }

    [Theory]
    [InlineData(SimAdOutcome.Fail, 0, false)]
    [InlineData(SimAdOutcome.Silence, 0, false)]
    [InlineData(SimAdOutcome.Fail, 1, true)]
    public void A_board_without_content_stays_hidden_unless_boards_always_show(SimAdOutcome outcome, int alshow, bool shown)
    {
        // Fail and Silence must end alike: a network that never answers may not leave a blank
        // board standing. Only the row with the always-show setting turns the surface on, and then
        // with the helper's default texture.
        GadsmeSdk.Outcome = outcome;
        PlayerPrefs.SetString("cf_list_adcanvas", "0");
        if (alshow == 1) PlayerPrefs.SetString("adcanvas_v1_6x5", "https://img.example.com/a.png;https://store/a");
        PlayerPrefs.SetInt("cf_adcanvas_alshow", alshow);
        var h = Helper(Gadsme(AdCanvasSize.Size32x5));
        var b = (GadsmeObject)Request(AdCanvasSize.Size32x5)!;
        // Well past the 0.5 s content delay, so a hidden surface means no content came, not that
        // the check ran too early.
        Host.RunSeconds(1.5f);
        Assert.Equal(shown, b.listAdInfo[0].mesh!.enabled);
        Assert.Equal(shown ? h.textureDefault : null, b.listAdInfo[0].placement!.fallbackTexture);
    }

    [Theory]
    [InlineData(10, true)]
    [InlineData(11, true)]
    [InlineData(5, false)]
    public void Gadsme_starts_with_a_stored_consent_of_eleven_characters_or_more_and_takes_later_ones_of_six(int storedLength, bool laterTaken)
    {
        PlayerPrefs.SetString("mem_iab_tcv2", new string('c', storedLength));
        Helper(Gadsme(AdCanvasSize.Size6x5));
        Assert.True(GadsmeSdk.Initialized);
        Assert.False(GadsmeSdk.TapHandling);
        // Ten stored characters are one too few and leave the consent null; eleven are passed on
        // as they are.
        Assert.Equal(storedLength >= 11 ? new string('c', storedLength) : null, GadsmeSdk.GdprConsent);
        var later = new string('d', laterTaken ? 6 : 5);
        GameAdsHelperBridge.RaiseRequestGDPR(1, later);
        // A later string of six characters replaces whatever was there, while one of five is
        // ignored. In the row with 5 stored, neither string is long enough and the consent stays
        // null.
        Assert.Equal(laterTaken ? later : storedLength >= 11 ? new string('c', storedLength) : null, GadsmeSdk.GdprConsent);
    }

    /// <summary>
    /// Both limits are inclusive: 10 pixels and 2000 ms pass, 11 and 2001 do not. Each axis is
    /// judged alone, since (10, 10) is about 14 pixels in a straight line and still passes, and the
    /// negative rows show that direction does not matter.
    /// </summary>
    [Theory]
    [InlineData(10, 10, 2000, true)]
    [InlineData(-10, 10, 0, true)]
    [InlineData(11, 0, 100, false)]
    [InlineData(0, -11, 100, false)]
    [InlineData(0, 0, 2001, false)]
    public void A_tap_is_a_short_press_that_hardly_moves(float dx, float dy, long ms, bool accepted)
        => Assert.Equal(accepted, GadsmeHelper.IsTap(new Vector2(100, 100), new Vector2(100 + dx, 100 + dy), 5000, 5000 + ms));

    /// <summary>A camera looking down +z at a placed, loaded Gadsme board, taps enabled.</summary>
    (GadsmeHelper G, GadsmeObject Board) TappableBoard()
    {
        // The camera stays at the origin, so the board placed at z = 5 lies straight ahead and a
        // click at the screen centre hits it; the scale of 3 makes it an easy target.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        PlayerPrefs.SetString("cf_list_adcanvas", "0");
        var g = Gadsme(AdCanvasSize.Size32x5);
        Helper(g);
        AdCanvasHelper.OnChangeCamera(cam);
        var b = (GadsmeObject)Request(AdCanvasSize.Size32x5, new Vector3(0, 0, 5))!;
        b.transform.localScale = new Vector3(3, 3, 1);
        // Taps are switched on before the wait, and the board is returned only once loaded, so
        // callers can click at once.
        AdCanvasHelper.InitClick(true, 5000, "InputController");
        Host.RunUntil("content loads", () => b.isAdLoaded, 120);
        return (g, b);
    }

    Vector2 Centre => new(Screen.width / 2f, Screen.height / 2f);

    [Theory]
    [InlineData(null, 1)]
    [InlineData("InputController", 1)]
    [InlineData("Input", 1)]
    [InlineData("PauseButton", 0)]
    public void A_tap_through_ignored_UI_opens_the_board_link_and_other_UI_keeps_it(string? uiName, int opens)
    {
        var (_, _) = TappableBoard();
        if (uiName != null)
        {
            // The named element is stretched over the whole screen, so it lies between the click
            // and the board wherever the click lands. The step gives the new UI a frame before the
            // click.
            var cv = UiFactory.Canvas("Hud", 0.5f);
            var rt = UiFactory.Rect(uiName, cv.transform);
            rt.Stretch();
            rt.gameObject.AddComponent<Image>();
            Host.Step();
        }
        Host.Click(Centre);
        Assert.Equal(opens, Opener.Opened.Count(u => u == GadsmeSdk.AdLink));
        Assert.Equal(opens, ClickEvents("Gadsme_onclick"));
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(1, true)]
    [InlineData(16, false)]
    public void A_Gadsme_tap_blocks_the_app_open_ad_only_with_its_bit_set(int click, bool blocked)
    {
        // The lowest bit decides for Gadsme: 255 and 1 have it set, 16 (binary 10000) does not.
        // The click event is logged in either case.
        PlayerPrefs.SetInt("cf_adcanvas_click", click);
        var gh = AddGameHelper();
        gh.isAlowShowOpen = true;
        var (g, _) = TappableBoard();
        Host.Click(Centre);
        Assert.Equal(1, ClickEvents("Gadsme_onclick"));
        Assert.Equal(!blocked, gh.isAlowShowOpen);
        Assert.Equal(blocked, g.Gadsme_clicking);
    }

    [Fact]
    public void The_hand_off_allows_the_app_open_ad_again_after_the_click_wait_or_after_coming_back_from_the_link()
    {
        var gh = AddGameHelper();
        var (g, _) = TappableBoard();
        Host.Click(Centre);
        Assert.False(gh.isAlowShowOpen);
        // Brackets the click wait: still blocked at 3.3 s, allowed again by 3.6 s, when the
        // clicking flag is cleared too.
        Host.RunSeconds(3.3f);
        Assert.False(gh.isAlowShowOpen);
        Host.RunSeconds(0.3f);
        Assert.True(gh.isAlowShowOpen);
        Assert.False(g.Gadsme_clicking);

        Host.Click(Centre);
        // The pause stands for the link opening over the game. It takes over from the click wait,
        // so the 3.6 s that released the block above must now change nothing.
        Host.World.SendPause(true);
        Assert.Equal(0, g.stateClick);
        Assert.True(g.Gadsme_clicking);
        Host.RunSeconds(3.6f);
        Assert.False(gh.isAlowShowOpen);   // the link is open: the click wait leaves it
        Host.World.SendPause(false);
        Assert.False(g.Gadsme_clicking);
        // After the return a shorter wait applies: blocked at 0.25 s, allowed by 0.4 s. The
        // clicking flag drops at once, ahead of the app open permission.
        Host.RunSeconds(0.25f);
        Assert.False(gh.isAlowShowOpen);
        Host.RunSeconds(0.15f);
        Assert.True(gh.isAlowShowOpen);
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(16, true)]
    [InlineData(15, false)]
    public void Native_canvas_taps_use_the_bit_of_value_16(int click, bool blocked)
    {
        // Value 16 is binary 10000: 255 contains that bit, 15 (01111) has every lower bit but not
        // this one. Google and AdMy share it.
        PlayerPrefs.SetInt("cf_adcanvas_click", click);
        var gh = AddGameHelper();
        gh.isAlowShowOpen = true;
        var google = Provider<GoogleHelper>(AdCanvasType.Google);
        var admy = Provider<AdMyHelper>(AdCanvasType.AdMy);
        Helper(google, admy);
        // The click handlers are called directly, with no board or camera, because the rule under
        // test starts after the tap.
        google.onclickGoogle();
        Assert.Equal(blocked, google.Google_clicking);
        admy.onclickAdMy();
        Assert.Equal(blocked, admy.AdMy_clicking);
        Assert.Equal(!blocked, gh.isAlowShowOpen);
        Assert.Equal(1, ClickEvents("Google_onclick"));
        Assert.Equal(1, ClickEvents("AdMy_onclick"));
    }

    /// <summary>
    /// The second row starts with the template's surface off centre, to show that a loaded board
    /// goes to x = 0 and not back to where the template had it.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    public void An_Adverty_board_hides_by_moving_its_surface_aside_and_shows_at_local_x_zero(float templateX)
    {
        PlayerPrefs.SetString("cf_list_adcanvas", "1");
        var a = Adverty(templateX, AdCanvasSize.Size6x5);
        Helper(a);
        Assert.True(AdvertySdk.IsLaunched);
        var b = (AdvertyObject)Request(AdCanvasSize.Size6x5)!;
        var surface = b.listAdInfo[0].mesh!.transform;
        Assert.Equal(AdvertyObject.HiddenX, surface.localPosition.X);
        // Unlike a Gadsme board, a hidden Adverty surface keeps its renderer on; its position
        // alone takes it out of view.
        Assert.True(b.listAdInfo[0].mesh!.enabled);
        Host.RunUntil("the placement is activated", () => b.isAdLoaded, 120);
        Assert.Equal(0f, surface.localPosition.X);
        // Guards against subscribing twice: 3 subscribers give 1, while a doubled set of 6 would
        // give 2.
        Assert.Equal(1, b.listAdInfo[0].targetAdPlacement!.SubscriberCount / 3);
    }

    [Theory]
    [InlineData("", false, 0, 1)]
    [InlineData("c2hvcnQ=", false, 1, 0)]
    [InlineData(GoodKey, true, 1, 0)]
    public void The_Adverty_SDK_starts_only_with_a_key_of_88_Base64_characters_and_never_logs_it(string key, bool launched, int launches, int keyLines)
    {
        AdIdsConfig.InGameAdKey = key;
        PlayerPrefs.SetString("cf_list_adcanvas", "1");
        var a = Adverty(0f, AdCanvasSize.Size6x5);
        Helper(a);
        Assert.Equal(launched, AdvertySdk.IsLaunched);
        // The middle row shows the two checks apart: a short key is still handed to the SDK, so
        // the launch count is 1, but the SDK does not come up and no line about the setting is
        // logged.
        Assert.Equal(launches, AdvertySdk.LaunchCount);
        Assert.Equal(keyLines, LogLines("TUNNELRUN_INGAME_AD_KEY").Length);
        if (key.Length > 0) Assert.Empty(LogLines(key));
        var b = (AdvertyObject)Request()!;
        // Boards are handed out even when the SDK is down. One second outlasts the two 0.2 s
        // delays, so a board still not loaded will not load late.
        Host.RunSeconds(1f);
        Assert.Equal(launched, b.isAdLoaded);
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void Adverty_clickables_follow_both_click_switches(bool providerClick, bool coordinatorClick, bool enabled)
    {
        PlayerPrefs.SetString("cf_list_adcanvas", "1");
        var a = Adverty(0f, AdCanvasSize.Size6x5);
        Helper(a);
        // Both switches are set before the board is requested; either one being off disables the
        // clickable, and its Tap then returns false and opens no link.
        AdCanvasHelper.InitClick(coordinatorClick, 5000, "InputController");
        a.initClick(providerClick);
        var b = (AdvertyObject)Request()!;
        var clickable = b.listAdInfo[0].mesh!.GetComponent<AdvertyClickable>()!;
        Assert.Equal(enabled, clickable.enabled);
        Host.RunUntil("the placement is activated", () => b.isAdLoaded, 120);
        Assert.Equal(enabled, clickable.Tap());
        Assert.Equal(enabled ? 1 : 0, Opener.Opened.Count(u => u == AdvertySdk.AdLink));
    }

    [Fact]
    public void Without_any_camera_Adverty_writes_its_error_line_and_goes_on()
    {
        PlayerPrefs.SetString("cf_list_adcanvas", "1");
        Helper(Adverty(0f, AdCanvasSize.Size6x5));
        Assert.Contains(AdvertyHelper.NoCameraError, LogLines("Adverty was not able"));
        var cam = new GameObject("Cam").AddComponent<Camera>();
        // The same camera is announced twice on purpose: its looper and viewability components
        // must be added once, not stacked.
        AdCanvasHelper.OnChangeCamera(cam);
        AdCanvasHelper.OnChangeCamera(cam);
        Assert.Single(cam.GetComponents<AdvertyLooper>());
        Assert.Single(cam.GetComponents<AdvertyViewability>());
    }

    /// <summary>A TCF v2 core string with the purpose-1 consent bit as given.</summary>
    static string Tcf(int version, bool purposeOne)
    {
        // a whole core: the reader refuses one cut before the publisher country
        var bits = new bool[256];
        // The version fills the first six bits, highest first, so version 2 (000010) sets bit 4
        // alone.
        for (int i = 0; i < 6; i++) bits[i] = ((version >> (5 - i)) & 1) == 1;
        // Bit 152 is the top bit of byte 19, since 152 / 8 = 19 with no remainder.
        bits[152] = purposeOne;
        var bytes = new byte[32];
        for (int i = 0; i < bits.Length; i++) if (bits[i]) bytes[i / 8] |= (byte)(0x80 >> (i % 8));
        // TCF strings use the URL form of Base64 without padding, so 32 bytes become 43
        // characters.
        return Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
    }

    [Fact]
    public void Adverty_consent_is_the_purpose_one_bit_of_the_stored_string()
    {
        // Anything unreadable counts as no consent and must not throw: a missing string, bad
        // Base64, another version, or six characters, whose 36 bits end long before bit 152.
        var cases = new (string? Stored, bool Consented)[]
        {
            (null, false), ("not base64 at all!", false), (Tcf(2, true), true), (Tcf(2, false), false), (Tcf(1, true), false), ("CPAAAA", false),
        };
        foreach (var (stored, consented) in cases)
        {
            Assert.Equal(consented, TcfConsent.HasPurposeOneConsent(stored));
        }
        PlayerPrefs.SetString("mem_iab_tcv2", Tcf(2, true));
        Helper(Adverty(0f, AdCanvasSize.Size6x5));
        var user = AdvertySdk.Launched!.User;
        Assert.True(user.Consented);
        // The stored string reaches the SDK unchanged, beside the yes or no read from it.
        Assert.Equal(Tcf(2, true), user.GppConsentString);
        Assert.Equal(0, user.GppSectionId);
        Assert.False(user.Coppa);
    }

    [Theory]
    [InlineData(2, "a,b,a,b")]
    [InlineData(1, "a,a,a,a")]
    [InlineData(0, "-,-,-,-")]
    public void Bidstack_hands_out_its_placement_ids_in_turn(int count, string expected)
    {
        var bt = Provider<BidstackHelper>(AdCanvasType.Bidstack);
        bt.listPlacementsWithType.Add(new BidstackPlacementIdWithType { type = BidstackPlacementType.P_300x50, listPlacements = new[] { "a", "b" }.Take(count).ToList() });
        // The query is lazy: the four calls run when string.Join reads it, and each moves the turn
        // on. Enumerating it a second time would continue the rotation, not repeat it.
        var got = Enumerable.Range(0, 4).Select(_ => bt.getPlacementId(BidstackPlacementType.P_300x50) ?? "-");
        Assert.Equal(expected, string.Join(",", got));
        // A type with no registered entry gives null, just as an empty list does.
        Assert.Null(bt.getPlacementId(BidstackPlacementType.P_960x540));
    }

    [Fact]
    public void The_own_native_face_frame_lays_out_around_its_size()
    {
        var f = new GameObject("Face").AddComponent<AdMyFaceSize>();
        Transform Part(string n) { var t = new GameObject(n).transform; t.SetParent(f.transform, false); return t; }
        (f.center, f.connerTL, f.connerBR, f.left, f.top) = (Part("c"), Part("tl"), Part("br"), Part("l"), Part("t"));
        // For a 2 by 1 face the corners sit 0.125 inside the edges: 2 / 2 - 0.125 = 0.875 and 1 /
        // 2 - 0.125 = 0.375. The top left corner has positive x, and the top edge shares its
        // height.
        f.setSize(new Vector2(2, 1));
        Assert.Equal(new Vector3(0.875f, 0.375f, 0), f.connerTL.localPosition);
        Assert.Equal(new Vector3(-0.875f, -0.375f, 0), f.connerBR.localPosition);
        Assert.Equal(new Vector3(3, 1, 0.2f), f.center.localScale);
        Assert.Equal(new Vector3(1, 1, 0.2f), f.left.localScale);
        Assert.Equal(new Vector3(0, 0.375f, 0), f.top.localPosition);
    }

    [Fact]
    public void Google_canvas_ids_come_from_remote_text_and_keep_the_built_in_list_otherwise()
    {
        GoogleHelper.initListIds("");
        Assert.Equal(AdIdsConfig.idGoogleCanvas, GoogleHelper.CanvasIdLists.Single().Single());
        // "#" separates lists and ";" separates ids within one. The empty pieces after the last
        // "#" are dropped, so two lists remain, and they replace the built-in one.
        GoogleHelper.initListIds("a;b#c##");
        Assert.Equal("a;b|c", string.Join("|", GoogleHelper.CanvasIdLists.Select(l => string.Join(";", l))));
    }
}
