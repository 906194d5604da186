/*
 * Builds the boot scene's SDK objects and registers the SDK popups as builder methods keyed by
 * resource path. BuildBootScene makes the root first, then the ad objects, bridges and canvas
 * layers, and finally stores the finished layers in the SDKManager fields. Where an adapter or the
 * orchestrator reads its settings on creation, its object is kept inactive, filled, then
 * activated, so the order of statements there matters. The builders create objects, wire
 * references into a controller component and return the root. The small components at the end do
 * the running work: marking the chosen language, turning spinners, linking the SDK to the game and
 * showing log lines.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The boot scene's SDK root and the SDK's popup templates, built in code: the root survives scene
/// loads and holds the device services, the main-thread queue, the network client, picture loader
/// and downloader, the ad orchestrator and the ad bridge, and a canvas drawn above the game with
/// the splash parent, the popup container (with the first-ad overlay) and the update parent.
/// </summary>
public static class SdkContent
{
    public const string RootName = "SDK";

    /// <summary>The languages the chooser offers, each named in its own script.</summary>
    public static readonly (string Code, string Label)[] Languages =
    {
        ("default", "English"), ("es", "Español"), ("pt", "Português"), ("fr", "Français"), ("de", "Deutsch"),
        ("ru", "Русский"), ("ar", "العربية"), ("hi", "हिन्दी"), ("ja", "日本語"), ("ko", "한국어"),
        ("vi", "Tiếng Việt"), ("tr", "Türkçe"), ("th", "ไทย"), ("id", "Bahasa Indonesia"),
    };

    /// <summary>Bounds and automatic close of the age chooser.</summary>
    public const int AgeMin = 4, AgeMax = 99, AgeAutoClose = -1;

    /// <summary>
    /// The alpha of 0.78 lets the game show faintly through behind a popup, while the panel itself
    /// is nearly opaque.
    /// </summary>
    static readonly Color Backdrop = new(0.02f, 0.03f, 0.05f, 0.78f);
    static readonly Color Panel = new(0.12f, 0.13f, 0.16f, 0.97f);
    static readonly Color Accent = new(0.95f, 0.62f, 0.12f, 1f);
    /// <summary>
    /// ChooseLanguageButton.Mark repeats these numbers for a language that is not chosen, so a
    /// change here needs the same change there.
    /// </summary>
    static readonly Color Soft = new(0.25f, 0.28f, 0.33f, 1f);

    /// <summary>
    /// Hands over builder methods, not finished objects, so this has to run before the first popup
    /// is requested by its path.
    /// </summary>
    public static void RegisterTemplates()
    {
        Resources.RegisterTemplate(SDKManager.SplashPath, BuildSplash);
        Resources.RegisterTemplate(SDKManager.NotConnectionPath, BuildNotConnection);
        Resources.RegisterTemplate(SDKManager.ChooseLanguagePath, BuildChooseLanguage);
        Resources.RegisterTemplate(SDKManager.ChooseAgePath, BuildChooseAge);
        PromotionContent.RegisterTemplates();
    }

    // ---------------------------------------------------------------- boot scene

    public static void BuildBootScene(Scene scene)
    {
        // the boot scene's own camera, behind the splash; the game scene brings its own
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Clearing to solid black gives the splash an even ground, with no sky or earlier frame
        // behind it.
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = Color.black;

        var root = new GameObject(RootName);
        // The root is active here, so the fields set further down reach SDKManager after its
        // Awake. Code that reads them belongs in a later step than Awake.
        var sdk = root.AddComponent<SDKManager>();
        root.AddComponent<FIRhelper>();
        root.AddComponent<AppsFlyerHelperScript>();
        root.AddComponent<AdjustHelper>();
        root.AddComponent<LogEventManager>();
        sdk.IndexSceneLoading = 1;
        sdk.isAdCanvasSandbox = false;
        // The flag is the inverse of Dev: with Dev true logging stays on, with Dev false it is
        // disabled.
        sdk.isDisableLog = !ProcessSettings.Dev;
        root.AddComponent<AdsProcessCB>();
        ApiManager.AddTo(root);
        BuildAdsHelper(root);
        root.AddComponent<SdkGameLink>();
        root.AddComponent<SocialHelper>();

        // These two names come from PlatformSettings instead of literals, so code that looks the
        // objects up by the same constants keeps finding them after a rename.
        Child(root, PlatformSettings.GameHelperObjectName).AddComponent<GameHelper>();
        Child(root, PlatformSettings.AdsBridgeObjectName).AddComponent<GameAdsHelperBridge>();

        // The order of 5000 lies above the 4900 of AdsCanvas, so SDK popups draw over the ad
        // backdrops and the waiting overlay.
        var canvas = UiFactory.Canvas("SdkCanvas", 0.5f, 5000);
        canvas.transform.SetParent(root.transform, false);
        // Siblings draw in the order they are created, so the splash lies lowest, popups cover it,
        // the update layer covers both and the log console comes last. Reordering these calls
        // changes what hides what.
        var loading = Layer("CanvasLoading", canvas.transform);
        var popups = Layer("Popups", canvas.transform);
        var firstAds = BuildFirstAdsOverlay(popups.transform);
        var update = Layer("canvasUpdate", canvas.transform);
        var console = BuildLogConsole(canvas.transform);
        // Outside Dev the analytics overlay is not built at all, so its toggle key has nothing to
        // act on.
        if (ProcessSettings.Dev) AnalyticsOverlay.Build(canvas.transform);
        sdk.CanvasLoading = loading.transform;
        sdk.PopupShowFirstAds = firstAds.transform;
        sdk.canvasUpdate = update.transform;
        // The console was built hidden. This reference lets the SDK manager reach it, since
        // looking up an inactive object by name commonly fails.
        sdk.devConsole = console;

        // the audio ads sit beside the root on objects of their own, which survive loads too
        AudioAdsContent.Build();
        AdCanvasContent.Build();
    }

    /// <summary>
    /// The ad orchestrator with its overlays: a strip behind banners, a dark panel behind full-screen
    /// ads and the dimmed waiting overlay, each hidden until an ad path shows it.
    /// </summary>
    static AdsHelper BuildAdsHelper(GameObject root)
    {
        // One step below SdkCanvas, so an SDK popup opened during an ad wait remains visible.
        var canvas = UiFactory.Canvas("AdsCanvas", 0.5f, 4900);
        canvas.transform.SetParent(root.transform, false);

        var strip = UiFactory.Image("ImgBgBanner", canvas.transform, new Color(0.05f, 0.05f, 0.06f, 0.92f));
        strip.rectTransform.anchorMin = new Vector2(0f, 0f);
        strip.rectTransform.anchorMax = new Vector2(1f, 0f);
        // With the pivot and both anchors on the bottom edge, the strip spans the full width and
        // grows upward. The size of (0, 150) means no extra width beyond the anchors and a height
        // of 150.
        strip.rectTransform.pivot = new Vector2(0.5f, 0f);
        strip.rectTransform.anchoredPosition = Vector2.Zero;
        strip.rectTransform.sizeDelta = new Vector2(0f, 150f);
        strip.raycastTarget = false;
        strip.gameObject.SetActive(false);

        var bg = UiFactory.Image("bgFullGift", canvas.transform, new Color(0f, 0f, 0f, 0.94f));
        bg.rectTransform.Stretch();
        Spinner(bg.transform);
        bg.gameObject.SetActive(false);

        // Created after bgFullGift, so the waiting overlay draws over the dark panel when both are
        // shown.
        var wait = UiFactory.Image("obWaitAd", canvas.transform, new Color(0f, 0f, 0f, 0.55f));
        wait.rectTransform.Stretch();
        Spinner(wait.transform);
        wait.gameObject.SetActive(false);

        // settings are read by the creation step, so they go in before the component
        var holder = new GameObject("AdsHelper");
        holder.transform.SetParent(root.transform, false);
        // An inactive object holds back Awake, so the component can be added and filled while
        // nothing reads it yet. Adding it to an active object would run the creation step with
        // empty fields.
        holder.SetActive(false);
        var ads = holder.AddComponent<AdsHelper>();
        ads.isFullLoadStart = ads.isGiftLoadStart = ads.isFullLoadWhenClose = ads.isGiftLoadWhenClose = true;
        ads.LowPoint4LogVipAds = 15;
        ads.StepPoint4LogVipAds = 5;
        ads.OpenAdIdAndroid = AdIdsConfig.idOpenAd;
        ads.ImgBgBanner = strip.gameObject;
        ads.bgFullGift = bg.gameObject;
        ads.obWaitAd = wait.gameObject;
        // The adapters hang under the root and not under this inactive holder, so they come alive
        // before the orchestrator does. They receive a reference to it now, but must not expect
        // its Awake to have run.
        AddAdmob(root, ads);
        AddAdmobLow(root, ads);
        AddMetaAndMax(root, ads);
        AddIron(root, ads);
        AddMyTargetAndYandex(root, ads);
        // Activation comes last because it runs the held-back Awake, which then finds the ids,
        // overlays and adapter slots in place.
        holder.SetActive(true);
        return ads;
    }

    /// <summary>The AdMob bridge and adapter in the orchestrator's AdMob slots.</summary>
    static void AddAdmob(GameObject root, AdsHelper ads)
    {
        // The bridge is made before the adapter, so it already exists when the adapter's creation
        // step runs.
        Child(root, "AdsAdmobMyBridge").AddComponent<TunnelRun.Sdk.Ads.Admob.AdsAdmobMyBridge>();
        // This child stays active, so the adapter's fields are filled after its Awake. A setting
        // that Awake must read would need the inactive holder used for Meta and MAX.
        var admob = Child(root, "adsmobMy").AddComponent<TunnelRun.Sdk.Ads.Admob.AdsAdmobMy>();
        admob.adsType = 0;
        admob.android_full_id = AdIdsConfig.idFull;
        admob.advhelper = ads;
        // Both slots point to the same adapter, so a change made through one is seen through the
        // other.
        ads.adsAdmobMy = ads.adsAdmob = admob;
    }

    /// <summary>The low-floor AdMob interstitial, its own bridge and plugin object, in network slot 10.</summary>
    static void AddAdmobLow(GameObject root, AdsHelper ads)
    {
        Child(root, "AdsAdmobMyLowBridge").AddComponent<TunnelRun.Sdk.Ads.Admob.AdsAdmobMyLowBridge>();
        var low = Child(root, "adsmobMyLow").AddComponent<TunnelRun.Sdk.Ads.Admob.AdsAdmobMyLow>();
        low.adsType = 10;
        low.advhelper = ads;
        // The low-floor adapter has a slot of its own, so it can be held alongside the main AdMob
        // adapter without replacing it.
        ads.adsAdmobMyLower = low;
    }

    /// <summary>The Meta and MAX bridges and adapters in the orchestrator's slots; the ids go in before the adapters' creation reads them.</summary>
    static void AddMetaAndMax(GameObject root, AdsHelper ads)
    {
        Child(root, "AdsFbMyBridge").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsFbMyBridge>();
        Child(root, "AdsMaxMyBridge").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMaxMyBridge>();
        var fbHolder = Child(root, "adsFbMy");
        // Held inactive so that Awake waits until the ad id, the type and the orchestrator are
        // set. SetActive(true) below releases it.
        fbHolder.SetActive(false);
        var fb = fbHolder.AddComponent<TunnelRun.Sdk.Ads.Networks.AdsAFbMy>();
        fb.adsType = 1;
        fb.android_native_full_id = AdIdsConfig.fbNativeFull;
        fb.advhelper = ads;
        fbHolder.SetActive(true);
        var maxHolder = Child(root, "adsmaxMy");
        maxHolder.SetActive(false);
        var max = maxHolder.AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMaxMy>();
        max.adsType = 60;
        max.android_native_id = AdIdsConfig.maxOpenAd;
        max.android_native_full_id = AdIdsConfig.maxNativeFull;
        max.advhelper = ads;
        // Activating the holder runs the adapter's Awake before the orchestrator's slots are
        // filled in the next lines, so that step cannot find its sibling through them.
        maxHolder.SetActive(true);
        ads.adsFb = fb;
        ads.adsApplovinMaxMy = max;
    }

    /// <summary>The myTarget and Yandex bridges and adapters, and the inert TopOn adapter, in the orchestrator's slots.</summary>
    static void AddMyTargetAndYandex(GameObject root, AdsHelper ads)
    {
        Child(root, "AdsMyTargetBridge").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMyTargetBridge>();
        Child(root, "AdsMyYandexBridge").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMyYandexBridge>();
        // These three adapters get no ad ids here, just their type and the orchestrator, and so
        // are added to active objects without the hold-back step.
        var target = Child(root, "adsMyTarget").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMyTarget>();
        target.adsType = 8;
        target.advhelper = ads;
        var yandex = Child(root, "adsMyYandex").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsMyYandex>();
        yandex.adsType = 9;
        yandex.advhelper = ads;
        var topon = Child(root, "adsToponMe").AddComponent<TunnelRun.Sdk.Ads.Networks.AdsToponMe>();
        topon.adsType = 12;
        topon.advhelper = ads;
        ads.adsMyTarget = target;
        ads.adsMyYandex = yandex;
        ads.adsToponMe = topon;
    }

    /// <summary>The ironSource adapter in the orchestrator's ironSource slot.</summary>
    static void AddIron(GameObject root, AdsHelper ads)
    {
        var holder = Child(root, "adsIron");
        // The app key and the three ad ids must be in place before Awake, so the holder stays
        // inactive until they are assigned.
        holder.SetActive(false);
        var iron = holder.AddComponent<TunnelRun.Sdk.Ads.Networks.AdsIron>();
        iron.adsType = 3;
        iron.android_app_id = AdIdsConfig.IronAppKey;
        iron.android_bn_id = AdIdsConfig.ironBanner;
        iron.android_full_id = AdIdsConfig.ironFull;
        iron.android_gift_id = AdIdsConfig.ironGift;
        iron.advhelper = ads;
        holder.SetActive(true);
        ads.adsIron = iron;
    }

    /// <summary>
    /// Puts a 120 by 120 accent image at the centre of the parent. It ignores taps and is turned by
    /// AdSpinner, which stops by itself when the parent is hidden, as Update does not run on
    /// inactive objects.
    /// </summary>
    static void Spinner(Transform parent)
    {
        var ring = UiFactory.Image("Spinner", parent, Accent);
        Centre(ring, 0, 0, 120, 120);
        ring.raycastTarget = false;
        ring.gameObject.AddComponent<AdSpinner>();
    }

    /// <summary>
    /// Passing false to SetParent keeps the new object's local position, rotation and scale, so it
    /// sits at the parent's origin.
    /// </summary>
    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        return go;
    }

    /// <summary>
    /// A full-size container without a graphic: it draws nothing and catches no taps itself, it
    /// just fixes the drawing order of what is put in it.
    /// </summary>
    static RectTransform Layer(string name, Transform parent)
    {
        var rt = UiFactory.Rect(name, parent);
        rt.Stretch();
        return rt;
    }

    /// <summary>
    /// Built hidden under the popup layer. The caller stores it in SDKManager.PopupShowFirstAds,
    /// which is the handle for showing it.
    /// </summary>
    static GameObject BuildFirstAdsOverlay(Transform parent)
    {
        var bg = UiFactory.Image("PopupShowFirstAds", parent, Backdrop);
        bg.rectTransform.Stretch();
        var text = Label(bg.transform, "sdk_ad_loading", "Loading ad...", 56, Color.white);
        text.rectTransform.Stretch();
        bg.gameObject.SetActive(false);
        return bg.gameObject;
    }

    static GameObject BuildLogConsole(Transform parent)
    {
        var rt = UiFactory.Rect("SdkLogConsole", parent);
        rt.anchorMin = new Vector2(0f, 0f);
        // Covers the left half of the bottom 35 percent of the screen. AnalyticsOverlay starts at
        // 0.37, so the two can be open together without overlapping.
        rt.anchorMax = new Vector2(0.5f, 0.35f);
        rt.sizeDelta = Vector2.Zero;
        var bg = rt.gameObject.AddComponent<Image>();
        bg.color = new Color(0f, 0f, 0f, 0.45f);
        bg.raycastTarget = false;
        var text = UiFactory.Text("Lines", rt.transform, "", 20, new Color(0.7f, 1f, 0.7f, 1f));
        text.alignment = TextAnchor.LowerLeft;
        text.raycastTarget = false;
        text.rectTransform.Stretch();
        text.rectTransform.offsetMin = new Vector2(12, 8);
        text.rectTransform.offsetMax = new Vector2(-12, -8);
        rt.gameObject.AddComponent<SdkLogConsole>().lines = text;
        // Hiding it also runs SdkLogConsole.OnDisable, which drops the log subscription, so lines
        // logged while the console is hidden are not collected.
        rt.gameObject.SetActive(false);
        return rt.gameObject;
    }

    // ---------------------------------------------------------------- templates

    /// <summary>A label bound to the SDK's localization key, showing <paramref name="fallback"/> until the table is read.</summary>
    internal static Text Label(Transform parent, string key, string fallback, int size, Color color)
    {
        var t = UiFactory.Label("Text_" + key, parent, fallback, size, color);
        // The key is set after the component is added, and the fallback already stands in the
        // text, so the label is readable before any table lookup.
        t.gameObject.AddComponent<TextMutil>().key = key;
        return t;
    }

    /// <summary>
    /// Offsets are from the parent's centre with y upwards, so (0, -140) lies 140 units below it.
    /// The component's object must have a RectTransform, otherwise this throws.
    /// </summary>
    internal static RectTransform Centre(Component c, float x, float y, float w, float h)
        => c.gameObject.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, y), new Vector2(w, h));

    /// <summary>A stretched root with a dimmed backdrop and a centred panel.</summary>
    static (GameObject root, Transform panel) PopupFrame(string name, float w, float h)
    {
        // Returns two handles because controllers belong on the root while content goes on the
        // panel. The backdrop is created first so that it draws behind the panel.
        var root = new GameObject(name, typeof(RectTransform));
        root.GetComponent<RectTransform>()!.Stretch();
        var bg = UiFactory.Image("Backdrop", root.transform, Backdrop);
        bg.rectTransform.Stretch();
        var panel = UiFactory.Image("Panel", root.transform, Panel);
        Centre(panel, 0, 0, w, h);
        return (root, panel.transform);
    }

    /// <summary>
    /// The key names the object and selects the label's text, so two buttons with the same key
    /// under one parent would share a name.
    /// </summary>
    static Button TextButton(Transform parent, string key, string fallback, Color color, float x, float y, float w, float h)
    {
        var b = UiFactory.Button("Button_" + key, parent, color);
        Centre(b, x, y, w, h);
        var t = Label(b.transform, key, fallback, 40, Color.black);
        t.rectTransform.Stretch();
        return b;
    }

    static GameObject BuildSplash()
    {
        var root = new GameObject("PopupSplashLoading", typeof(RectTransform));
        root.GetComponent<RectTransform>()!.Stretch();
        var bg = UiFactory.Image("Background", root.transform, new Color(0.07f, 0.06f, 0.05f, 1f));
        bg.rectTransform.Stretch();
        var title = UiFactory.Text("Title", root.transform, "TUNNEL RUN", 150, Accent);
        title.alignment = TextAnchor.MiddleCenter;
        Centre(title, 0, 180, 1600, 220);
        var barBg = UiFactory.Image("BarBack", root.transform, Soft);
        Centre(barBg, 0, -140, 1100, 44);
        // A child of the bar's back and stretched to it, so it takes the 1100 by 44 size without
        // repeating it.
        var fill = UiFactory.Image("BarFill", barBg.transform, Accent);
        fill.rectTransform.Stretch();
        // A filled image reveals a share of itself, so progress is shown by fillAmount from 0 to 1
        // and the rectangle is never resized: 0.5 shows half the bar.
        fill.type = Image.Type.Filled;
        fill.fillMethod = Image.FillMethod.Horizontal;
        fill.fillAmount = 0f;
        var pct = UiFactory.Text("Percent", root.transform, "0%", 40, Color.white);
        pct.alignment = TextAnchor.MiddleCenter;
        Centre(pct, 0, -210, 400, 60);
        var lbl = UiFactory.Text("Loading", root.transform, "LOADING TASKING", 40, new Color(0.85f, 0.85f, 0.85f, 1f));
        lbl.alignment = TextAnchor.MiddleCenter;
        Centre(lbl, 0, -280, 900, 60);
        var ctr = root.AddComponent<SplashLoadingCtr>();
        ctr.imgFill = fill; ctr.txtFill = pct; ctr.txtLoading = lbl;
        return root;
    }

    static GameObject BuildNotConnection()
    {
        var (root, panel) = PopupFrame("PopupNotConnection", 1100, 560);
        // The starting words are the controller's own defaults, so the popup reads correctly even
        // when no other title or message is given.
        var title = UiFactory.Text("Title", panel, PopupNoConnectionCtr.DefaultTitle, 64, Accent);
        title.alignment = TextAnchor.MiddleCenter;
        Centre(title, 0, 190, 1000, 90);
        var msg = UiFactory.Text("Message", panel, PopupNoConnectionCtr.DefaultMessage, 40, Color.white);
        msg.alignment = TextAnchor.MiddleCenter;
        Centre(msg, 0, 30, 960, 220);
        var close = TextButton(panel, "sdk_close", "Close", Accent, 0, -190, 360, 100);
        var ctr = root.AddComponent<PopupNoConnectionCtr>();
        ctr.title = title; ctr.msgtxt = msg; ctr.btClose = close;
        return root;
    }

    static GameObject BuildChooseLanguage()
    {
        var (root, panel) = PopupFrame("UIChooseLanguage", 1500, 1040);
        var title = Label(panel, "sdk_choose_language", "Choose your language", 60, Accent);
        Centre(title, 0, 440, 1300, 90);
        for (int i = 0; i < Languages.Length; i++)
        {
            var (code, name) = Languages[i];
            // Fills three columns row by row. The fourteenth language has i = 13, so col 1 and row
            // 4, which puts it at x = 0 and y = 330 - 440 = -110. The fifth row ends at -155,
            // above the native slot's top at -177, so a sixteenth language would start a row that
            // overlaps the slot.
            int col = i % 3, row = i / 3;
            var b = UiFactory.Button("Lang_" + code, panel, Soft, MutilLanguage.ForDisplay(name), 40);
            // Replaces the colour the button's label was created with. The button must have a text
            // child, otherwise this line throws.
            b.GetComponentInChildren<Text>()!.color = Color.white;
            Centre(b, (col - 1) * 460, 330 - row * 110, 430, 90);
            b.gameObject.AddComponent<ChooseLanguageButton>().code = code;
        }
        NativeSlotContent.AddHorizontal(panel, E_PlacementNative.nt_choise_langage, 0, -272, 1300, 190);
        // The same button goes to both components below, so a press can confirm the language and
        // close the wrapper.
        var done = TextButton(panel, "sdk_done", "Done", Accent, 0, -440, 360, 100);
        root.AddComponent<ChooseLanguageCtr>().DoneBtn = done;
        root.AddComponent<WrapperChoiseLang>().btClose = done;
        return root;
    }

    static GameObject BuildChooseAge()
    {
        var (root, panel) = PopupFrame("UIChooseAge", 1000, 620);
        var title = Label(panel, "sdk_choose_age", "How old are you?", 60, Accent);
        Centre(title, 0, 210, 900, 90);
        // The dashes stand until the controller writes an age, so no age appears preselected.
        var age = UiFactory.Text("Age", panel, "---", 96, Color.white);
        age.alignment = TextAnchor.MiddleCenter;
        Centre(age, 0, 30, 360, 140);
        var left = UiFactory.Button("Left", panel, Soft, "<", 72);
        left.GetComponentInChildren<Text>()!.color = Color.white;
        Centre(left, -300, 30, 140, 140);
        var right = UiFactory.Button("Right", panel, Soft, ">", 72);
        right.GetComponentInChildren<Text>()!.color = Color.white;
        Centre(right, 300, 30, 140, 140);
        var done = TextButton(panel, "sdk_done", "Done", Accent, 0, -210, 360, 100);
        var ctr = root.AddComponent<ChooseAgeCtr>();
        ctr.Agetxt = age; ctr.LeftBtn = left; ctr.RightBtn = right; ctr.ConfirmBtn = done;
        // Both bounds come from the constants above, 4 and 99, and are set after the controller is
        // added.
        ctr.minValue = AgeMin; ctr.maxValue = AgeMax;
        var wrap = root.AddComponent<WrapperChoiseAge>();
        wrap.btClose = done;
        wrap.TimeAutoClose = AgeAutoClose;
        return root;
    }
}

/// <summary>One language of the chooser: switches the tables, tells the texts, and marks the current choice.</summary>
public sealed class ChooseLanguageButton : Component
{
    /// <summary>
    /// The builder overwrites this right after adding the component. Until then the button stands
    /// for the default language.
    /// </summary>
    public string code = MutilLanguage.langDefault;

    protected override void Awake()
    {
        GetComponent<Button>()?.onClick.AddListener(Choose);
        // The subscription holds just while the button is enabled, so a change made while the
        // chooser is hidden is missed. OnEnable makes up for it by marking again.
        SubscribeWhileEnabled(MutilLanguage.EventChangeLanguage, Mark);
    }

    protected override void OnEnable() => Mark();

    /// <summary>
    /// Does not recolour the button itself. Each button repaints in Mark on the change event, which
    /// also clears the previous choice.
    /// </summary>
    public void Choose() => MutilLanguage.Instance.setLang(code);

    void Mark()
    {
        // Compares the saved language with this button's code. With nothing saved the default code
        // is used, so that button is marked. An object without an image is left alone.
        if (GetComponent<Image>() is { } img)
            img.color = PlayerPrefsBase.Instance.getString(MutilLanguage.KeySetLang, MutilLanguage.langDefault) == code
                ? new Color(0.36f, 0.55f, 0.3f, 1f) : new Color(0.25f, 0.28f, 0.33f, 1f);
    }
}

/// <summary>Turns its object steadily, on real time so it moves while the game is paused for an ad.</summary>
public sealed class AdSpinner : Component
{
    /// <summary>
    /// At 270 degrees a second, a full turn takes one and a third seconds.
    /// </summary>
    public float degreesPerSecond = 270f;

    /// <summary>
    /// The angle is negative so the spinner turns clockwise. At 60 frames a second each step is 4.5
    /// degrees.
    /// </summary>
    protected override void Update() => transform.Rotate(new Vector3(0f, 0f, -degreesPerSecond * Time.unscaledDeltaTime));
}

/// <summary>Gives the SDK the game's remote-configuration parser and the rating prompt's hand-over.</summary>
public sealed class SdkGameLink : Component
{
    protected override void Awake()
    {
        // Both hooks are static and outlive this component, which is why OnDestroy has to clear
        // them.
        FIRhelper.ParserInGameConfig = TunnelRun.Game.FIRParserOtherConfig.parserInGameConfig;
        PopupRateCtl.HandOver = RateHandOver;
    }

    /// <summary>After the rating prompt that follows the first trade, the tutorial goes on to its out-of-energy page.</summary>
    static void RateHandOver()
    {
        if (!TunnelRun.Game.RemoteConfigure.CFShowRatePopupAfterFirstTrade) return;
        // A missing manager or tutorial makes the left side null, which differs from 28, so the
        // method also returns then.
        if (TunnelRun.Game.TutorialManager.Instance?.CurrentTutorial?.id != 28) return;
        TunnelRun.Game.CanvasManager.Instance?.Show<TunnelRun.Game.TutorialRunOutOfEnergy>();
    }

    protected override void OnDestroy()
    {
        FIRhelper.ParserInGameConfig = null;
        // Cleared only if it is still this handler, so a hand-over set by someone else survives.
        // The parser above is cleared without such a check.
        if (PopupRateCtl.HandOver == RateHandOver) PopupRateCtl.HandOver = null;
    }
}

/// <summary>The latest SDK debug lines, on screen while the SDK's logging is on.</summary>
public sealed class SdkLogConsole : Component
{
    public const int MaxLines = 12;
    public Text? lines;
    /// <summary>
    /// The queue and the dirty flag are shared between OnLog and Update and are touched only under
    /// this lock, so a log message may arrive on another thread.
    /// </summary>
    readonly Queue<string> _lines = new();
    bool _dirty;

    protected override void OnEnable() => Debug.LogReceived += OnLog;
    protected override void OnDisable() => Debug.LogReceived -= OnLog;

    void OnLog(LogType type, string message)
    {
        // Keeps SDK lines only. The ordinal comparison makes the match exact and independent of
        // the device's language.
        if (!message.StartsWith(SdkLog.Prefix, StringComparison.Ordinal)) return;
        lock (_lines)
        {
            // A line is cut to 160 characters before it is stored. The loop below then drops the
            // oldest, so a thirteenth line pushes out the first.
            _lines.Enqueue(message.Length > 160 ? message[..160] : message);
            while (_lines.Count > MaxLines) _lines.Dequeue();
            _dirty = true;
        }
    }

    protected override void Update()
    {
        // Returning before the flag is read keeps it set, so waiting lines appear once a text is
        // assigned.
        if (lines == null) return;
        lock (_lines)
        {
            // The text is rebuilt only after a new line, not on each frame. The join stays inside
            // the lock because a queue must not change while it is enumerated.
            if (!_dirty) return;
            _dirty = false;
            lines.text = string.Join("\n", _lines);
        }
    }
}
