using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game;

/// <summary>A spot of the prison where an in-game ad canvas may appear.</summary>
public sealed class AdCanvasItem : Component
{
    public GameObject? linkObj;
    public int SectionId;
    public AdCanvasSize adType;
    public int flagShowObj;
    public bool IsFollowPlayer;

    public GameObject? LinkObj => linkObj;

    public void UpdateLinkObj(GameObject? obj) => linkObj = obj;

    public void ActiveLinkObj(bool state)
    {
        if (linkObj != null) linkObj.SetActive(state);
    }

    public void Test() => adType = AdCanvasSize.Size960x540;
}

/// <summary>
/// Turns the prison's ad spots into canvases once the player has played long enough: one request
/// per spot, the spot's rotation, scale and position copied onto the board, then taps enabled.
/// </summary>
public sealed class AdCanvasManager : SingletonComponent<AdCanvasManager>
{
    public const string Placement = "prison_canvas";
    public const float TapRayLength = 5000f;
    public const string TapUiIgnore = "InputController";

    public sealed class LinkAds
    {
        public int IdSection;
        public GameObject? AdsCanvasObj;
        public AdCanvasItem? AdsCanvasItem;
    }

    public List<AdCanvasItem> listAdsCanvas = new();
    public List<LinkAds> allLinkAds = new();

    Coroutine? _run;
    readonly List<BaseAdCanvasObject> _placed = new();

    /// <summary>Runs that have placed their boards (tests).</summary>
    public int RunsDone { get; private set; }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (ReferenceEquals(Instance, this)) DontDestroyOnLoad(gameObject);
    }

    public void Setup() { }

    /// <summary>
    /// Places the boards of the scene's manager; it lives in the prison scene, maybe inactive until its
    /// first run, and elsewhere there is nothing to place.
    /// </summary>
    public static void InitInScene()
    {
        var m = IsInstanceValid() ? Instance : FindObjectOfType<AdCanvasManager>(true);
        m?.InitAdsCanvas();
    }

    public void InitAdsCanvas()
    {
        gameObject.SetActive(true);
        var gm = GameManager.Current;
        if (gm == null || !gm.CanShowImmersiveAds) return;
        // one board per spot: a new run replaces the one before it
        if (_run != null) StopCoroutine(_run);
        _run = StartCoroutine(PlaceRoutine(gm.GetTimeDelayShowImmersiveAds()));
    }

    IEnumerator PlaceRoutine(float delay)
    {
        yield return new WaitForSeconds(delay);
        foreach (var old in _placed) AdCanvasHelper.FreeAd(old);
        _placed.Clear();
        allLinkAds = new List<LinkAds>();
        var player = PlayerInteraction.Instance;
        foreach (var item in listAdsCanvas)
        {
            if (item == null) continue;
            var target = item.IsFollowPlayer && player != null ? player.transform : null;
            var ad = AdCanvasHelper.GenAd(item.adType, Placement, item.transform.localPosition, true, Vector3.Zero, target, 1, false, -1);
            if (ad == null) continue;
            _placed.Add(ad);
            allLinkAds.Add(new LinkAds { IdSection = item.SectionId, AdsCanvasObj = ad.gameObject, AdsCanvasItem = item });
            var t = ad.transform;
            t.rotation = item.transform.rotation;
            t.localScale = item.transform.localScale;
            t.localPosition = item.transform.localPosition;
        }
        AdCanvasHelper.InitClick(true, TapRayLength, TapUiIgnore);
        _run = null;
        RunsDone++;
    }
}
