/*
 * Turns configuration text into placement records, one dictionary per format, and decides which
 * record a placement name stands for. Awake puts the ad ids in force and then hands over to the
 * subclass through AdsAwake. The addAdPlacement methods fill the dictionaries, the getPl lookups
 * read them with a fallback to a default name, and the get...Loaded queries rest on those lookups.
 * After a close, onFullClose and onGiftClose pass a delayed reload to the AdsProcessCB queue,
 * which calls back into the orchestrator held in advhelper.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The abstract network adapter. The orchestrator drives every network through these operations;
/// a format a network does not serve keeps the base behaviour (a show answers false; a load answers
/// <c>AD_LOAD_FAIL</c> at once or does nothing). Holds the placement records of each format with
/// their lookups and the reload queued after a full-screen or rewarded ad closes.
/// </summary>
public abstract class AdsBase : Component
{
    /// <summary>
    /// These names are the fallback keys of the lookups, so a format without a record under its
    /// default name can answer null for an unknown placement.
    /// </summary>
    public const string PLOpenDefault = "openad_default";
    public const string PLFullSplash = "full_splash";
    public const string PLFullResume = "full_resume";
    public const string PLBnDefault = "bn_default";
    public const string PLClDefault = "cl_default";
    public const string PLRectDefault = "rect_default";
    public const string PLNtDefault = "nt_default";
    public const string PLFullDefault = "full_default";
    public const string PLFull2Default = "full_2_default";
    public const string PLGiftDefault = "gift_default";

    // Scene settings.
    public AdsHelper? advhelper;
    public int toTryLoad = 1;
    /// <summary>
    /// Part of the key under which ids are saved, so two adapters with the same value share their
    /// saved ids.
    /// </summary>
    public int adsType;
    public string android_app_id = "", android_bn_id = "", android_bncl_id = "", android_native_id = "", android_native_full_id = "", android_full_id = "", android_gift_id = "";
    public string ios_app_id = "", ios_bn_id = "", ios_bncl_id = "", ios_native_id = "", ios_native_full_id = "", ios_full_id = "", ios_gift_id = "";

    // Ids in force.
    public string appId = "", bannerId = "", bannerCollapseId = "", nativeId = "", nativeFullId = "", fullId = "", giftId = "";

    public bool isEnable { get; set; }
    public long timeLoadBN, timeLoadBNCollaspe, timeLoadBNRect;
    public int bnWidth, bnClWidth;
    public float bnRectWidth;
    public bool isOpenAd2, isFullNt2, isFull2;

    /// <summary>
    /// Keys are placement names. Each format has its own dictionary, so one name may have separate
    /// records, with separate loaded states, in several of them.
    /// </summary>
    public readonly Dictionary<string, AdPlacementFull> dicPLOpenAd = new();
    public readonly Dictionary<string, AdPlacementBanner> dicPLBanner = new(), dicPLCl = new(), dicPLRect = new();
    public readonly Dictionary<string, AdPlacementNative> dicPLNative = new(), dicPLBnNt = new(), dicPLNativeCl = new();
    public readonly Dictionary<string, AdPlacementFull> dicPLNtFull = new(), dicPLNtIcFull = new(), dicPLFull = new(), dicPLFullRwInter = new(), dicPLFullRwRw = new(), dicPLGift = new();

    /// <summary>
    /// Null until a subclass fills them in; the get...NetName methods return them as they are.
    /// </summary>
    public string? fullAdNetwork, fullRwInterAdNetwork, fullRwRwAdNetwork, giftAdNetwork;
    public long timeLoadFull, timeLoadFullRwInter, timeLoadFullRwRw, timeLoadGift;
    public int adsFullSubType { get; set; }
    public bool isRewardCom;

    /// <summary>Delay of the reload queued after a close, in seconds.</summary>
    public const float CloseReloadDelay = 2f;

    /// <summary>
    /// The order matters: AdsAwake comes last so that the subclass finds the ids settled and may
    /// change isEnable or adsFullSubType without being overwritten. A subclass that overrides Awake
    /// has to call this one, or the ids stay empty.
    /// </summary>
    protected override void Awake()
    {
        appId = android_app_id;
        // An id saved earlier by a setter wins over the scene value, which serves as the default.
        // This holds for the banner, full and gift ids; the others come from the scene at each
        // start.
        bannerId = PlayerPrefsBase.Instance.getString(IdKey("bn"), android_bn_id);
        bannerCollapseId = android_bncl_id;
        nativeId = android_native_id;
        nativeFullId = android_native_full_id;
        fullId = PlayerPrefsBase.Instance.getString(IdKey("full"), android_full_id);
        giftId = PlayerPrefsBase.Instance.getString(IdKey("gift"), android_gift_id);
        timeLoadBN = timeLoadFull = timeLoadGift = 0;
        isEnable = false;
        adsFullSubType = adsType;
        AdsAwake();
    }

    /// <summary>
    /// With adsType 3 and kind "bn" the key is "mem_df3_bn_id". Changing this format would orphan
    /// the ids already saved on devices.
    /// </summary>
    string IdKey(string kind) => string.Format(CultureInfo.InvariantCulture, "mem_df{0}_" + kind + "_id", adsType);

    // ---------------------------------------------------------------- id setters

    public void setBannerId(string? adid) { if (SetId(adid, "bn")) bannerId = adid!; }
    /// <summary>
    /// Takes effect at once and, through the saved copy, again at the next Awake. A refused id
    /// leaves both the current and the saved one untouched.
    /// </summary>
    public void setFullId(string? adid) { if (SetId(adid, "full")) fullId = adid!; }
    public void setGiftId(string? adid) { if (SetId(adid, "gift")) giftId = adid!; }

    bool SetId(string? adid, string kind)
    {
        // Null or anything under 4 characters is refused, so an empty configuration value cannot
        // wipe a working id.
        if (adid is null || adid.Length < 4) return false;
        PlayerPrefsBase.Instance.setString(IdKey(kind), adid);
        return true;
    }

    public string getFullId() => fullId;
    public string getGiftId() => giftId;

    // ---------------------------------------------------------------- the adapter contract

    public abstract string getname();

    public virtual void tryLoadOpenAd(AdPlacementFull adpl) { }
    /// <summary>
    /// Answers at once, inside the call, so the caller must be ready for its callback before this
    /// returns. Most other base loads never invoke cb, so a caller must not wait on them.
    /// </summary>
    public virtual void loadOpenAd(string placement, AdCallBack? cb) => cb?.Invoke(AD_State.AD_LOAD_FAIL);
    public virtual bool showOpenAd(string placement, float timeDelay, bool isShow2, bool isDelay, AdCallBack? cb) => false;

    public abstract void tryLoadBanner(AdPlacementBanner adpl);
    public abstract void loadBanner(string placement, AdCallBack? cb);
    public abstract bool showBanner(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter, bool highP);
    public abstract void hideBanner();
    public abstract void destroyBanner();

    public virtual void tryLoadCollapseBanner(AdPlacementBanner adpl) { }
    public virtual void loadCollapseBanner(string placement, AdCallBack? cb) { }
    /// <summary>
    /// Refuses twice over, by callback and by the return value; showBnNt and the other plain
    /// defaults refuse by the return value alone.
    /// </summary>
    public virtual bool showCollapseBanner(string placement, int pos, int width, int maxH, float dxCenter, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }
    public virtual void hideCollapseBanner() { }
    public virtual void destroyCollapseBanner() { }

    public virtual void tryLoadRectBanner(AdPlacementBanner adpl) { }
    public virtual void loadRectBanner(string placement, AdCallBack? cb) { }
    public virtual bool showRectBanner(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical, AdCallBack? cb)
    {
        cb?.Invoke(AD_State.AD_LOAD_FAIL);
        return false;
    }
    public virtual void hideRectBanner() { }
    public virtual void destroyRectBanner() { }

    public virtual void tryLoadBnNt(AdPlacementNative adpl) { }
    public virtual bool showBnNt(string placement, int pos, int width, int maxH, AdCallBack? cb, float dxCenter) => false;
    /// <summary>
    /// Leaves cb uninvoked, so a subclass that serves this format has to override it for a caller
    /// to hear of a result.
    /// </summary>
    public virtual void loadBnNt(string placement, AdCallBack? cb) { }
    public virtual void hideBnNt() { }
    public virtual void destroyBnNt() { }

    public virtual void tryLoadNative(AdPlacementNative adpl, int idxId, AdsNativeObject? ad, AdCallBack? cb) { }
    public virtual void loadNative(string placement, AdsNativeObject? ad, AdCallBack? cb) { }
    public virtual bool showNative(string placement, AdsNativeObject? ad, bool isRefresh, AdCallBack? cb) => false;
    public virtual void freeNative(AdsNativeObject? adsNative) { }
    public virtual void freeAllNative() { }

    public virtual void tryLoadNtCl(AdPlacementNative adpl, AdCallBack? cb) { }
    public virtual void loadNtCl(string placement, AdCallBack? cb) { }
    public virtual bool showNtCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, AdCallBack? cb) => false;
    public virtual void hideNtCl() { }

    public virtual void tryLoadNativeFull(AdPlacementFull adpl) { }
    public virtual void loadNativeFull(string placement, AdCallBack? cb) { }
    public virtual bool showNativeFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb) => false;
    public virtual void tryLoadNativeIcFull(AdPlacementFull adpl) { }
    public virtual void loadNativeIcFull(string placement, AdCallBack? cb) { }
    public virtual bool showNativeIcFull(string placement, float timeDelay, int timeNtDl, bool isHideBtClose, bool isShow2, int timeClose, bool isAutoCloseWhenClick, AdCallBack? cb) => false;

    public virtual string? getFullNetName() => fullAdNetwork;
    public abstract void clearCurrFull(string placement);
    public abstract void tryLoadFull(AdPlacementFull adpl);
    public abstract void loadFull(string placement, AdCallBack? cb);
    public abstract bool showFull(string placement, float timeDelay, bool isShow2, AdCallBack? cb);

    public virtual string? getFullRwInterNetName() => fullRwInterAdNetwork;
    public virtual void tryLoadFullRwInter(AdPlacementFull adpl) { }
    public virtual void loadFullRwInter(string placement, AdCallBack? cb) { }
    public virtual bool showFullRwInter(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => false;

    public virtual string? getFullRwRwNetName() => fullRwRwAdNetwork;
    public virtual void tryLoadFullRwRw(AdPlacementFull adpl) { }
    public virtual void loadFullRwRw(string placement, AdCallBack? cb) { }
    public virtual bool showFullRwRw(string placement, float timeDelay, bool isShow2, AdCallBack? cb) => false;

    public virtual string? getGiftNetName() => giftAdNetwork;
    public abstract void clearCurrGift(string placement);
    public abstract void tryloadGift(AdPlacementFull adpl);
    public abstract void loadGift(string placement, AdCallBack? cb);
    public abstract bool showGift(string placement, float timeDelay, AdCallBack? cb);

    public abstract void InitAds();
    public abstract void AdsAwake();

    /// <summary>
    /// The lookup falls back to the default record, so a name without a record of its own reports
    /// the default's state.
    /// </summary>
    public virtual int getOpenAdLoaded(string placement) => getPlOpenAd(placement) is { isloaded: true } ? 1 : 0;
    public virtual int getNativeFullLoaded(string placement) => getPlNtFull(placement, true) is { isloaded: true } ? 1 : 0;
    public virtual int getNativeIcFullLoaded(string placement) => getPlNtIcFull(placement, true) is { isloaded: true } ? 1 : 0;
    /// <summary>
    /// Asks as a show would, so any loaded record of the format gives 1, even when the named one is
    /// empty.
    /// </summary>
    public virtual int getFullLoaded(string placement) => getPlFull(placement, true) is { isloaded: true } ? 1 : 0;
    public virtual int getFullRwInterLoaded(string placement) => getPlFullRwInter(placement, true) is { isloaded: true } ? 1 : 0;
    public virtual int getFullRwRwLoaded(string placement) => getPlFullRwRw(placement, true) is { isloaded: true } ? 1 : 0;
    /// <summary>
    /// Gift has no search for another loaded record: 1 needs the named record, or the default
    /// standing in for an unknown name, to be loaded.
    /// </summary>
    public virtual int getGiftLoaded(string placement) => getPlGift(placement) is { isloaded: true } ? 1 : 0;

    // ---------------------------------------------------------------- placement records

    /// <summary>
    /// Builds or updates the records of one format from one configuration entry "names,index,ids".
    /// A bad entry is logged and skipped; an index that is not a whole number leaves a record being
    /// created in place with an empty waterfall and stops this entry (existing records keep theirs).
    /// </summary>
    public static void addAdPlacement<T>(Dictionary<string, T> dic, string? data, bool isReplaceIds) where T : AdPlacementBase, new()
    {
        if (data is null) return;
        var fields = data.Split(',');
        // Exactly two commas are required, so a comma inside the ids makes a fourth field and the
        // entry is refused.
        if (fields.Length != 3 || fields[2].Length < 6)
        {
            SdkLog.Warning("ads addAdPlacement ignored an entry that is not \"names,index,ids\" with ids of 6 characters or more: " + data);
            return;
        }
        // Parsed once, but a failure is acted on inside the loop, because a name that is new still
        // gets its record first.
        bool idxOk = AdRuleText.TryParseInt(fields[1], out int idx);
        // One entry can serve several names: "full_a;full_b,1,abcdef" gives both the index 1 and
        // the same ids text, each in its own record.
        foreach (var name in fields[0].Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names under 3 characters are passed over without a log line, and the rest of the
            // entry goes on.
            if (name.Length < 3) continue;
            if (dic.TryGetValue(name, out var rec))
            {
                // Checked before anything is touched, so the existing waterfall survives. Names
                // handled earlier in the same entry keep their changes.
                if (!idxOk) { BadIndex(data); return; }
                var ecpm = rec.adECPM;
                ecpm.idxHighPriority = idx;
                List<AdECPMItem>? old = null;
                if (isReplaceIds)
                {
                    // Copied before the clear below, since that empties the same list object and
                    // the old items would be gone.
                    old = new List<AdECPMItem>(ecpm.list);
                    // The position belongs to the old list, so it returns to the start along with
                    // the replacement.
                    ecpm.idxCurrEcpm = 0;
                    ecpm.list.Clear();
                }
                ecpm.listFromDstring(fields[2]);
                if (old is not null)
                {
                    var rest = new List<AdECPMItem>();
                    foreach (var o in old)
                    {
                        // Matched by ad id, so an id that stays in the configuration takes over
                        // from its old item instead of starting blank.
                        var now = ecpm.list.Find(i => i.adsId == o.adsId);
                        if (now is not null) now.coppyFrom(o);
                        else rest.Add(o);
                    }
                    // Ids missing from the new configuration are kept behind the new ones. With
                    // old ids A and B and new ids B and C, the list ends as B, C, A.
                    ecpm.list.AddRange(rest);
                }
            }
            else
            {
                var created = new T { placement = name };
                // Stored before the index check, which is why a bad index still leaves the name
                // known. A name repeated within the entry takes the update path the second time.
                dic[name] = created;
                if (!idxOk) { BadIndex(data); return; }
                created.adECPM.idxHighPriority = idx;
                created.adECPM.listFromDstring(fields[2]);
            }
        }
    }

    static void BadIndex(string data) => SdkLog.Warning("ads addAdPlacement: the index is not a whole number, entry stopped: " + data);

    /// <summary>Adds every '#'-separated entry of a format's configuration string.</summary>
    public static void addAdPlacements<T>(Dictionary<string, T> dic, string? config, bool isReplaceIds) where T : AdPlacementBase, new()
    {
        if (string.IsNullOrEmpty(config)) return;
        // Entries are independent: a bad one ends its own addAdPlacement call and the next is
        // still read.
        foreach (var entry in config.Split('#', StringSplitOptions.RemoveEmptyEntries))
            addAdPlacement(dic, entry, isReplaceIds);
    }

    static T? Lookup<T>(Dictionary<string, T> dic, string? name, string dflt) where T : class
    {
        // The null test is needed because Dictionary throws on a null key; a null name goes
        // straight to the default.
        if (name is not null && dic.TryGetValue(name, out var r)) return r;
        return dic.TryGetValue(dflt, out var d) ? d : null;
    }

    public AdPlacementFull? getPlOpenAd(string? placement)
    {
        placement ??= "";
        // Open-ad records are keyed with the open-ad prefix, so a full-screen name is translated,
        // an open-ad name is kept and any other gets the prefix in front. Replace changes every
        // occurrence of the prefix text, not just the leading one.
        string name = placement.StartsWith(AdKinds.Full, StringComparison.Ordinal) ? placement.Replace(AdKinds.Full, AdKinds.OpenAd)
            : placement.StartsWith(AdKinds.OpenAd, StringComparison.Ordinal) ? placement : AdKinds.OpenAd + placement;
        return Lookup(dicPLOpenAd, name, PLOpenDefault);
    }

    /// <summary>
    /// Any type other than 0 and 1, negative values included, reads the rectangle records.
    /// </summary>
    public AdPlacementBanner? getPlBanner(string? placement, int type) => type switch
    {
        0 => Lookup(dicPLBanner, placement, PLBnDefault),
        1 => Lookup(dicPLCl, placement, PLClDefault),
        _ => Lookup(dicPLRect, placement, PLRectDefault),
    };

    /// <summary>
    /// Shares its default name with the plain banners but looks in its own dictionary, so the two
    /// defaults are separate records.
    /// </summary>
    public AdPlacementNative? getPlBnNt(string? placement) => Lookup(dicPLBnNt, placement, PLBnDefault);
    public AdPlacementNative? getPlNt(string? placement) => Lookup(dicPLNative, placement, PLNtDefault);
    public AdPlacementNative? getPlNtCl(string? placement) => Lookup(dicPLNativeCl, placement, PLClDefault);

    /// <summary>
    /// The name goes through AdKinds.WithPrefix first, unlike in getPlFull, which looks it up as
    /// given.
    /// </summary>
    public AdPlacementFull? getPlNtFull(string? placement, bool is4Show) => FullLookup(dicPLNtFull, AdKinds.WithPrefix(placement, AdKinds.Full), is4Show);
    public AdPlacementFull? getPlNtIcFull(string? placement, bool is4Show) => FullLookup(dicPLNtIcFull, AdKinds.WithPrefix(placement, AdKinds.Full), is4Show);
    public AdPlacementFull? getPlFull(string? placement, bool is4Show) => FullLookup(dicPLFull, placement, is4Show);
    public AdPlacementFull? getPlFullRwInter(string? placement, bool is4Show) => FullLookup(dicPLFullRwInter, placement, is4Show);
    public AdPlacementFull? getPlFullRwRw(string? placement, bool is4Show) => FullLookup(dicPLFullRwRw, placement, is4Show);
    public AdPlacementFull? getPlGift(string? placement) => Lookup(dicPLGift, placement, PLGiftDefault);

    /// <summary>
    /// The record of the name, else the second-interstitial or interstitial default; for a show, a
    /// record that is not loaded gives way to the last loaded record of the dictionary.
    /// </summary>
    static AdPlacementFull? FullLookup(Dictionary<string, AdPlacementFull> dic, string? name, bool is4Show)
    {
        AdPlacementFull? r = null;
        if (name is not null) dic.TryGetValue(name, out r);
        if (r is null)
        {
            // A second-interstitial name tries its own default first and, if that is missing,
            // drops to the common one. TryGetValue leaves r null when neither exists.
            if (name is not null && name.StartsWith(AdKinds.Full2, StringComparison.Ordinal) && dic.TryGetValue(PLFull2Default, out var d2)) r = d2;
            else dic.TryGetValue(PLFullDefault, out r);
        }
        // A load gets the resolved record whatever its state, since it has to fill that one and
        // not a record that is already loaded.
        if (!is4Show || r is { isloaded: true }) return r;
        AdPlacementFull? loaded = null;
        // There is no break, so the last loaded record met wins. If full_a is asked for but empty,
        // and full_b and full_c are loaded, the one enumerated later is returned, and its
        // placement differs from the name asked for.
        foreach (var rec in dic.Values) if (rec.isloaded) loaded = rec;
        // With nothing loaded the caller still gets the unloaded record, or null, so it must check
        // isloaded before showing.
        return loaded ?? r;
    }

    // ---------------------------------------------------------------- close reloads

    /// <summary>Queues the interstitial reload 2 s after a full-screen ad closed or failed to show.</summary>
    public void onFullClose(string? placement)
    {
        // Kept in a local so that the delayed action uses the orchestrator of the moment of
        // closing, even if the field changes within the delay.
        var helper = advhelper;
        if (helper is null) { SdkLog.Log("ads onFullClose: no orchestrator, no reload"); return; }
        // The closed placement is reloaded under its own name only if the orchestrator asks for
        // that; full_splash, null and empty names reload full_default instead.
        string pl = helper.isFullLoadWhenClose && placement != PLFullSplash && !string.IsNullOrEmpty(placement) ? placement! : PLFullDefault;
        // The placement is fixed now, but levelCurr4Full is read when the action runs, so a level
        // change during the delay counts.
        Queue(() => helper.loadFull4ThisTurn(pl, false, helper.levelCurr4Full, 0, false, null));
    }

    /// <summary>Queues the rewarded reload 2 s after a rewarded ad closed, when the orchestrator asks for it.</summary>
    public void onGiftClose(string? placement)
    {
        var helper = advhelper;
        if (helper is null || !helper.isGiftLoadWhenClose) return;
        // Replaces null alone; an empty name is passed on as it is, unlike in onFullClose.
        var pl = placement ?? PLGiftDefault;
        Queue(() => helper.loadGift4ThisTurn(pl, helper.levelCurr4Gift, null));
    }

    static void Queue(Action a)
    {
        // Tested before Instance() is used; without the queue the reload is logged and lost, with
        // no second attempt from here.
        if (!AdsProcessCB.Exists()) { SdkLog.Error("ads close reload dropped: no AdsProcessCB in the scene"); return; }
        AdsProcessCB.Instance().Enqueue(a, CloseReloadDelay);
    }
}
