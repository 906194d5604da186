/*
 * Gives the ad canvas tests a fake provider and builders for a small scene. Provider makes a
 * network's component, Helper puts an AdCanvasHelper over the providers, and Request asks that
 * coordinator for a board through its static entry point. The Gadsme and Adverty builders fill
 * their providers with board templates, made from Board and cloned under the provider. Providers
 * have to exist before Helper is called, since it takes its list from them.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk.Tests;

/// <summary>A provider that answers with a canvas of its own for every request and records the sizes asked.</summary>
public sealed class RecordingCanvasProvider : BaseAdCanvas
{
    /// <summary>
    /// Set to false to play a network with nothing to offer; the request is still recorded in
    /// Asked.
    /// </summary>
    public bool Answer = true;
    /// <summary>
    /// Holds the sizes as they reach the provider, which is after the coordinator may have swapped
    /// a poster for a video panel.
    /// </summary>
    public readonly List<AdCanvasSize> Asked = new();
    /// <summary>
    /// Hook calls in order, with their argument where it matters. Camera changes go to the Camera
    /// field and requests to Asked, so neither appears here.
    /// </summary>
    public readonly List<string> Calls = new();
    public Camera? Camera;

    public override void onAwake() => Calls.Add("awake");
    public override void onStart() => Calls.Add("start");
    public override void onDestroyAd() => Calls.Add("destroy");
    public override void onChangeCamera(Camera? newCamera) => Camera = newCamera;
    public override void onShowCmpNative() => Calls.Add("native");
    public override void onCMPOK(string s) => Calls.Add("cmp:" + s);
    public override void onUpdate() { }
    public override void initClick(bool isClick) => Calls.Add("click:" + isClick);
    public override void freeAd(BaseAdCanvasObject ad) => Calls.Add("free");
    public override void freeAll() => Calls.Add("freeAll");

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY)
    {
        Asked.Add(type);
        if (!Answer) return null;
        var o = new GameObject("Canvas").AddComponent<AdTestObject>();
        o.adType = type;
        // The back reference tells which provider made a board; the rotation tests read the
        // network from it.
        o.adCanvasHelper = this;
        return o;
    }
}

/// <summary>The coordinator and providers over small boards built in the test.</summary>
public abstract class AdCanvasFixture : SdkFixture
{
    protected static T Provider<T>(AdCanvasType type) where T : BaseAdCanvas, new()
    {
        var p = new GameObject(typeof(T).Name).AddComponent<T>();
        // The type is set only after AddComponent returns, so it is not yet known while the
        // component is being added. It must be set before the provider goes to Helper, which sorts
        // providers by it.
        p.TypeAdCanvas = type;
        return p;
    }

    protected AdCanvasHelper Helper(params BaseAdCanvas[] providers)
    {
        var root = new GameObject("AdCanvasHelper");
        // The object stays inactive while the texture and providers are filled in, so the
        // coordinator wakes with its inputs in place. The step after activation lets its start-up
        // finish before a test uses it.
        root.SetActive(false);
        var h = root.AddComponent<AdCanvasHelper>();
        h.textureDefault = new Texture2D(2, 2) { name = "house" };
        h.listAdRes.AddRange(providers);
        root.SetActive(true);
        Host.Step();
        return h;
    }

    /// <summary>A board whose surface (a box on the ad layer) sits under a mount with a renderer, with one frame part.</summary>
    protected static (GameObject Root, MeshRenderer Surface, GameObject Frame) Board(string name, float surfaceX = 0f)
    {
        // The hierarchy is root, then mount, then surface, with the frame part beside the mount. A
        // non-zero surfaceX moves the surface sideways off its mount, so the two no longer share a
        // centre.
        var root = new GameObject(name);
        var mount = GameObject.CreatePrimitive(PrimitiveType.Cube);
        mount.name = "Mount";
        mount.transform.SetParent(root.transform, false);
        var surface = GameObject.CreatePrimitive(PrimitiveType.Cube);
        surface.name = "Surface";
        surface.layer = LayerMask.NameToLayer("AdCanvasLayer");
        surface.transform.SetParent(mount.transform, false);
        surface.transform.localPosition = new Vector3(surfaceX, 0f, 0f);
        surface.GetComponent<MeshRenderer>()!.sharedMaterial = new Material("Lit");
        var frame = new GameObject("Post");
        frame.transform.SetParent(root.transform, false);
        return (root, surface.GetComponent<MeshRenderer>()!, frame);
    }

    protected static GadsmeObject GadsmeTemplate(Transform parent, AdCanvasSize size)
    {
        // The board is built by Templates.Create and then cloned under the provider, so each call
        // gives the provider a template of its own.
        var detached = Templates.Create(() =>
        {
            var (root, surface, frame) = Board("Gadsme");
            var placement = surface.gameObject.AddComponent<GadsmePlacement>();
            placement.placementId = "p_" + size;
            var ob = root.AddComponent<GadsmeObject>();
            ob.adType = size;
            ob.listAdInfo.Add(new GadsmeInfo { mesh = surface, placement = placement });
            ob.listObBoard.Add(frame);
            return root;
        });
        return EngineObject.Instantiate(detached, parent).GetComponent<GadsmeObject>()!;
    }

    protected static AdvertyObject AdvertyTemplate(Transform parent, AdCanvasSize size, float surfaceX = 0f)
    {
        var detached = Templates.Create(() =>
        {
            var (root, surface, frame) = Board("Adverty", surfaceX);
            surface.gameObject.AddComponent<AdvertyPlacement>();
            // The click component starts disabled, so a fresh template does not take clicks until
            // something enables it.
            surface.gameObject.AddComponent<AdvertyClickable>().enabled = false;
            var ob = root.AddComponent<AdvertyObject>();
            ob.adType = size;
            ob.listAdInfo.Add(new BaseAdInfo { mesh = surface });
            ob.listObBoard.Add(frame);
            return root;
        });
        return EngineObject.Instantiate(detached, parent).GetComponent<AdvertyObject>()!;
    }

    protected GadsmeHelper Gadsme(params AdCanvasSize[] sizes)
    {
        var g = Provider<GadsmeHelper>(AdCanvasType.GadsMe);
        // The provider is switched off while its templates are made and assigned, so it becomes
        // active again only with AdsTemplates complete.
        g.gameObject.SetActive(false);
        g.AdsTemplates = sizes.Select(s => GadsmeTemplate(g.transform, s)).ToArray();
        g.gameObject.SetActive(true);
        return g;
    }

    protected AdvertyHelper Adverty(float surfaceX = 0f, params AdCanvasSize[] sizes)
    {
        // Unlike in Gadsme, the provider stays active here and AdsTemplates is filled afterwards,
        // so the templates must be in place before the first request.
        var a = Provider<AdvertyHelper>(AdCanvasType.AdVerty);
        a.AdsTemplates = sizes.Select(s => AdvertyTemplate(a.transform, s, surfaceX)).ToArray();
        return a;
    }

    /// <summary>
    /// Only size, position and target vary between tests. The other arguments are fixed: look state
    /// 1 and no height following. Null comes back when no provider makes a board or there is no
    /// coordinator.
    /// </summary>
    protected static BaseAdCanvasObject? Request(AdCanvasSize size = AdCanvasSize.Size6x5, Vector3? pos = null, Transform? target = null)
        => AdCanvasHelper.GenAd(size, "prison_canvas", pos ?? Vector3.Zero, true, Vector3.Zero, target, 1, false, -1);

    protected GameHelper AddGameHelper() => new GameObject("GameHelper").AddComponent<GameHelper>();

    /// <summary>Firebase events of a name, sent or waiting for Firebase to be ready.</summary>
    protected static int ClickEvents(string name)
        => FIRhelper.listWaitLog.Count(q => q.eventName == name) + TunnelRun.Platform.FirebaseAnalytics.EventNames.Count(n => n == name);
}
