/*
 * Builds small scenes that each open one SDK view on a bare canvas, so it can be looked at without
 * playing to it. Register walks the two view tables and gives SceneManager a closure over Build
 * for each scene. When a scene loads, Build sets up the camera, the SDK root object, the language
 * and the canvas, then leaves the table's open method to a LaterAction. The open methods put in
 * place what their view reads, such as cached pictures and stored prefs, and clone its prefab
 * through Make. Names repeats the naming and order of Register, so the two must change together.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Content;

/// <summary>
/// Preview scenes of the SDK's prompts and promotion views, for looking at them: the promotion row
/// and button with three promoted games (their icons painted here and put in the picture cache), the
/// rating popup with four stars chosen, and the update popup optional and forced; each in English and Arabic.
/// </summary>
public static class PromotionPreview
{
    /// <summary>
    /// The four entries of s_views take two indices each, 230 to 237, and the two of s_ownViews
    /// follow at 238 and 239. A new entry in s_views moves the later scenes up by two, so the
    /// numbers after the range must be free.
    /// </summary>
    public const int FirstIndex = 230;
    /// <summary>
    /// The .invalid ending is reserved and never resolves, so pictures under this host have to come
    /// from the cache entries written below.
    /// </summary>
    public const string IconHost = "https://promo.tunnelrun.invalid/";

    static readonly (string name, Action<Transform> open)[] s_views =
    {
        ("promo", OpenPromotion),
        ("rate", OpenRate),
        ("update", c => OpenUpdate(c, 1)),
        ("update_forced", c => OpenUpdate(c, 2)),
    };

    /// <summary>The SDK's own promotion popup and page, whose pictures carry no text (English only).</summary>
    static readonly (string name, Action<Transform> open)[] s_ownViews =
    {
        ("own_popup", OpenOwnPopup),
        ("own_page", OpenOwnPage),
    };

    /// <summary>
    /// Item i is the scene at FirstIndex + i, because the plain name precedes the _ar one here as
    /// it does in Register: item 3 is preview_rate_ar, at 233.
    /// </summary>
    public static IEnumerable<string> Names => s_views.SelectMany(v => new[] { "preview_" + v.name, "preview_" + v.name + "_ar" })
        .Concat(s_ownViews.Select(v => "preview_" + v.name));

    public static void Register()
    {
        int index = FirstIndex;
        foreach (var (name, open) in s_views)
            foreach (var lang in new[] { "default", "ar" })
            {
                var sceneName = "preview_" + name + (lang == "ar" ? "_ar" : "");
                // index++ is evaluated now, at registration, while the lambda runs when the scene
                // loads. Each pass of a foreach has its own lang and open, so each closure keeps
                // its own pair.
                SceneManager.Register(index++, sceneName, _ => Build(lang, open));
            }
        foreach (var (name, open) in s_ownViews)
            SceneManager.Register(index++, "preview_" + name, _ => Build("default", open));
    }

    static void Build(string lang, Action<Transform> open)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0.16f, 0.14f, 0.12f, 1f);
        var root = new GameObject(SdkContent.RootName);
        ApiManager.AddTo(root);
        root.AddComponent<AdsProcessCB>();
        // Set for the default scenes too, so the language of an Arabic scene shown before does not
        // carry over, and set before the view is cloned.
        MutilLanguage.Instance.setLang(lang);
        var canvas = UiFactory.Canvas("PreviewCanvas", 0.5f, 10);
        // opened once the scene is live, so the picture loader is there
        canvas.gameObject.AddComponent<LaterAction>().action = () => open(canvas.transform);
    }

    /// <summary>
    /// Gives null when there is no template at the path or the clone has no T, which is why callers
    /// test the result with a pattern and skip the view.
    /// </summary>
    static T? Make<T>(string path, Transform parent) where T : Component
    {
        var template = Resources.Load<GameObject>(path);
        return template == null ? null : EngineObject.Instantiate(template, parent, false).GetComponent<T>();
    }

    // ---------------------------------------------------------------- views

    static readonly (string pkg, string name, Color colour)[] s_games =
    {
        ("com.brightmoor.minecart", "Minecart Rush", new Color(0.9f, 0.35f, 0.2f, 1f)),
        ("com.brightmoor.skyfarm", "Sky Farm", new Color(0.25f, 0.7f, 0.35f, 1f)),
        ("com.brightmoor.deepsea", "Deep Sea", new Color(0.2f, 0.45f, 0.9f, 1f)),
    };

    static void OpenPromotion(Transform canvas)
    {
        var games = new List<PromoGameOb>();
        for (int i = 0; i < s_games.Length; i++)
        {
            var (pkg, name, colour) = s_games[i];
            var url = IconHost + "icon" + (i + 1) + ".png";
            // Stored under the name derived from the same url that setImg gets below, so the
            // picture is already in the cache when the views ask for it.
            ImageLoader.saveTextturetocache(Icon(i, colour), ImageLoader.url2nameData(url, 1));
            var ob = new PromoGameOb { pkg = pkg, name = name, appid = pkg, des = name };
            ob.setImg(url);
            games.Add(ob);
        }
        // Written before the row and the button are cloned, so both start from these three games,
        // whatever list, index or current game an earlier run left.
        var prefs = PlayerPrefsBase.Instance;
        prefs.setString(FIRhelper.KeyPromoList, FIRhelper.PromoText(games));
        prefs.setString(FIRhelper.KeyPromoClick, "");
        prefs.setString(FIRhelper.KeyPromoWill, "");
        prefs.setInt(FIRhelper.KeyListIndex, 0);
        FIRhelper.gamePromoCurr = null;

        if (Make<ListOtherGame>(PromotionContent.RowPath, canvas) is { } row)
            row.gameObject.rectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(-220, 0), new Vector2(840, 340));
        if (Make<WrapperBtOtherGame>(PromotionContent.ButtonPath, canvas) is { } bt)
            bt.gameObject.rectTransform().Place(new Vector2(0.5f, 0.5f), new Vector2(560, 0), new Vector2(240, 240));
    }

    /// <summary>A game icon: a coloured tile with its own shape.</summary>
    static Texture2D Icon(int kind, Color colour)
    {
        const int size = 100;
        var tex = new Texture2D(size, size) { name = "promo-icon-" + kind };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Pixel centres mapped to -1..1 on both axes: x = 0 gives -0.99 and x = 99 gives
                // 0.99, so the shapes below do not depend on the size.
                float u = (x + 0.5f) / size * 2f - 1f, v = (y + 0.5f) / size * 2f - 1f;
                bool shape = kind switch
                {
                    0 => MinigameArt.Poly(u, v, 0f, 0.7f, 0.6f, 0f, 0f, -0.7f, -0.6f, 0f),
                    1 => MinigameArt.Star(u, v, 0.75f, 0.45f),
                    _ => MinigameArt.Circle(u, v, 0f, 0f, 0.6f) && !MinigameArt.Circle(u, v, 0.2f, 0.2f, 0.25f),
                };
                // The tile darkens as v grows, from no black at v = -1 to a 0.4 share at v = 1.
                var c = shape ? Color.white : Color.Lerp(colour, Color.black, (v + 1f) * 0.2f);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>A portrait poster of a promoted game: sky to ground, a big gem and a play button.</summary>
    static Texture2D Poster()
    {
        const int w = 360, h = 640;
        var tex = new Texture2D(w, h) { name = "promo-poster" };
        var sky = new Color(0.25f, 0.45f, 0.85f, 1f);
        var ground = new Color(0.35f, 0.22f, 0.12f, 1f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float u = (x + 0.5f) / w * 2f - 1f, v = (y + 0.5f) / h * 2f - 1f;
                // The horizon lies at v = -0.35, where both blends start at zero. The sky reaches
                // 1.35 * 0.3, about 0.4 white, at v = 1, and the ground 0.65 * 0.6 = 0.39 black at
                // v = -1. The tests below overwrite c, so their order is the painting order: gem,
                // button, triangle.
                Color c = v > -0.35f ? Color.Lerp(sky, Color.white, (v + 0.35f) * 0.3f) : Color.Lerp(ground, Color.black, (-0.35f - v) * 0.6f);
                // v is scaled by 1.8, close to 640 / 360, so that a unit is about as long down the
                // poster as across and the gem is not stretched.
                if (MinigameArt.Poly(u, v * 1.8f, 0f, 0.95f, 0.55f, 0.45f, 0f, -0.25f, -0.55f, 0.45f)) c = new Color(0.2f, 0.9f, 0.6f, 1f);
                if (MinigameArt.BoxAt(u, v, 0f, -0.7f, 0.5f, 0.09f)) c = new Color(0.95f, 0.62f, 0.12f, 1f);
                if (MinigameArt.Poly(u, v, -0.08f, -0.64f, -0.08f, -0.76f, 0.1f, -0.7f)) c = Color.white;
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    static void OpenOwnPopup(Transform canvas)
    {
        if (Make<PopupMyOpenAds>(PromotionContent.MyOpenAdsPath, canvas) is not { } popup) return;
        popup.gameObject.GetComponent<RectTransform>()!.Stretch();
        // Kept inactive while initAds hands over the ad, so the popup becomes active with its
        // content already set.
        popup.gameObject.SetActive(false);
        popup.initAds(new MyOpenAdsOb { idOb = 1, gameId = s_games[0].pkg, texture = Poster() }, _ => { });
        popup.gameObject.SetActive(true);
    }

    static void OpenOwnPage(Transform canvas)
    {
        // The page gets its picture by url, not as a texture like the popup, so the poster must be
        // in the cache before initAds.
        const string url = IconHost + "poster.png";
        ImageLoader.saveTextturetocache(Poster(), ImageLoader.url2nameData(url, 1));
        if (Make<MyOpenAdsStaticCtrl>(PromotionContent.MyOpenAdsStaticPath, canvas) is not { } page) return;
        page.gameObject.GetComponent<RectTransform>()!.Stretch();
        page.initAds(true, url, "https://play.example/" + s_games[0].pkg);
    }

    static void OpenRate(Transform canvas)
    {
        if (Make<PopupRateCtl>(SDKManager.RatePath, canvas) is not { } rate) return;
        rate.gameObject.GetComponent<RectTransform>()!.Stretch();
        // chosen once the popup has been shown (showing clears the stars)
        rate.gameObject.AddComponent<LaterAction>().action = () => rate.onclickStar(4);
    }

    sealed class LaterAction : Component
    {
        public Action? action;
        public int frames = 2;
        int _frames;

        protected override void Update()
        {
            // Counts this component's own updates and fires on the one equal to frames: with 2,
            // the second Update. Since the count is 1 at the first test, frames must be at least
            // 1. The action is dropped after its single run.
            if (++_frames != frames) return;
            action?.Invoke();
            action = null;
        }
    }

    static void OpenUpdate(Transform canvas, int status)
    {
        var parent = UiFactory.Rect("canvasUpdate", canvas);
        parent.Stretch();
        if (Make<UpdateGameController>(SDKManager.UpdatePath, parent.transform) is not { } update) return;
        update.gameObject.GetComponent<RectTransform>()!.Stretch();
        // The version is formed from the running one plus 1, so the offer never equals the
        // installed version.
        update.showUpdate(AppConfig.verapp + 1, status, "com.brightmoor.tunnelrun.app", "", "", "");
    }
}
