/*
 * Tests AdCanvasHelper, which shares board requests among ad networks, and the boards it hands
 * out. Settings are written to PlayerPrefs first, because the coordinator reads them while Helper
 * brings it up; a later change needs an explicit rebuild such as initListAdcanvas or
 * configDefault. Recording providers then show what was asked of each network. The second class
 * moves boards by hand through FollowAndFace and checks the limit and reuse of test boards.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>The coordinator: rotations, the video decision, house creatives, click settings, consent and camera fan-out.</summary>
public sealed class AdCanvasFrameworkTests : AdCanvasFixture
{
    /// <summary>
    /// Numbers are AdCanvasType values, and "-" means no board. With "0,1,0" a network listed twice
    /// gets two turns per round, so six requests give 0,1,0,0,1,0. With "3,0" network 3 makes
    /// nothing and its turn passes to 0 within the same request. With "2" nothing is made although
    /// provider 0 exists: networks outside the list are not used as a fallback.
    /// </summary>
    [Theory]
    [InlineData("0,1,0", "0,1", "0,1,0,0,1,0")]
    [InlineData("3", "3", "-,-,-")]
    [InlineData("3,0", "3,0", "0,0,0")]
    [InlineData("2", "0,2", "-,-,-")]
    [InlineData("0,2", "0,2", "0,0,0")]
    [InlineData("3,5", "0,3,5", "-,-,-")]
    public void Requests_take_the_networks_in_rotation_order_and_skip_turns_that_make_nothing(string list, string providers, string expected)
    {
        PlayerPrefs.SetString("cf_list_adcanvas", list);
        var regs = new List<BaseAdCanvas>();
        var recs = new Dictionary<int, RecordingCanvasProvider>();
        foreach (var k in providers.Split(',').Select(int.Parse))
        {
            BaseAdCanvas p = k switch
            {
                2 => Provider<BidstackHelper>(AdCanvasType.Bidstack),
                3 => Provider<GoogleHelper>(AdCanvasType.Google),
                5 => Provider<AdMyHelper>(AdCanvasType.AdMy),
                _ => recs[k] = Provider<RecordingCanvasProvider>((AdCanvasType)k),
            };
            regs.Add(p);
        }
        Helper(regs.ToArray());
        // The query is lazy: the requests are made one by one when string.Join reads it, and each
        // advances the rotation.
        var got = Enumerable.Range(0, expected.Split(',').Length)
            .Select(_ => Request(AdCanvasSize.Size32x5) is { } o ? ((int)o.adCanvasHelper!.TypeAdCanvas).ToString(System.Globalization.CultureInfo.InvariantCulture) : "-");
        Assert.Equal(expected, string.Join(",", got));
    }

    /// <summary>
    /// A list that is blank or only commas falls back to the providers in scene order. "x,9,," has
    /// entries but none usable, and gives an empty rotation rather than the fallback. With the
    /// enable setting at 0 the rotation is empty whatever the list says.
    /// </summary>
    [Theory]
    [InlineData("", 1, "0,1")]
    [InlineData(",,", 1, "0,1")]
    [InlineData("x,9,,", 1, "")]
    [InlineData("1,x,0", 1, "1,0")]
    [InlineData("0,1", 0, "")]
    public void Rotation_lists_fall_back_to_scene_order_drop_bad_entries_and_stay_empty_when_off(string list, int enable, string expected)
    {
        PlayerPrefs.SetString("cf_list_adcanvas", list);
        PlayerPrefs.SetInt("cf_adcanvas_enable", enable);
        var h = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe), Provider<RecordingCanvasProvider>(AdCanvasType.AdVerty));
        Assert.Equal(expected, string.Join(",", h.ListTypeAdUse));
        if (expected.Length == 0) Assert.Null(Request());
    }

    [Fact]
    public void A_rotation_built_while_off_answers_nothing_until_rebuilt_while_on()
    {
        PlayerPrefs.SetInt("cf_adcanvas_enable", 0);
        var h = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe));
        Assert.Null(Request());
        PlayerPrefs.SetInt("cf_adcanvas_enable", 1);
        // Switching the setting on changes nothing by itself, because the rotation was built
        // empty. Only initListAdcanvas builds it again.
        Assert.Null(Request());
        h.initListAdcanvas("0");
        Assert.NotNull(Request());
    }

    /// <summary>
    /// The memory limit includes 4000 MB: at 4000 every second 6x5 request becomes Size4x3Video, at
    /// 3999 none does. GadsMe and Google take the swap while Greedy does not, and a 32x5 request
    /// keeps its size.
    /// </summary>
    [Theory]
    [InlineData(4000L, AdCanvasType.GadsMe, AdCanvasSize.Size6x5, "Size6x5,Size4x3Video,Size6x5,Size4x3Video")]
    [InlineData(3999L, AdCanvasType.GadsMe, AdCanvasSize.Size6x5, "Size6x5,Size6x5,Size6x5,Size6x5")]
    [InlineData(4000L, AdCanvasType.Google, AdCanvasSize.Size6x5, "Size6x5,Size4x3Video,Size6x5,Size4x3Video")]
    [InlineData(4000L, AdCanvasType.Greedy, AdCanvasSize.Size6x5, "Size6x5,Size6x5,Size6x5,Size6x5")]
    [InlineData(4000L, AdCanvasType.AdVerty, AdCanvasSize.Size32x5, "Size32x5,Size32x5,Size32x5,Size32x5")]
    public void A_poster_becomes_a_video_panel_in_turn_only_on_strong_devices_and_video_networks(long memoryMb, AdCanvasType type, AdCanvasSize size, string expected)
    {
        // The memory probe is static and shared with other tests, so the finally block puts it
        // back even when an assertion fails.
        var before = SdkUtil.SystemMemoryMb;
        SdkUtil.SystemMemoryMb = () => memoryMb;
        try
        {
            PlayerPrefs.SetString("cf_list_adcanvas", ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture));
            var p = Provider<RecordingCanvasProvider>(type);
            Helper(p);
            for (int i = 0; i < 4; i++) Request(size);
            Assert.Equal(expected, string.Join(",", p.Asked));
        }
        finally { SdkUtil.SystemMemoryMb = before; }
    }

    /// <summary>
    /// "#" separates creatives, ";" separates the pictures from the store address, and ","
    /// separates pictures. "a;b;c" has one field too many, so its picture is kept and its store
    /// address is left blank. "x##y" gives three creatives, the middle one empty, so positions
    /// still match the text.
    /// </summary>
    [Theory]
    [InlineData("a1,a2;https://store/a#b1", 0, "a1,a2|https://store/a;b1|")]
    [InlineData("a;b;c", 0, "a|")]
    [InlineData("x##y", 0, "x|;|;y|")]
    public void House_creatives_are_read_from_their_text(string text, int idx, string expected)
    {
        PlayerPrefs.SetString("adcanvas_v1_6x5", text);
        PlayerPrefs.SetInt("adcanvas_6x5_idx", idx);
        var h = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe));
        var list = h.dicDefault[AdCanvasSize.Size6x5].list;
        Assert.Equal(expected, string.Join(";", list.Select(c => string.Join(",", c.urlImgs) + "|" + c.urlStore)));
        // Helper supplied a texture named "house", so the name seen here was set by the
        // coordinator.
        Assert.Equal("adcanvasttdefault", h.textureDefault!.name);
    }

    /// <summary>
    /// With two creatives the valid positions are 0 and 1. A stored 5 goes back to 0, not to 5
    /// modulo 2, which would be 1.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 0)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 0, 0)]
    public void The_stored_creative_position_wraps_and_the_show_switch_follows_the_creatives(int alshow, int storedIdx, int expectedIdx)
    {
        PlayerPrefs.SetString("adcanvas_v1_6x5", "a#b");
        PlayerPrefs.SetInt("adcanvas_6x5_idx", storedIdx);
        PlayerPrefs.SetInt("cf_adcanvas_alshow", alshow);
        var h = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe));
        Assert.Equal(expectedIdx, h.dicDefault[AdCanvasSize.Size6x5].idx);
        Assert.Equal(alshow, AdCanvasHelper.cf_adcanvas_alshow);

        // With no creatives left the show switch drops to 0 even in the rows where the stored
        // setting is 1, since there is nothing to show.
        PlayerPrefs.SetString("adcanvas_v1_6x5", "");
        h.configDefault();
        Assert.Equal(0, AdCanvasHelper.cf_adcanvas_alshow);
        Assert.Null(h.getTTDefault(null, AdCanvasSize.Size6x5, null));
    }

    [Fact]
    public void Handing_out_creatives_walks_and_stores_the_position_and_reuses_a_cached_picture()
    {
        PlayerPrefs.SetString("adcanvas_v1_6x5", "a#b");
        var h = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe));
        var cached = new Texture2D(1, 1);
        // Only the second creative, "b", has a picture at hand, so only its request can call back
        // at once.
        h.dicDefault[AdCanvasSize.Size6x5].list[1].textures.Add(cached);
        var got = new List<Texture2D>();
        Assert.Equal("a", h.getTTDefault(null, AdCanvasSize.Size6x5, (_, t) => got.Add(t))!.urlImgs[0]);
        // The stored value is the position of the next creative: 1 after handing out "a", then
        // back to 0 after "b", the last one.
        Assert.Equal(1, PlayerPrefs.GetInt("adcanvas_6x5_idx", -1));
        Assert.Equal("b", h.getTTDefault(null, AdCanvasSize.Size6x5, (_, t) => got.Add(t))!.urlImgs[0]);
        Assert.Equal(0, PlayerPrefs.GetInt("adcanvas_6x5_idx", -1));
        Assert.Equal(new[] { cached }, got);   // the first one's download has no loader here: nothing called back
        Assert.Null(h.getTTDefault(null, AdCanvasSize.Size32x5, null));
    }

    /// <summary>
    /// Clicks are on only when the remote value is above zero and the caller asks for them. With
    /// 255 and isClick false the ray length is still taken but the ignored name is not. With 0 or
    /// -3 the ray is 0 and the name null, whatever the caller asked.
    /// </summary>
    [Theory]
    [InlineData(255, true, true, 5000f, "InputController")]
    [InlineData(255, false, false, 5000f, null)]
    [InlineData(0, true, false, 0f, null)]
    [InlineData(-3, true, false, 0f, null)]
    public void Click_settings_follow_the_remote_switch(int click, bool isClick, bool enabled, float ray, string? ignore)
    {
        PlayerPrefs.SetInt("cf_adcanvas_click", click);
        var p = Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe);
        var h = Helper(p);
        AdCanvasHelper.InitClick(isClick, 5000, "InputController");
        Assert.Equal(enabled, h.isEnableClick);
        Assert.Equal(ray, h.lenghtRayClick);
        Assert.Equal(ignore, h.nameUiObIgnore);
        // Providers are told the combined result, not the caller's wish: with the remote value at
        // 0 they get False although isClick is true.
        Assert.Equal("click:" + enabled, p.Calls.Last());
    }

    /// <summary>
    /// State 1 passes the consent text on only from six characters up: "12345" is dropped and
    /// "123456" goes through. State 0 asks for the native form and ignores the text. State 2
    /// reaches no provider, however long its text is.
    /// </summary>
    [Theory]
    [InlineData(1, "12345", "")]
    [InlineData(1, "123456", "cmp:123456")]
    [InlineData(0, "anything", "native")]
    [InlineData(2, "1234567890", "")]
    public void Consent_answers_reach_every_provider_only_in_their_valid_forms(int state, string des, string expected)
    {
        var a = Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe);
        var b = Provider<RecordingCanvasProvider>(AdCanvasType.AdVerty);
        Helper(a, b);
        GameAdsHelperBridge.RaiseRequestGDPR(state, des);
        foreach (var p in new[] { a, b })
            Assert.Equal(expected, string.Join(",", p.Calls.Where(c => c.StartsWith("cmp:") || c == "native")));
        // The text is stored only when it was also passed to the providers, so a rejected one
        // leaves no trace.
        Assert.Equal(expected.StartsWith("cmp:") ? des : "", PlayerPrefs.GetString("mem_iab_tcv2", ""));
    }

    [Fact]
    public void The_first_coordinator_wins_and_a_second_provider_of_one_network_is_left_out()
    {
        var a = Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe);
        var dup = Provider<RecordingCanvasProvider>(AdCanvasType.GadsMe);
        var h = Helper(a, dup);
        Assert.Single(h.listAdUse);
        Assert.Same(a, h.listAdUse[0]);
        // The duplicate's hooks were not even called: onAwake and onStart come from the
        // coordinator, and only for providers it accepts.
        Assert.Empty(dup.Calls);
        Assert.Single(LogLines("second provider of type GadsMe"));

        var second = Helper(Provider<RecordingCanvasProvider>(AdCanvasType.AdVerty));
        Host.Step();
        Assert.Same(h, AdCanvasHelper.Instance);
        // The reference itself is not null, so this relies on the engine's own comparison, which
        // treats a destroyed object as null. Assert.Null would look at the bare reference and
        // fail.
        Assert.False(second != null);

        var cam = new GameObject("Cam").AddComponent<Camera>();
        AdCanvasHelper.OnChangeCamera(cam);
        Assert.Same(cam, h.mainCam);
        Assert.Same(cam, a.Camera);
        var placed = Request()!;
        AdCanvasHelper.FreeAd(placed);
        AdCanvasHelper.FreeAll();
        // Click entries are filtered out so that only life-cycle and free calls are compared. The
        // request leaves no entry because the provider records it in Asked.
        Assert.Equal(new[] { "awake", "start", "free", "freeAll" }, a.Calls.Where(c => !c.StartsWith("click")));
    }

    /// <summary>
    /// No Helper is built here, so the static calls find no instance. The void calls pass simply by
    /// not throwing.
    /// </summary>
    [Fact]
    public void Without_a_coordinator_every_call_does_nothing()
    {
        Assert.Null(Request());
        AdCanvasHelper.InitClick(true, 1, "x");
        AdCanvasHelper.OnChangeCamera(null);
        AdCanvasHelper.FreeAll();
        AdCanvasHelper.FreeAd(null);
    }
}

/// <summary>Test boards that follow their target's height and turn to face it.</summary>
public sealed class AdCanvasFollowTests : AdCanvasFixture
{
    /// <summary>
    /// The target stands 3 across and 4 ahead, a horizontal distance of 5, so a board facing it
    /// points along (0.6, 0, 0.8). The heights at this moment are the starting point for following,
    /// so a test moves the target only after this returns.
    /// </summary>
    static (AdTestObject Board, Transform Target) Following(float boardY, float targetY, bool followY, int look)
    {
        var board = new GameObject("Board").AddComponent<AdTestObject>();
        board.transform.position = new Vector3(0, boardY, 0);
        var target = new GameObject("Player").transform;
        target.position = new Vector3(3, targetY, 4);
        board.target = target;
        board.stateLoockat = look;
        board.setFollowY(followY, -10000f);
        board.enableMesh();
        return (board, target);
    }

    [Theory]
    // target moves (dy) after the follow started; frames of 0.1 s; expected board heights after each frame
    [InlineData(true, 0.9f, "0,0,0")]        // within the one-unit band: not tracked
    [InlineData(true, 1.5f, "0.75,1.5,1.5")] // 7.5 units/s: 0.75 per frame, the rest at once
    [InlineData(true, -2f, "-0.75,-1.5,-2")]
    [InlineData(false, 3f, "0,0,0")]
    public void A_board_follows_its_target_height_beyond_one_unit_at_7_5_units_a_second(bool followY, float dy, string expected)
    {
        var (board, target) = Following(0f, 1f, followY, 0);
        // The board follows the target's movement, not its height: with dy 1.5 the target ends at
        // 2.5 and the board at 1.5. The one-unit band only decides whether following begins. After
        // the first frame 0.75 is left, less than one unit, and the board still covers it.
        target.position += new Vector3(0, dy, 0);
        var heights = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            board.FollowAndFace(0.1f);
            heights.Add(MathF.Round(board.transform.position.Y, 3).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        Assert.Equal(expected, string.Join(",", heights));
    }

    /// <summary>
    /// State 1 keeps turning and stays 1, state 2 turns once and drops to 0, and state 0 does not
    /// turn.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 0)]
    [InlineData(0, 0)]
    public void A_board_turns_about_the_vertical_axis_toward_its_target(int look, int lookAfter)
    {
        var (board, _) = Following(0f, 5f, false, look);
        board.FollowAndFace(0.1f);
        var f = board.transform.forward;
        if (look >= 1)
        {
            // The target is five units higher, yet the board stays upright because the height
            // difference is left out of the direction.
            Assert.Equal(0f, f.Y, 3);
            Assert.Equal(0.6f, f.X, 3);
            Assert.Equal(0.8f, f.Z, 3);
        }
        else Assert.Equal(Vector3.UnitZ, f);
        Assert.Equal(lookAfter, board.stateLoockat);
    }

    [Fact]
    public void A_test_board_request_beyond_fifteen_of_a_size_answers_nothing_and_a_size_without_template_too()
    {
        PlayerPrefs.SetString("cf_list_adcanvas", "4");
        var t = Provider<AdTestHelper>(AdCanvasType.Greedy);
        // The provider is inactive until its template is assigned, so it does not come up with an
        // empty AdsTemplates.
        t.gameObject.SetActive(false);
        var tpl = Templates.Create(() =>
        {
            var (root, surface, _) = Board("Test");
            var ob = root.AddComponent<AdTestObject>();
            ob.adType = AdCanvasSize.Size6x5;
            ob.listAdInfo.Add(new AdTestInfo { mesh = surface });
            return root;
        });
        t.AdsTemplates = new[] { EngineObject.Instantiate(tpl, t.transform).GetComponent<AdTestObject>()! };
        t.gameObject.SetActive(true);
        Helper(t);
        var target = new GameObject("Player").transform;
        // Greedy is not a video network, so all fifteen requests stay 6x5 and count against the
        // same limit. The sixteenth gets null.
        for (int i = 0; i < 15; i++) Assert.NotNull(Request(AdCanvasSize.Size6x5, new Vector3(i, 0, 0), target));
        Assert.Null(Request(AdCanvasSize.Size6x5));
        Assert.Null(Request(AdCanvasSize.Size32x5));
        Assert.Equal(15, t.CountInUse(AdCanvasSize.Size6x5));
        AdCanvasHelper.FreeAll();
        Assert.Equal(0, t.CountInUse(AdCanvasSize.Size6x5));
        // Freed boards go to the free list of their size instead of being lost, so all fifteen can
        // be handed out again.
        Assert.Equal(15, t.listAdsFree[AdCanvasSize.Size6x5].listAds.Count);
    }
}
