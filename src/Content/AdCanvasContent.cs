/*
 * Builds the object tree that serves in-game advertising: one persistent coordinator, a child
 * object per ad provider, and under each provider a live board template for every canvas size.
 * Build assembles it all under an inactive root and activates that last, so the order inside it
 * matters. Provider makes the child, Templates runs a board factory once per size, and most
 * factories start from the shared Board shape and add their network's components. The native
 * provider's board is a world-space canvas instead. Sizes come from SurfaceSize, so boards of
 * different networks match.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The in-game ad objects of the boot scene: the coordinator with the Gadsme, Adverty, Bidstack,
/// Google and own-native providers (and the test provider in developer runs), their board templates
/// (one per size) and the house creative. Template parents sit unrotated and unscaled at the origin,
/// so a board placed at a spot's coordinates lands on the spot.
/// </summary>
public static class AdCanvasContent
{
    /// <summary>Whether the test provider takes part; null follows developer mode.</summary>
    public static bool? WithTestProvider { get; set; }

    /// <summary>
    /// Being a static constructor, this runs before the property can first be set, so an override
    /// cannot miss its reset. Each world reset puts it back to following developer mode.
    /// </summary>
    static AdCanvasContent() => World.WorldReset += () => WithTestProvider = null;

    /// <summary>Surface size of each canvas size, in world units.</summary>
    public static Vector2 SurfaceSize(AdCanvasSize s) => s switch
    {
        AdCanvasSize.Size6x5 => new Vector2(1.2f, 1f),
        AdCanvasSize.Size32x5 => new Vector2(3.2f, 0.5f),
        AdCanvasSize.Size4x3Video => new Vector2(1.6f, 1.2f),
        AdCanvasSize.Size300x600 => new Vector2(0.75f, 1.5f),
        _ => new Vector2(1.92f, 1.08f),
    };

    /// <summary>
    /// Thickness of the surface box. The mount plate takes three quarters of it, 0.06, so the
    /// surface is thicker than the plate that carries it.
    /// </summary>
    public const float SurfaceDepth = 0.08f;

    /// <summary>
    /// Can be called repeatedly: while a coordinator exists it is returned unchanged, so setting
    /// WithTestProvider afterwards has no effect on it.
    /// </summary>
    public static AdCanvasHelper? Build()
    {
        if (AdCanvasHelper.Instance is { } existing && existing != null) return existing;
        // built inactive so providers and templates are in place before the coordinator wakes
        var root = new GameObject("AdCanvasHelper");
        root.SetActive(false);
        // Keeps the tree alive when the boot scene gives way to another.
        EngineObject.DontDestroyOnLoad(root);
        var helper = root.AddComponent<AdCanvasHelper>();
        helper.textureDefault = HouseCreative();

        var gadsme = Provider<GadsmeHelper>(root, AdCanvasType.GadsMe);
        gadsme.AdsTemplates = Templates<GadsmeObject>(gadsme.transform, "Gadsme", GadsmeBoard);
        var adverty = Provider<AdvertyHelper>(root, AdCanvasType.AdVerty);
        adverty.AdsTemplates = Templates<AdvertyObject>(adverty.transform, "Adverty", AdvertyBoard);
        var bidstack = Provider<BidstackHelper>(root, AdCanvasType.Bidstack);
        bidstack.AdsTemplates = Templates<BidstackObject>(bidstack.transform, "Bidstack", BidstackBoard);
        var google = Provider<GoogleHelper>(root, AdCanvasType.Google);
        google.AdsTemplates = Templates<GoogleObject>(google.transform, "Google", GoogleBoard);
        var admy = Provider<AdMyHelper>(root, AdCanvasType.AdMy);
        admy.AdsTemplates = Templates<AdMyObject>(admy.transform, "AdMy", AdMyBoard);
        helper.listAdRes.AddRange(new BaseAdCanvas[] { gadsme, adverty, bidstack, google, admy });
        // An explicit true or false wins over developer mode; only null falls through to it.
        if (WithTestProvider ?? ProcessSettings.Dev)
        {
            var test = Provider<AdTestHelper>(root, AdCanvasType.Greedy);
            test.AdsTemplates = Templates<AdTestObject>(test.transform, "AdTest", TestBoard);
            helper.listAdRes.Add(test);
        }
        // Runs after the optional test provider has joined the list, so that one gets its link to
        // the coordinator too, and before activation, so the link is there when components wake.
        foreach (var p in helper.listAdRes) p.adCvHelper = helper;
        // Must stay last: anything assigned after this line would come too late for code that runs
        // on waking.
        root.SetActive(true);
        return helper;
    }

    /// <summary>
    /// Parents the object before adding the component, so the provider is created under the
    /// inactive root and does not wake early. The object is named after its component type.
    /// </summary>
    static T Provider<T>(GameObject root, AdCanvasType type) where T : BaseAdCanvas, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.SetParent(root.transform, false);
        var p = go.AddComponent<T>();
        p.TypeAdCanvas = type;
        return p;
    }

    /// <summary>
    /// One live template per size, each made from a registered factory: copies re-run the factory
    /// instead of cloning, which would share the surface records with the template.
    /// </summary>
    static T[] Templates<T>(Transform parent, string network, Func<AdCanvasSize, GameObject> board) where T : BaseAdCanvasObject
    {
        var list = new List<T>();
        // Goes through the whole enum, so a newly added size gets a template without a change
        // here; until SurfaceSize knows it, it measures 1.92 by 1.08.
        foreach (var size in Enum.GetValues<AdCanvasSize>())
        {
            // The factory is run again for later copies, long after this loop has ended, so it
            // captures a size of its own.
            var s = size;
            // Qualified because this class's own Templates method hides the short name;
            // Content.Build is written out below for the same reason.
            var detached = Engine.Templates.Create(() => board(s));
            var live = EngineObject.Instantiate(detached, parent);
            live.name = network + "_" + s;
            // The board factory must put its T on the root it returns, as each one below does;
            // otherwise a null would enter the array.
            list.Add(live.GetComponent<T>()!);
        }
        return list.ToArray();
    }

    // ------------------------------------------------------------ boards

    static Material s_frame = null!;

    /// <summary>
    /// Made on first use and then shared by plates, posts and native frame parts, so changing this
    /// material recolours them all.
    /// </summary>
    static Material FrameMaterial() => s_frame != null ? s_frame : s_frame = Content.Build.Lit(new Color(0.16f, 0.17f, 0.2f));

    /// <summary>A board: a mount plate (the surface's parent) holding the surface, and two posts as frame parts.</summary>
    static (GameObject root, MeshRenderer surface, List<GameObject> frame) Board(string name, AdCanvasSize size, Color blank)
    {
        // For Size6x5 this is 1.2 by 1: the plate becomes 1.32 by 1.12, a rim of 0.06 all round.
        // The posts stand at x = -0.48 and 0.48, centred at y = -1.1 and 1.2 long, so they reach
        // from the surface's lower edge at -0.5 down to -1.7.
        var wh = SurfaceSize(size);
        var root = new GameObject(name);
        var mount = new GameObject("Mount");
        mount.transform.SetParent(root.transform, false);
        mount.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(wh.X + 0.12f, wh.Y + 0.12f, SurfaceDepth * 0.75f));
        mount.AddComponent<MeshRenderer>().sharedMaterial = FrameMaterial();
        var surface = Content.Build.Box("Surface", mount.transform, Vector3.Zero, new Vector3(wh.X, wh.Y, SurfaceDepth),
            Content.Build.Lit(blank), LayerMask.NameToLayer("AdCanvasLayer"));
        var frame = new List<GameObject>();
        for (int side = -1; side <= 1; side += 2)
            frame.Add(Content.Build.Box("Post", root.transform, new Vector3(side * wh.X * 0.4f, -wh.Y * 0.5f - 0.6f, 0f), new Vector3(0.06f, 1.2f, 0.06f), FrameMaterial(), collider: false));
        // Only the posts are returned as frame parts. The plate is left out, and as the surface's
        // parent it could not be hidden without hiding the surface.
        return (root, surface.GetComponent<MeshRenderer>()!, frame);
    }

    /// <summary>
    /// Decides the video flag of the two boards whose placement component carries one.
    /// </summary>
    static bool IsVideo(AdCanvasSize s) => s == AdCanvasSize.Size4x3Video;

    static GameObject GadsmeBoard(AdCanvasSize size)
    {
        var (root, surface, frame) = Board("GadsmeBoard", size, new Color(0.9f, 0.9f, 0.9f));
        var placement = surface.gameObject.AddComponent<GadsmePlacement>();
        // Built from the enum member's name, for example tr_gadsme_Size6x5, so renaming a size
        // also changes the id.
        placement.placementId = "tr_gadsme_" + size;
        placement.isVideo = IsVideo(size);
        var ob = root.AddComponent<GadsmeObject>();
        ob.adType = size;
        ob.listAdInfo.Add(new GadsmeInfo { mesh = surface, placement = placement });
        ob.listObBoard.AddRange(frame);
        return root;
    }

    static GameObject AdvertyBoard(AdCanvasSize size)
    {
        var (root, surface, frame) = Board("AdvertyBoard", size, new Color(0.9f, 0.9f, 0.9f));
        surface.gameObject.AddComponent<AdvertyPlacement>().isVideo = IsVideo(size);
        // Sits on the same object as the placement but starts switched off.
        surface.gameObject.AddComponent<AdvertyClickable>().enabled = false;
        var ob = root.AddComponent<AdvertyObject>();
        ob.adType = size;
        ob.listAdInfo.Add(new BaseAdInfo { mesh = surface });
        ob.listObBoard.AddRange(frame);
        return root;
    }

    static GameObject BidstackBoard(AdCanvasSize size)
    {
        // This board needs no placement component: its info entry carries just the surface's
        // renderer.
        var (root, surface, frame) = Board("BidstackBoard", size, new Color(0.8f, 0.8f, 0.8f));
        var ob = root.AddComponent<BidstackObject>();
        ob.adType = size;
        ob.listAdInfo.Add(new BidstackInfo { mesh = surface });
        ob.listObBoard.AddRange(frame);
        return root;
    }

    static GameObject GoogleBoard(AdCanvasSize size)
    {
        var (root, surface, frame) = Board("GoogleBoard", size, new Color(0.85f, 0.85f, 0.85f));
        var ob = root.AddComponent<GoogleObject>();
        ob.adType = size;
        ob.listAdInfo.Add(new GoogleInfo { mesh = surface });
        ob.listObBoard.AddRange(frame);
        return root;
    }

    /// <summary>
    /// Does not use Board: the ad is shown on a UI face in a world-space canvas, and the frame is
    /// nine separate boxes. The depth of nesting is fixed, as board, NativeView, CvAd, Face; an
    /// extra object between view and face would change the face's grandparent.
    /// </summary>
    static GameObject AdMyBoard(AdCanvasSize size)
    {
        var wh = SurfaceSize(size);
        var root = new GameObject("AdMyBoard");
        // the face's grandparent is the native view that keys the face
        var view = new GameObject("NativeView");
        view.transform.SetParent(root.transform, false);
        var cvGo = new GameObject("CvAd", typeof(RectTransform));
        cvGo.transform.SetParent(view.transform, false);
        var cv = cvGo.AddComponent<Canvas>();
        cv.renderMode = RenderMode.WorldSpace;
        var face = UiFactory.Rect("Face", cvGo.transform);
        // Nothing here scales the canvas, so one canvas unit is one world unit and the face
        // measures the same as the other networks' surfaces.
        face.sizeDelta = wh;
        face.gameObject.AddComponent<Image>().color = new Color(0.95f, 0.95f, 0.95f);
        var native = view.AddComponent<AdMyNativeOb>();
        native.enabled = false;   // enabled when native content is placed in the view
        var sizer = view.AddComponent<AdMyFaceSize>();
        sizer.sizeAd = wh;
        var parts = new Transform[9];
        // All nine boxes start at the view's origin with one size. Their index alone decides their
        // role in the assignments below: 0 is the centre, 1 to 4 the corners, 5 to 8 the edges.
        for (int i = 0; i < parts.Length; i++)
            parts[i] = Content.Build.Box("FramePart", view.transform, Vector3.Zero, new Vector3(0.25f, 0.25f, 0.2f), FrameMaterial(), collider: false).transform;
        (sizer.center, sizer.connerTL, sizer.connerTR, sizer.connerBL, sizer.connerBR) = (parts[0], parts[1], parts[2], parts[3], parts[4]);
        (sizer.top, sizer.buttom, sizer.left, sizer.right) = (parts[5], parts[6], parts[7], parts[8]);
        var ob = root.AddComponent<AdMyObject>();
        // The view needs its board, but the board's component is added only now, so the link is
        // made afterwards.
        native.adOb = ob;
        ob.adType = size;
        ob.listAdInfo.Add(new AdMyInfo { face = face.gameObject, cvAd = cv });
        return root;
    }

    static GameObject TestBoard(AdCanvasSize size)
    {
        var (root, surface, frame) = Board("TestBoard", size, Color.white);
        // White blank colour leaves the texture's own colours untinted.
        surface.sharedMaterial!.mainTexture = Content.Build.Tex("adcanvas-test-blank", () => new Texture2D(4, 4));
        var ob = root.AddComponent<AdTestObject>();
        ob.adType = size;
        ob.listAdInfo.Add(new AdTestInfo { mesh = surface });
        ob.listObBoard.AddRange(frame);
        return root;
    }

    /// <summary>The maker's own poster: a green field with a light frame and a tunnel mouth.</summary>
    static Texture2D HouseCreative()
    {
        // 60 by 50 pixels has the 6:5 shape of the Size6x5 surface, so it fills that one
        // undistorted.
        const int w = 60, h = 50;
        // Takes its name from the coordinator's constant, so that the two cannot drift apart.
        var tt = new Texture2D(w, h) { name = AdCanvasHelper.TextureDefaultName };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                bool border = x < 2 || y < 2 || x >= w - 2 || y >= h - 2;
                int dx = x - w / 2, dy = y - 14;
                // The mouth is a half disc of radius 12 around (30, 14) for rows 14 to 25, set on
                // straight walls for rows 7 to 13. Both parts are 23 pixels wide at row 14 and
                // below, x 19 to 41, so they join without a step. && binds before ||, which keeps
                // the two cases apart.
                bool arch = dy >= 0 && dx * dx + dy * dy < 12 * 12 || dy < 0 && dy > -8 && Math.Abs(dx) < 12;
                // The border is tested first, then the mouth, then the field. The field brightens
                // with y; at the top row, 49, it would reach 89 and 169, so the byte casts cannot
                // overflow.
                px[y * w + x] = border ? new Color32(240, 240, 230, 255) : arch ? new Color32(30, 24, 20, 255)
                    : new Color32((byte)(40 + y), (byte)(120 + y), 60, 255);
            }
        tt.SetPixels32(px);
        tt.Apply();
        return tt;
    }
}
