/*
 * Carries ad operations to a Java plugin object and receives that object's callbacks as a Java
 * proxy. The constructor creates the Java object with this instance as its listener. After that
 * each operation goes through one of three helpers, chosen by what its caller needs back: nothing,
 * a yes or no, or a later load report. Java answers come in through Invoke, which dispatches them
 * to the on... methods a subclass supplies. A load whose Java call throws reaches the same
 * onLoadFail directly, so a subclass handles both kinds of failure in one place.
 */
using System.Reflection;
using TunnelRun.Platform;

namespace TunnelRun.Sdk.Ads.Admob;

/// <summary>
/// One object of the AdMob plugin's Java class, built with this proxy as its callback interface,
/// and the Java call each plugin operation makes. Both AdMob paths (the main adapter's and the
/// low-floor one's) go through here; they differ only in which operations they silence and where
/// the reports go. A failing Java call is logged: a show answers false, a load reports a load
/// failure of its format so the waterfall moves on.
/// </summary>
public abstract class AdmobPluginObject : JavaProxy, AdsAdmobMyIF
{
    /// <summary>
    /// Both names are strings resolved on the Java side, so the C# build cannot notice when one of
    /// them stops matching the plugin's class or interface.
    /// </summary>
    public const string AdsAdmobMyName = "orvane.plugin.myads.adsmob.AdsAdmobMy";
    public const string IFAdsAdmobMyName = "orvane.plugin.myads.adsmob.IFAdsAdmobMy";

    /// <summary>
    /// Assigned only once the Java constructor has returned, so it is still null if a callback
    /// arrives during construction. The helpers therefore test it before each call.
    /// </summary>
    readonly JavaObject? adsAdmobMy;
    readonly string _tag;

    /// <summary>
    /// The tag is stored before this object is handed to Java because Invoke puts it in its log
    /// lines. The body of a subclass constructor runs after this one, so callbacks must not count
    /// on fields that are set there.
    /// </summary>
    private protected AdmobPluginObject(string tag) : base(IFAdsAdmobMyName)
    {
        _tag = tag;
        var rt = JavaRuntime.Current;
        var activity = rt.GetStatic<JavaObject>(JavaRuntime.PlayerClass, JavaRuntime.CurrentActivityField);
        // The activity reference is needed only as a constructor argument. The finally block
        // releases it even when creating the plugin object throws, in which case the exception
        // goes on to whoever is constructing this object.
        try { adsAdmobMy = rt.New(AdsAdmobMyName, activity, this); }
        finally { activity.Dispose(); }
    }

    // ---------------------------------------------------------------- calls (main thread)

    private protected void Call(string method, params object?[] args)
    {
        // A missing plugin object is raised as an exception inside the try so that it ends in the
        // same log line as a failing Java call. Callers get no sign of either, so this helper
        // suits operations whose outcome nobody waits for.
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call(method, args);
        }
        catch (Exception e) { SdkLog.Error(_tag + " " + method + " failed: " + e.Message); }
    }

    private protected bool Show(string method, params object?[] args)
    {
        // Without a plugin object the answer is a plain false with no log line; an exception is
        // logged and also becomes false. True is only what the Java method itself returned.
        try { return adsAdmobMy?.Call<bool>(method, args) ?? false; }
        catch (Exception e)
        {
            SdkLog.Error(_tag + " " + method + " failed: " + e.Message);
            return false;
        }
    }

    /// <summary>A load that cannot reach the plugin reports its failure, so the caller's walk goes on.</summary>
    private protected void Load(int typeAds, string method, string placement, string adsId, params object?[] args)
    {
        // Takes placement and adsId for the failure report only; what Java receives is args, so
        // callers pass the pair twice. Returning normally means just that the request was handed
        // over, and the result comes later through onLoaded or onLoadFail.
        try
        {
            if (adsAdmobMy is null) throw new InvalidOperationException("no plugin object");
            adsAdmobMy.Call(method, args);
        }
        catch (Exception e)
        {
            SdkLog.Error(_tag + " " + method + " failed: " + e.Message);
            // Runs on the calling thread before Load returns, so the caller must have stored its
            // callback and flags before it asks for a load.
            onLoadFail(typeAds, placement, adsId, e.Message);
        }
    }

    public virtual void Initialize() => Call("Initialize");
    public virtual void targetingAdContent(bool isChild, bool isUnderAgeConsent, int rating) => Call("targetingAdContent", isChild, isUnderAgeConsent, rating);
    public virtual void setLog(bool isLog) => Call("setLog", isLog);

    /// <summary>
    /// The leading number is not sent to Java. It is the typeAds that onLoadFail receives if the
    /// call throws, so it has to agree with what the subclass expects for this format: a throwing
    /// loadOpenAd reports 7, a throwing loadFull reports 4.
    /// </summary>
    public virtual void loadOpenAd(string placement, string adsId) => Load(7, "loadOpenAd", placement, adsId, placement, adsId);
    /// <summary>
    /// Java is given the placement alone here, while showFull passes its timeDelay on as well.
    /// </summary>
    public virtual bool showOpenAd(string placement, int timeDelay) => Show("showOpenAd", placement);

    public virtual bool showBanner(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter) => Show("showBanner", placement, pos, width, maxH, orien, iPad, dxCenter);
    public virtual void loadBanner(string placement, string adsId, bool iPad) => Load(0, "loadBanner", placement, adsId, placement, adsId, iPad);
    public virtual void hideBanner() => Call("hideBanner");
    public virtual void destroyBanner() => Call("destroyBanner");

    public virtual bool showBannerCl(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter) => Show("showBannerCl", placement, pos, width, maxH, orien, iPad, dxCenter);
    public virtual void loadBannerCl(string placement, string adsId, bool iPad) => Load(1, "loadBannerCl", placement, adsId, placement, adsId, iPad);
    public virtual void hideBannerCl() => Call("hideBannerCl");
    public virtual void destroyBannerCl() => Call("destroyBannerCl");

    public virtual bool showBannerRect(string placement, int pos, float width, int maxH, float dxCenter, float dyVertical) => Show("showBannerRect", placement, pos, width, maxH, dxCenter, dyVertical);
    public virtual void loadBannerRect(string placement, string adsId) => Load(2, "loadBannerRect", placement, adsId, placement, adsId);
    public virtual void hideBannerRect() => Call("hideBannerRect");
    public virtual void destroyBannerRect() => Call("destroyBannerRect");

    public virtual bool showBnNt(string placement, int pos, int width, int maxH, int orien, bool iPad, float dxCenter, float dyVertical, int trefresh)
        => Show("showBnNt", placement, pos, width, maxH, orien, iPad, dxCenter, dyVertical, trefresh);
    /// <summary>
    /// Same pattern with an extra argument: the first placement and adsId serve a failure report
    /// with number 10, and the three values after them are the Java arguments.
    /// </summary>
    public virtual void loadBnNt(string placement, string adsId, bool iPad) => Load(10, "loadBnNt", placement, adsId, placement, adsId, iPad);
    public virtual void hideBnNt() => Call("hideBnNt");
    public virtual void destroyBnNt() => Call("destroyBnNt");

    public virtual void loadNativeCl(string placement, string adsId, int orient) => Load(6, "loadNativeCl", placement, adsId, placement, adsId, orient);
    public virtual bool showNativeCl(string placement, int pos, int width, float dxCenter, bool isHideBtClose, bool isLouWhenick) => Show("showNativeCl", placement, pos, width, dxCenter, isHideBtClose, isLouWhenick);
    public virtual void hideNativeCl() => Call("hideNativeCl");

    /// <summary>
    /// The Java side takes the last setting as a boolean, so v6 is reduced to its sign test: 1 or 5
    /// becomes true, 0 or -1 becomes false.
    /// </summary>
    public virtual void setCfNtFull(int v1, int v2, int v3, int v4, int v5, int v6) => Call("setCfNtFull", v1, v2, v3, v4, v5, v6 > 0);
    /// <summary>
    /// The Java method is called setCfNtday. This setter and the two ...FbExcluse ones use Java
    /// names that differ from their C# names, so search for the string when tracing a call.
    /// </summary>
    public virtual void setCfNtdayClick(string cfdayclick) => Call("setCfNtday", cfdayclick);
    public virtual void setCfNtFullFbExcluse(int rows, int columns, string areaExcluse) => Call("setCfAreaExcluseFlicAsFull", rows, columns, areaExcluse);
    public virtual void setCfNtCl(int v1, int v2, int v3, int v4) => Call("setCfNtCl", v1, v2, v3, v4);
    public virtual void setCfNtClFbExcluse(int rows, int columns, string areaExcluse, int levelFlick) => Call("setCfAreaExcluseFlicAscl", rows, columns, areaExcluse, levelFlick);
    public virtual void setTypeBnnt(bool isShowMedia) => Call("setTypeBnnt", isShowMedia);

    /// <summary>
    /// Only placement and id go to Java, whereas loadNativeCl also sends its orient.
    /// </summary>
    public virtual void loadNativeFull(string placement, string adsId, int orient) => Load(3, "loadNativeFull", placement, adsId, placement, adsId);
    public virtual bool showNativeFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeFull", placement, isNham, timeShowBtClose, timeDelay);
    public virtual void loadNativeIcFull(string placement, string adsId, int orient) => Load(30, "loadNativeIcFull", placement, adsId, placement, adsId);
    public virtual bool showNativeIcFull(string placement, bool isNham, int timeShowBtClose, int timeDelay, bool isAutoCloseWhenClick) => Show("showNativeIcFull", placement, isNham, timeShowBtClose, timeDelay);

    public virtual void clearCurrFull(string placement) => Call("clearCurrFull", placement);
    public virtual void loadFull(string placement, string adsId) => Load(4, "loadFull", placement, adsId, placement, adsId);
    public virtual bool showFull(string placement, int timeDelay) => Show("showFull", placement, timeDelay);
    /// <summary>
    /// The RwInter and RwRw variants have their own numbers, 11 and 12, so a subclass can tell
    /// their failures from those of loadFull, which reports 4.
    /// </summary>
    public virtual void loadFullRwInter(string placement, string adsId) => Load(11, "loadFullRwInter", placement, adsId, placement, adsId);
    public virtual bool showFullRwInter(string placement, int timeDelay) => Show("showFullRwInter", placement, timeDelay);
    public virtual void loadFullRwRw(string placement, string adsId) => Load(12, "loadFullRwRw", placement, adsId, placement, adsId);
    public virtual bool showFullRwRw(string placement, int timeDelay) => Show("showFullRwRw", placement, timeDelay);

    public virtual void clearCurrGift(string placement) => Call("clearCurrGift", placement);
    public virtual void loadGift(string placement, string adsId) => Load(5, "loadGift", placement, adsId, placement, adsId);
    public virtual bool showGift(string placement) => Show("showGift", placement);

    // ---------------------------------------------------------------- callbacks (plugin threads)

    /// <summary>Nothing may escape into the plugin's thread: a failing dispatch is logged and dropped.</summary>
    public override object? Invoke(string method, object?[] args)
    {
        // Reflection wraps whatever a handler throws, so the log prefers the inner exception's
        // message and uses the wrapper's only when there is none. Java then receives null as the
        // callback's result.
        try { return base.Invoke(method, args); }
        catch (TargetInvocationException e)
        {
            SdkLog.Error(_tag + " callback " + method + " failed: " + (e.InnerException ?? e).Message);
            return null;
        }
    }

    public abstract void onLoaded(int typeAds, string placement, string adId, string adnet);
    /// <summary>
    /// Can be entered from two sides: from the plugin through Invoke, on a plugin thread, and from
    /// Load on the thread that asked for the ad. An implementation must cope with both.
    /// </summary>
    public abstract void onLoadFail(int typeAds, string placement, string adId, string err);
    public abstract void onShowFail(int typeAds, string placement, string adId, string adnet, string err);
    public abstract void onShowed(int typeAds, string placement, string adId, string adnet);
    public abstract void onImpresstion(int typeAds, string placement, string adId, string adnet);
    public abstract void onClick(int typeAds, string placement, string adId, string adnet);
    public abstract void onDismissed(int typeAds, string placement, string adId, string adnet);
    public abstract void onRewarded(int typeAds, string placement, string adId, string adnet);
    public abstract void onPaidEvent(int typeAds, string placement, string adId, string adNet, int precisionType, string currencyCode, long valueMicros);

    /// <summary>The plugin's notice that it released an ad: nothing here holds on to one.</summary>
    public void onDesTroyAd(int typeAds, string placement, string adId) { }
}
