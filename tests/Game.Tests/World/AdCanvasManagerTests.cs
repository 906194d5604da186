/*
 * Checks how AdCanvasManager puts boards on its three spots, with a scripted provider answering
 * the requests. The constructor builds a scene, a helper that holds the provider, and a manager
 * object that is left inactive. A test first stores its delay and session settings, then calls
 * InitAdsCanvas and runs host time forward. Results are read from the manager's RunsDone and
 * allLinkAds and from what the provider recorded in Asked and Clicks.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game.Tests.Flow;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game.Tests;

/// <summary>The prison's ad spots: when the placement runs, what each spot asks for, and spots left without a board.</summary>
public sealed class AdCanvasManagerTests : IDisposable
{
    /// <summary>Answers each request in turn from a script: true places a test board, false answers nothing.</summary>
    sealed class ScriptedProvider : BaseAdCanvas
    {
        /// <summary>
        /// One entry is used up per request. Once the queue is empty a request gets a board, so
        /// tests that leave it alone fill every spot.
        /// </summary>
        public Queue<bool> Script = new();
        /// <summary>
        /// Filled before the script is consulted, so a refused request is recorded too.
        /// </summary>
        public readonly List<(AdCanvasSize Size, string Placement, Vector3 Pos, Transform? Target, int Look, bool FollowY)> Asked = new();
        public int Clicks;
        public override void onAwake() { }
        public override void onStart() { }
        public override void onDestroyAd() { }
        public override void onChangeCamera(Camera? c) { }
        public override void onShowCmpNative() { }
        public override void onCMPOK(string s) { }
        public override void onUpdate() { }
        public override void initClick(bool isClick) { if (isClick) Clicks++; }
        /// <summary>
        /// Freeing just deactivates the board, which lets a test hold on to it and check activeSelf
        /// afterwards.
        /// </summary>
        public override void freeAd(BaseAdCanvasObject ad) => ad.gameObject.SetActive(false);
        public override void freeAll() { }
        public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
            Transform? _target, int stateLookat, bool isFloowY)
        {
            Asked.Add((type, placement, pos, _target, stateLookat, isFloowY));
            if (Script.Count > 0 && !Script.Dequeue()) return null;
            var o = new GameObject("Board").AddComponent<AdTestObject>();
            o.adCanvasHelper = this;
            // Only the position is applied here; the rotation and scale checked on a placed board
            // have to come from the manager.
            o.transform.position = pos;
            return o;
        }
    }

    readonly FlowScene _s;
    readonly ScriptedProvider _provider;
    readonly AdCanvasManager _manager;

    public AdCanvasManagerTests()
    {
        _s = new FlowScene(clock: (9, 0, 1), beforeStart: _ =>
        {
            // One session is enough by default, so the session gate is open unless a test raises
            // the number.
            PlayerPrefs.SetInt("cf_session_show_immersive_ads", 1);
        });
        PlayerPrefs.SetString("cf_list_adcanvas", "0");
        var root = new GameObject("AdCanvasHelper");
        // Kept inactive until the provider is in listAdRes, so the helper does not wake with an
        // empty list.
        root.SetActive(false);
        var helper = root.AddComponent<AdCanvasHelper>();
        _provider = new GameObject("Provider").AddComponent<ScriptedProvider>();
        helper.listAdRes.Add(_provider);
        root.SetActive(true);

        var go = new GameObject("AdCanvasManager");
        // Left inactive by the constructor, so a test that finds it active knows InitAdsCanvas
        // woke it.
        go.SetActive(false);
        _manager = go.AddComponent<AdCanvasManager>();
        // Size, local position, yaw in degrees and follow flag. The order matters: sections are
        // numbered 1 to 3 along it, and tests pick spots by index.
        var specs = new (AdCanvasSize, Vector3, float, bool)[]
        {
            (AdCanvasSize.Size6x5, new Vector3(1, 2, 3), 0f, false),
            (AdCanvasSize.Size32x5, new Vector3(4, 2, 3), 90f, true),
            (AdCanvasSize.Size300x600, new Vector3(7, 2, 3), 180f, false),
        };
        int section = 1;
        foreach (var (size, pos, yaw, follow) in specs)
        {
            var spot = new GameObject("Spot");
            spot.transform.SetParent(go.transform, false);
            spot.transform.localPosition = pos;
            spot.transform.localRotation = VectorEx.Euler(0f, yaw, 0f);
            spot.transform.localScale = new Vector3(2, 2, 2);
            var item = spot.AddComponent<AdCanvasItem>();
            item.adType = size;
            item.IsFollowPlayer = follow;
            item.SectionId = section++;
            _manager.listAdsCanvas.Add(item);
        }
        _s.Host.Step();
    }

    public void Dispose()
    {
        _s.Dispose();
        _s.DeleteFolder();
    }

    /// <summary>
    /// The wait is the larger of the configured delay and 5 s. A delay of 2 has placed nothing at
    /// 4.9 s but has at 5.1 s, while a delay of 12 is still waiting at 11.9 s.
    /// </summary>
    [Theory]
    [InlineData(5, 4.9f, false)]
    [InlineData(5, 5.1f, true)]
    [InlineData(2, 5.1f, true)]   // never sooner than five seconds
    [InlineData(2, 4.9f, false)]
    [InlineData(12, 11.9f, false)]
    public void The_placement_waits_the_configured_delay_of_at_least_five_seconds(int delay, float waited, bool placed)
    {
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", delay);
        _manager.InitAdsCanvas();
        Assert.True(_manager.gameObject.activeSelf);
        _s.Host.RunSeconds(waited);
        Assert.Equal(placed, _manager.RunsDone == 1);
    }

    /// <summary>
    /// A delay of 0 turns the placement off instead of being raised to five seconds. In the second
    /// row the delay is valid but three sessions are needed. Running 6 s goes past the minimum
    /// wait, so a placement that was due would show.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(5, 3)]
    public void Without_a_delay_or_before_enough_sessions_the_manager_only_wakes(int delay, int sessions)
    {
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", delay);
        PlayerPrefs.SetInt("cf_session_show_immersive_ads", sessions);
        _manager.InitAdsCanvas();
        _s.Host.RunSeconds(6f);
        Assert.True(_manager.gameObject.activeSelf);
        Assert.Empty(_provider.Asked);
        Assert.Equal(0, _provider.Clicks);
    }

    [Fact]
    public void Each_spot_asks_once_and_spots_without_a_board_are_skipped_with_taps_enabled_all_the_same()
    {
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
        _provider.Script = new Queue<bool>(new[] { true, false, true });
        _manager.InitAdsCanvas();
        _s.Host.RunSeconds(5.2f);
        Assert.Equal(new[] { AdCanvasSize.Size6x5, AdCanvasSize.Size32x5, AdCanvasSize.Size300x600 }, _provider.Asked.Select(a => a.Size));
        Assert.All(_provider.Asked, a => Assert.Equal(("prison_canvas", 1, false), (a.Placement, a.Look, a.FollowY)));
        Assert.Equal(new Vector3(1, 2, 3), _provider.Asked[0].Pos);
        // The second spot was refused, so the links hold sections 1 and 3, and link index 1
        // belongs to spot index 2.
        Assert.Equal(new[] { 1, 3 }, _manager.allLinkAds.Select(l => l.IdSection));
        var third = _manager.allLinkAds[1];
        Assert.Same(_manager.listAdsCanvas[2], third.AdsCanvasItem);
        var t = third.AdsCanvasObj!.transform;
        Assert.Equal(_manager.listAdsCanvas[2].transform.rotation, t.rotation);
        Assert.Equal(new Vector3(2, 2, 2), t.localScale);
        Assert.Equal(new Vector3(7, 2, 3), t.localPosition);
        // Taps are enabled once per run, not once per board.
        Assert.Equal(1, _provider.Clicks);
        Assert.True(AdCanvasHelper.Instance!.isEnableClick);
        Assert.Equal(5000f, AdCanvasHelper.Instance.lenghtRayClick);
        Assert.Equal("InputController", AdCanvasHelper.Instance.nameUiObIgnore);
    }

    [Fact]
    public void A_second_run_frees_the_boards_of_the_first()
    {
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
        _manager.InitAdsCanvas();
        _s.Host.RunSeconds(5.2f);
        // Copied to a list now, because a lazy query would read allLinkAds after the second run
        // has changed it.
        var first = _manager.allLinkAds.Select(l => l.AdsCanvasObj!).ToList();
        AdCanvasManager.InitInScene();
        _s.Host.RunSeconds(5.2f);
        Assert.Equal(2, _manager.RunsDone);
        Assert.All(first, b => Assert.False(b.activeSelf));
        Assert.Equal(3, _manager.allLinkAds.Count(l => l.AdsCanvasObj!.activeSelf));
    }
}
