/*
 * Checks the order in which the interstitial's load walk and show walk go through the networks.
 * Six StepAdapters write into lists shared with the test, so entries such as "3.full" keep their
 * order across networks. Load drives loadFull4ThisTurn, which tries steps until one answers
 * AD_LOAD_OK; ShowFull drives showFullCircle, which asks the steps whether they are ready and
 * shows the first that is. The constructor opens the time, level and session gates and empties the
 * step lists, so a test sets only what it is about. Adapters answer loads inside the call, so the
 * logs are complete when a walk returns.
 */
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>
/// The interstitial's load walk and show walk over adapters that log every load, readiness question and show
/// by registry id, so each row reads as the order the orchestrator went through the networks.
/// </summary>
public sealed class FullWalkTests : OrchestratorFixture
{
    /// <summary>Answers loads from a script (failure once it runs out) and shows every format it says is ready.</summary>
    sealed class StepAdapter : TestAdapter
    {
        public string id = "";
        /// <summary>
        /// The constructor replaces these with the test's own lists, one set for all adapters. walk
        /// holds loads made with a callback, extra those made without one, all holds both with
        /// their placement, and asked holds the readiness questions.
        /// </summary>
        public List<string> walk = new(), all = new(), extra = new(), asked = new();
        public readonly Queue<AD_State> answers = new();
        /// <summary>
        /// Everything starts as not ready, so an untouched set of adapters makes a show walk ask
        /// its whole list and return false.
        /// </summary>
        public bool full, nt, ntIc, rwInter, rwRw, gift;
        /// <summary>
        /// Negative start values cannot be taken for a delay that a show passed, since those are 0
        /// or more.
        /// </summary>
        public float delay = -1f;
        public (float delay, int ntDl, int timeClose) native = (-1f, -1, -1);
        /// <summary>
        /// The callback of the last show. Shows do not answer it themselves, so a test can send
        /// AD_CLOSE when it wants to.
        /// </summary>
        public AdCallBack? shown;

        /// <summary>
        /// A load without a callback is an extra load beside the walk: it is logged and gets no
        /// answer. A load with one belongs to a walk and is answered before this method returns, so
        /// the next step's load runs nested inside the callback.
        /// </summary>
        void Load(string op, string placement, AdCallBack? cb)
        {
            all.Add(id + "." + op + "@" + placement);
            if (cb is null) { extra.Add(id + "." + op + "@" + placement); return; }
            walk.Add(id + "." + op);
            cb(answers.Count > 0 ? answers.Dequeue() : AD_State.AD_LOAD_FAIL);
        }

        /// <summary>
        /// Logs the question whatever the answer, so steps that were passed over show up in asked
        /// as well.
        /// </summary>
        int Ready(string what, bool on) { asked.Add(id + "." + what); return on ? 1 : 0; }

        public override void loadFull(string placement, AdCallBack? cb) => Load("full", placement, cb);
        public override void loadNativeFull(string placement, AdCallBack? cb) => Load("nt", placement, cb);
        public override void loadNativeIcFull(string placement, AdCallBack? cb) => Load("ntic", placement, cb);
        public override void loadFullRwInter(string placement, AdCallBack? cb) => Load("rwinter", placement, cb);
        public override void loadFullRwRw(string placement, AdCallBack? cb) => Load("rwrw", placement, cb);

        public override int getFullLoaded(string placement) => Ready("full", full);
        public override int getNativeFullLoaded(string placement) => Ready("nt", nt);
        public override int getNativeIcFullLoaded(string placement) => Ready("ntic", ntIc);
        public override int getFullRwInterLoaded(string placement) => Ready("rwinter", rwInter);
        public override int getFullRwRwLoaded(string placement) => Ready("rwrw", rwRw);
        public override int getGiftLoaded(string placement) => Ready("gift", gift);

        /// <summary>
        /// The plain and rewarded formats share this field, so only the last show's delay is kept.
        /// </summary>
        bool Plain(float d, AdCallBack? cb) { delay = d; shown = cb; return true; }
        bool Native(float d, int dl, int close, AdCallBack? cb) { native = (d, dl, close); shown = cb; return true; }
        public override bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Plain(timeDelay, cb);
        public override bool showFullRwInter(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Plain(timeDelay, cb);
        public override bool showFullRwRw(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => Plain(timeDelay, cb);
        public override bool showGift(string placement, float timeDelay, AdCallBack? cb) => Plain(timeDelay, cb);
        public override bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
            => Native(timeDelay, timeNtDl, timeClose, cb);
        public override bool showNativeIcFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb)
            => Native(timeDelay, timeNtDl, timeClose, cb);
    }

    readonly List<string> _walk = new(), _all = new(), _extra = new(), _asked = new();
    readonly Dictionary<int, StepAdapter> _ads = new();
    readonly AdsHelper _h;
    readonly List<AD_State> _answered = new();

    public FullWalkTests()
    {
        AddQueue();
        // These are registry ids, while the lists hold step numbers, and the two are not the same.
        // Steps 0, 3, 6 and 10 ask the plain interstitial of the network with that id; 20, 24 and
        // 25 ask network 0 for its native, rwinter and rwrw formats; 70 asks network 1 and 60
        // network 60 for a native one.
        foreach (int id in new[] { 0, 1, 3, 6, 10, 60 })
            _ads[id] = new GameObject("net" + id).AddComponent<StepAdapter>().With(a => { a.id = id.ToString(); a.walk = _walk; a.all = _all; a.extra = _extra; a.asked = _asked; });
        // With start: false the test itself sets the flags the walks depend on, isEnable and
        // isinitCall, just below.
        _h = Make(x => { foreach (var (id, ad) in _ads) Slot(x, id, ad); }, start: false);
        foreach (var ad in _ads.Values) ad.isEnable = true;
        _h.isinitCall = true;
        _h.countFullShowOfDay = 10;
        long now = Interlocked.Read(ref WallNow);
        // The game counts as opened 1,000 seconds ago, so waits after the start are over unless a
        // test moves this time.
        _h.timeOpenGame = _h.timeOpenSession = now - 1_000_000;
        var cf = _h.currConfig;
        cf.fullSessionStart = cf.fullLevelStart = 0;
        cf.fullTimeStart = 0;
        // Keeps rewarded-as-interstitial loads out of the walk; tests about them set a type from 0
        // up. The 0 for full2TypeShow below does the same for the second interstitial.
        cf.fullRwType = -1;
        cf.full2TypeShow = 0;
        cf.fullNtIsIc = 0;
        cf.fullStepShowCircle.Clear();
        cf.fullStepShowRe.Clear();
    }

    /// <summary>
    /// The circle is walked from idxFullShowCircle and wraps round; the once list follows it in its
    /// own order.
    /// </summary>
    void Lists(string circle, string once) { SetIds(_h.currConfig.fullStepShowCircle, circle); SetIds(_h.currConfig.fullStepShowRe, once); }

    /// <summary>
    /// The final answer lands in _answered, which stays empty when no walk is made.
    /// </summary>
    void Load(string placement = "full_default", bool isSplash = false, int typeImg = 0, int level = 1)
        => _h.loadFull4ThisTurn(placement, isSplash, level, typeImg, false, _answered.Add);

    // ---------------------------------------------------------------- the load walk

    public static TheoryData<string, string, int, int, bool, string, string> LoadWalks => new()
    {
        // circle, once, start, network that loads (-1 none), icon native full, walk, answer
        { "0,3", "10", 1, -1, false, "3.full,0.full,10.full", "AD_LOAD_FAIL" },
        { "0,3", "10", 1, 0, false, "3.full,0.full", "AD_LOAD_OK" },
        { "0,3", "10", 5, -1, false, "0.full,3.full,10.full", "AD_LOAD_FAIL" },      // a start beyond the circle begins at 0
        { "", "10,20", 0, -1, false, "10.full,0.nt", "AD_LOAD_FAIL" },                // no circle: the once phase at once
        { "8,0", "", 0, -1, false, "0.full", "AD_LOAD_FAIL" },                        // 8 has no adapter: skipped without a load
        { "24,25,70,60", "", 0, -1, false, "0.rwinter,0.rwrw,1.nt,60.nt", "AD_LOAD_FAIL" },
        { "20", "", 0, -1, true, "0.ntic", "AD_LOAD_FAIL" },
        { "10", "3", 0, 3, false, "10.full,3.full", "AD_LOAD_OK" },
    };

    /// <summary>
    /// For the circle 0,3 started at 1 the walk loads 3, wraps to 0 and then goes on to 10 from the
    /// once list. The first success ends it, so with network 0 loading, 10 is never reached.
    /// </summary>
    [Theory, MemberData(nameof(LoadWalks))]
    public void The_load_walk_goes_round_the_circle_then_the_once_list(string circle, string once, int start, int loads, bool ic, string walk, string answer)
    {
        Lists(circle, once);
        _h.currConfig.fullNtIsIc = ic ? 1 : 0;
        _h.idxFullShowCircle = start;
        if (loads >= 0) _ads[loads].answers.Enqueue(AD_State.AD_LOAD_OK);
        Load();
        Assert.Equal(walk, string.Join(",", _walk));
        // One answer per walk, however many networks failed on the way.
        Assert.Equal(answer, Assert.Single(_answered).ToString());
    }

    /// <summary>typeImg, placement, isSplash: the walk and the loads made without a callback.</summary>
    [Theory]
    [InlineData(2, "full_default", false, "", "10.full@full_default")]                        // only the low-floor network
    [InlineData(1, "full_default", false, "", "0.nt@full_default")]
    [InlineData(3, "full_default", false, "", "0.nt@full_default,10.full@full_default")]
    [InlineData(0, "full_default", false, "0.full", "0.nt@full_default")]                     // no extra load: the AdMob native full
    [InlineData(0, "full_default", true, "0.full", "10.full@full_default")]                   // a splash load asks the low-floor network too
    [InlineData(0, "full_splash", true, "", "10.full@full_splash,0.nt@full_splash")]          // default first-open variant 24: no walk
    public void TypeImg_bits_choose_the_extra_loads_and_a_set_bit_skips_the_walk(int typeImg, string placement, bool isSplash, string walk, string extras)
    {
        // With only step 0 in the circle, the walk is either "0.full" or nothing. Bit 1 of typeImg
        // asks network 0 for its native interstitial and bit 2 asks network 10, so 3 asks both.
        Lists("0", "");
        Load(placement, isSplash, typeImg);
        Assert.Equal(walk, string.Join(",", _walk));
        Assert.Equal(extras, string.Join(",", _extra));
        Assert.Equal(walk == "" ? 0 : 1, _answered.Count);   // without a walk the callback stays unanswered
    }

    /// <summary>"cf_open_newlogic" values on the splash placement at a level that allows the second interstitial.</summary>
    [Theory]
    [InlineData(9, "full_splash", true, true, true)]
    [InlineData(29, "full_splash", true, true, false)]    // remainder 9, but above 19: no second interstitial
    [InlineData(1, "full_splash", true, true, true)]
    [InlineData(21, "full_splash", true, true, false)]
    [InlineData(24, "full_splash", false, false, false)]
    [InlineData(4, "full_splash", false, false, false)]
    [InlineData(-1, "full_splash", false, false, false)]  // the remainder keeps the sign
    [InlineData(29, "full_default", true, true, true)]    // other placements ignore the variant
    public void First_open_variants_decide_the_splash_walk_and_second_load(int variant, string placement, bool walks, bool rewardedCheck, bool second)
    {
        var cf = _h.currConfig;
        // On the splash placement the rows with remainder 1 or 9 walk, and those with 4 do not. -1
        // is neither 1 nor 9, since the C# remainder takes the sign of the dividend, so it does
        // not walk either.
        _h.isNewlogFirtOpen = variant;
        // From here to the step lists every other gate of the second interstitial is opened, so
        // only the variant can hold it back.
        cf.full2TypeShow = 1;
        cf.fullFlagFor2vscl = 3;
        cf.full2LevelStart = 0;
        cf.full2CountFull = 0;
        cf.full2Starttime = cf.full2Sessiontime = cf.full2Deltatime = 0;
        _h.tFull2Show = 0;
        // Step 60 is not in the first interstitial's lists, so a load on network 60 can only come
        // from the second one.
        SetIds(cf.full2StepShowCircle, "60");
        SetIds(cf.full2StepShowRe, "");
        // Type 1 loads rwrw, and the quotas and zero waits leave it room, so a missing "0.rwrw" is
        // the variant's doing.
        cf.fullRwType = 1;
        cf.fullRwNumTotal = cf.fullRwNumSession = 5;
        cf.fullRwTimeStart = cf.fullRwTimeSession = cf.fullRwDeltatime = 0;
        Lists("0", "");
        Load(placement, isSplash: false, level: 3);
        // The second interstitial loads under a placement name derived from the first, and the
        // last assertion looks for that name.
        string full2 = AdsHelper.Full2Name(placement);
        // Only the first entry is compared because rewarded loads carry a callback too and may
        // follow in the same log.
        Assert.Equal(walks, _walk.FirstOrDefault() == "0.full");
        Assert.Equal(rewardedCheck, _all.Contains("0.rwrw@" + placement));
        Assert.Equal(second, _all.Any(l => l.StartsWith("60.", StringComparison.Ordinal) && l.EndsWith("@" + full2, StringComparison.Ordinal)));
    }

    /// <summary>fullRwType, the loads' answers in order, and the loads made.</summary>
    [Theory]
    [InlineData(3, "", "0.rwrw,0.rwinter")]           // one fallback, and nothing after it fails too
    [InlineData(3, "AD_LOAD_OK", "0.rwrw")]
    [InlineData(4, "", "0.rwrw,0.rwinter")]
    [InlineData(2, "", "0.rwinter,0.rwrw")]
    [InlineData(0, "", "0.rwinter")]
    [InlineData(1, "", "0.rwrw")]
    [InlineData(5, "", "0.rwrw")]
    public void A_failed_rewarded_as_interstitial_load_falls_back_by_type(int type, string answers, string loads)
    {
        // Types 3 and 4 try rwrw and then rwinter once, type 2 does the reverse, and 0, 1 and 5
        // have no fallback. A success on the first load ends it.
        foreach (var a in answers.Split(',', StringSplitOptions.RemoveEmptyEntries)) _ads[0].answers.Enqueue(Enum.Parse<AD_State>(a));
        _h.loadFullRwCircle("full_default", type);
        Assert.Equal(loads, string.Join(",", _walk));
    }

    /// <summary>Age of the game against a start wait of 60 s: loads open at half of it, shows at all of it.</summary>
    [Theory]
    [InlineData(29_999, false, 0)]
    [InlineData(30_000, true, 0)]
    [InlineData(59_999, true, 0)]
    [InlineData(60_000, true, 1)]
    public void A_load_starts_half_the_start_wait_before_a_show(long ageMs, bool loads, int verdict)
    {
        // In milliseconds: a load is allowed from an age of 30,000 and a show from 60,000, both
        // limits included.
        _h.currConfig.fullTimeStart = 60_000;
        _h.timeOpenGame = Interlocked.Read(ref WallNow) - ageMs;
        // No earlier show, so the gap between two interstitials cannot be what refuses.
        _h.tFullShow = 0;
        Lists("0", "");
        _ads[0].answers.Enqueue(AD_State.AD_LOAD_OK);
        Load();
        // A load refused by the gate still answers, with a failure and without asking a network,
        // so a caller is not left waiting.
        Assert.Equal(loads ? AD_State.AD_LOAD_OK : AD_State.AD_LOAD_FAIL, Assert.Single(_answered));
        Assert.Equal(loads ? "0.full" : "", string.Join(",", _walk));
        Assert.Equal(verdict, _h.checkShowFull("full_default", false, 1, false));
    }

    [Theory]
    [InlineData(149, false, false)]
    [InlineData(150, true, false)]   // 150 is not below 180 - 30
    [InlineData(179, true, false)]
    [InlineData(180, true, true)]
    public void The_rewarded_as_interstitial_load_runs_30_s_before_its_show(int secondsSinceLast, bool loads, bool shows)
    {
        var cf = _h.currConfig;
        cf.fullRwType = 1;
        cf.fullRwNumTotal = cf.fullRwNumSession = 5;
        cf.fullRwTimeStart = cf.fullRwTimeSession = 0;
        // This gap is in seconds, while fullRwTimeShow below is in milliseconds. The load gate
        // opens at 180 - 30 = 150 seconds and the show gate at 180.
        cf.fullRwDeltatime = 180;
        _h.fullRwTimeShow = Interlocked.Read(ref WallNow) - secondsSinceLast * 1000L;
        _h.checkLoadLogicFullRw("full_default");
        Assert.Equal(loads ? "0.rwrw" : "", string.Join(",", _walk));
        Assert.Equal(shows, _h.checkShowLogicFullRw());
    }

    // ---------------------------------------------------------------- the show walk

    bool ShowFull(int typeShowImg, string placement = "full_default", int onPlaying = 0, bool isWaitAd = false, bool isDelayShow = false, bool replaceImg = false)
        => _h.showFullCircle(placement, typeShowImg, null, onPlaying, isWaitAd, false, false, replaceImg, isDelayShow, false, null);

    /// <summary>Nothing ready: the readiness questions show the step list of each fixed type.</summary>
    [Theory]
    [InlineData(1, "0.nt")]
    [InlineData(2, "10.full")]
    [InlineData(3, "60.nt")]
    [InlineData(4, "0.nt,1.nt,10.full,60.nt")]
    [InlineData(5, "0.full,0.nt,1.nt,10.full,60.nt")]
    [InlineData(6, "1.nt")]
    [InlineData(7, "1.nt,0.nt")]
    [InlineData(0, "3.full,10.full")]     // the configured lists
    [InlineData(8, "3.full,10.full")]
    public void Fixed_show_lists_by_type_and_the_circle_stays(int typeShowImg, string asked)
    {
        // Types 1 to 7 carry their own steps and ignore these lists; 0 and 8 read them. The index
        // ends at 0 for those two as well, since one step taken in a circle of one comes back to
        // the start.
        Lists("3", "10");
        _h.idxFullShowCircle = 0;
        Assert.False(ShowFull(typeShowImg));
        Assert.Equal(asked, string.Join(",", _asked));
        Assert.Equal(0, _h.idxFullShowCircle);
    }

    /// <summary>typeShowImg, circle, which networks are on: the steps put in front of the configured list.</summary>
    [Theory]
    [InlineData(10, "0", "", "0.rwinter,0.full")]
    [InlineData(11, "0", "", "0.rwrw,0.full")]
    [InlineData(12, "0", "", "0.rwinter,0.rwrw,0.full")]
    [InlineData(13, "0", "", "0.rwrw,0.rwinter,0.full")]
    [InlineData(14, "0,6", "", "6.gift,0.rwrw,0.rwinter,0.full,6.full")]          // ironSource on but 3 not in the circle
    [InlineData(14, "3,0,6", "", "3.gift,6.gift,0.rwrw,0.rwinter,3.full,0.full,6.full")]
    [InlineData(14, "3,0", "3", "0.rwrw,0.rwinter,0.full")]                         // ironSource off: no 30, and step 3 has no adapter
    public void Rewarded_steps_go_in_front_of_the_configured_list(int typeShowImg, string circle, string off, string asked)
    {
        // Type 14 puts the gift steps of networks 3 and 6 first, each only if that network is in
        // the circle, then rwrw and rwinter, then the configured steps. For "0,6" that gives
        // 6.gift, 0.rwrw, 0.rwinter, 0.full and 6.full.
        Lists(circle, "");
        // A disabled network drops out twice: its gift step is not put in front, and its plain
        // step in the circle is passed over without a question.
        foreach (var id in Ids(off)) _ads[id].isEnable = false;
        Assert.False(ShowFull(typeShowImg));
        Assert.Equal(asked, string.Join(",", _asked));
    }

    /// <summary>Circle [0,3,10] from a start, the network that is ready, what was asked and where the circle starts next.</summary>
    [Theory]
    [InlineData(0, 1, 0, "3.full,10.full,0.full", 1)]    // the next show starts with 3 again
    [InlineData(0, 0, 0, "0.full", 1)]
    [InlineData(0, 2, 3, "10.full,0.full,3.full", 2)]
    [InlineData(0, 1, -1, "3.full,10.full,0.full", 1)]   // nothing ready: a full turn
    [InlineData(11, 0, 3, "0.rwrw,0.full,3.full", 0)]    // a front step takes one of the circle's turns
    public void The_circle_turns_by_the_circle_steps_examined(int typeShowImg, int start, int ready, string asked, int after)
    {
        // The next start is the old one plus the number of steps asked, modulo 3. From 1 with
        // three asked it is 4 mod 3 = 1; from 2 it is 5 mod 3 = 2. In the type 11 row the front
        // step counts too, so 0 + 3 gives 0 although only two circle steps were asked.
        Lists("0,3,10", "");
        _h.idxFullShowCircle = start;
        if (ready >= 0) _ads[ready].full = true;
        Assert.Equal(ready >= 0, ShowFull(typeShowImg));
        Assert.Equal(asked, string.Join(",", _asked));
        Assert.Equal(after, _h.idxFullShowCircle);
    }

    [Theory]
    [InlineData(true, true, 1.1f, 1f, 100)]
    [InlineData(true, false, 0.1f, 0f, 100)]
    [InlineData(false, true, 1f, 1f, 0)]
    [InlineData(false, false, 0f, 0f, 0)]
    public void Show_delays_for_plain_and_native_steps(bool isDelayShow, bool isWaitAd, float plain, float native, int ntDl)
    {
        // Type 2 shows network 10's plain interstitial and type 6 network 1's native one. Waiting
        // for the ad adds 1 to either delay. The show delay adds 0.1 to a plain one, but a native
        // one gets it as a separate value of 100.
        _ads[10].full = true;
        _ads[1].nt = true;
        Assert.True(ShowFull(2, isWaitAd: isWaitAd, isDelayShow: isDelayShow));
        Assert.True(ShowFull(6, isWaitAd: isWaitAd, isDelayShow: isDelayShow));
        Assert.Equal(plain, _ads[10].delay, 3);
        Assert.Equal(native, _ads[1].native.delay, 3);
        Assert.Equal(ntDl, _ads[1].native.ntDl);
    }

    [Theory]
    [InlineData("full_splash", 9, 3)]
    [InlineData("full_splash", -1, 3)]
    [InlineData("full_default", 9, 9)]
    [InlineData("full_default", -1, 5)]
    public void A_splash_native_closes_after_3_whatever_the_stored_time(string placement, int stored, int timeClose)
    {
        // A row with -1 stores nothing, so the default of 5 applies on an ordinary placement; on
        // the splash placement 3 wins over both.
        if (stored >= 0) PlayerPrefs.SetInt("cf_time_close_ntfull", stored);
        _ads[1].nt = true;
        Assert.True(ShowFull(6, placement));
        Assert.Equal(timeClose, _ads[1].native.timeClose);
    }

    /// <summary>typeShowOnPlaying, image replacement: which clocks the show and its close move.</summary>
    [Theory]
    [InlineData(2, false, false, false)]
    [InlineData(2, true, false, false)]
    [InlineData(0, false, true, true)]
    [InlineData(1, false, true, true)]
    [InlineData(0, true, false, true)]
    public void Clocks_moved_by_a_show_and_its_close(int onPlaying, bool replaceImg, bool movesFull, bool movesImg)
    {
        _ads[10].full = true;
        // 5 is a marker that no real clock reading would match, so any other value afterwards
        // means the clock was moved.
        _h.tFullShow = _h.tFullImgShow = _h.tShowAdsCheckContinue = 5;
        Assert.True(ShowFull(2, onPlaying: onPlaying, replaceImg: replaceImg));
        // onPlaying 2 moves no clock. Replacing an image leaves the interstitial clock alone and
        // moves only the image and continue clocks.
        Assert.Equal((movesFull, movesImg, movesImg), (_h.tFullShow != 5, _h.tFullImgShow != 5, _h.tShowAdsCheckContinue != 5));

        // The markers are set again so that what the close moves is measured apart from what the
        // show moved.
        _h.tFullShow = _h.tFullImgShow = 5;
        _ads[10].shown!(AD_State.AD_CLOSE);
        Assert.Equal((movesFull, movesImg), (_h.tFullShow != 5, _h.tFullImgShow != 5));
    }

    /// <summary>typeShowImg, the ready network and its type number: the per-type event of the show.</summary>
    [Theory]
    [InlineData(5, 0, 2, "show_ads_full_2")]
    [InlineData(5, 0, 0, null)]
    [InlineData(2, 10, 7, "show_ads_full_7")]
    public void A_plain_show_logs_the_network_type_and_arms_the_close_check(int typeShowImg, int ready, int adsType, string? perType)
    {
        _ads[ready].full = true;
        // The type number, not the registry id, ends up in the event name: network 0 with type 2
        // logs "show_ads_full_2", and type 0 logs no event per type.
        _ads[ready].adsType = adsType;
        _h.statuschekAdsFullCloseErr = 0;
        Assert.True(ShowFull(typeShowImg));
        var ev = Events();
        Assert.Contains("show_ads_full", ev);
        // Counts only names ending in a digit and leaves out the totals, so the row with type 0
        // proves that no event per type was logged at all.
        Assert.Equal(perType is null ? 0 : 1, ev.Count(e => e.StartsWith("show_ads_full_", StringComparison.Ordinal) && char.IsDigit(e[^1]) && !e.StartsWith("show_ads_full_total", StringComparison.Ordinal)));
        if (perType != null) Assert.Contains(perType, ev);
        Assert.Equal(1, _h.statuschekAdsFullCloseErr);
    }

    /// <summary>
    /// typeShowImg, circle, the ready network and format: the event, the rewarded-as-interstitial counters raised,
    /// and the close check armed only for steps other than native ones.
    /// </summary>
    [Theory]
    [InlineData(10, "0", 0, "rwinter", "show_ads_full_rwinter0", true)]
    [InlineData(11, "0", 0, "rwrw", "show_ads_full_rwrw0", true)]
    [InlineData(14, "3,0", 3, "gift", "show_ads_full_rwrw3", true)]
    [InlineData(14, "6,0", 6, "gift", "show_ads_full_rwrw6", true)]
    [InlineData(1, "0", 0, "ntic", "show_ads_full_nt", false)]     // 20 as the icon native full
    [InlineData(4, "0", 1, "nt", "show_ads_full_nt1", false)]      // 70 is the first ready step of the list
    [InlineData(6, "0", 1, "nt", "show_ads_full_nt1", false)]
    [InlineData(3, "0", 60, "nt", "show_ads_full_nt6", false)]
    public void Front_and_native_steps_log_their_step_and_only_rewarded_ones_count(int typeShowImg, string circle, int ready, string format, string ev, bool counts)
    {
        // The gift steps of type 14 depend on the circle holding their network, so those rows must
        // name it here.
        Lists(circle, "");
        // Step 20 asks for the icon format only with this set; otherwise it would ask for the
        // plain native one, which that row leaves unready.
        _h.currConfig.fullNtIsIc = format == "ntic" ? 1 : 0;
        var a = _ads[ready];
        // Just one format of one network is made ready, so the walk must pass the steps before it
        // and the event names the step that was really shown.
        switch (format)
        {
            case "rwinter": a.rwInter = true; break;
            case "rwrw": a.rwRw = true; break;
            case "gift": a.gift = true; break;
            case "ntic": a.ntIc = true; break;
            default: a.nt = true; break;
        }
        _h.fullRwNumTotal = _h.fullRwNumSession = 0;
        _h.statuschekAdsFullCloseErr = 0;
        Assert.True(ShowFull(typeShowImg));
        // The same flag serves both checks, because in these rows the steps that arm the close
        // check are exactly those that count as rewarded.
        Assert.Equal(counts ? 1 : 0, _h.statuschekAdsFullCloseErr);
        // Gift steps log as rwrw with their network's number. Native steps log nt with a suffix:
        // none for network 0, 1 for network 1 and 6 for network 60.
        Assert.Contains(ev, Events());
        int n = counts ? 1 : 0;
        Assert.Equal((n, n), (_h.fullRwNumTotal, _h.fullRwNumSession));
        // The total is also stored in PlayerPrefs, so both places must be raised together.
        if (counts) Assert.Equal(1, PlayerPrefs.GetInt("mem_num_fullrw", 0));
    }
}
