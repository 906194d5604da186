/*
 * Decides when a network board's surfaces are visible and fetches pictures for its default look.
 * initAds builds the surface map once, calls the subclass hooks in a fixed order, then works out
 * isAdLoaded from the records and shows or hides. Subclasses change single steps through the
 * virtual methods. setTextDefault asks the coordinator for a creative, OnDefaultArrived loads its
 * further images, and AniDefault steps an index over them once the slots are filled.
 */
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// The display rules the network boards share: a surface map built once, hidden until an ad is
/// loaded (or at once when the coordinator says boards always show), frame parts, and the
/// house-creative routine.
/// </summary>
public abstract class NetworkAdCanvasObject<TInfo> : FollowingAdCanvasObject where TInfo : BaseAdInfo
{
    public List<TInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    /// <summary>
    /// Null before the first initAds and after OnDestroy. showAds, hideAds and AnyRecordLoaded walk
    /// this map, so a record whose mesh was missing when it was built is not switched.
    /// </summary>
    public Dictionary<GameObject, TInfo>? dicAds;
    public bool isAdLoaded;
    public TTAdCanvas? obTTDefault;
    public int idxAniDf;

    /// <summary>Subscriptions to the SDK made once, when the surface map is built.</summary>
    protected virtual void OnFirstInit() { }
    /// <summary>What a fallback texture passed at initialisation does to the SDK's placements.</summary>
    protected virtual void OnInitTexture(Texture2D tt) { }
    /// <summary>Run after the surface map exists, before the show-or-hide decision.</summary>
    protected virtual void OnInitRecords() { }

    public override void initAds(BaseAdCanvas adhelper, string placement, Texture2D? ttdf)
    {
        base.initAds(adhelper, placement, ttdf);
        if (dicAds == null)
        {
            isFollowY = false;
            dicAds = new Dictionary<GameObject, TInfo>();
            foreach (var info in listAdInfo)
                if (info.mesh != null) dicAds.TryAdd(info.mesh.gameObject, info);
            // Inside the null test, so a repeated initAds does not subscribe again.
            OnFirstInit();
            hideAds();
        }
        AfterFirstInit(placement);
        if (ttdf != null) OnInitTexture(ttdf);
        OnInitRecords();
        // Comes after OnInitRecords, so records that hook marks as loaded are counted.
        isAdLoaded = AnyRecordLoaded();
        if (AdCanvasHelper.cf_adcanvas_alshow == 1)
        {
            isAdLoaded = true;
            showAds();
        }
        else if (isAdLoaded) showAds();
        else hideAds();
    }

    /// <summary>Between the surface map and the texture step (Bidstack stores the placement again).</summary>
    protected virtual void AfterFirstInit(string placement) { }

    protected bool AnyRecordLoaded()
    {
        if (dicAds == null) return false;
        foreach (var r in dicAds.Values) if (r.isAdLoaded) return true;
        return false;
    }

    protected static void SetParentRenderer(Renderer? surface, bool on)
    {
        var parent = surface?.transform.parent;
        if (parent == null) return;
        var r = parent.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = on;
    }

    public virtual void hideAds()
    {
        if (dicAds != null)
            foreach (var info in dicAds.Values)
            {
                SetParentRenderer(info.mesh, false);
                HideSurface(info);
                if (info.defaultMesh != null) info.defaultMesh.enabled = false;
            }
        foreach (var b in listObBoard) if (b != null) b.SetActive(false);
    }

    protected virtual void HideSurface(TInfo info)
    {
        if (info.mesh != null) info.mesh.enabled = false;
    }

    public virtual void showAds()
    {
        setStatusObj(disableObj);
        if (dicAds == null) return;
        bool myDefault = AdCanvasHelper.Instance?.useMyDefault ?? true;
        foreach (var info in dicAds.Values)
        {
            SetParentRenderer(info.mesh, true);
            ShowSurface(info);
            if (info.defaultMesh != null) info.defaultMesh.enabled = myDefault;
        }
    }

    protected virtual void ShowSurface(TInfo info)
    {
        if (info.mesh != null) info.mesh.enabled = true;
    }

    public override void setStatusObj(bool isDisable)
    {
        foreach (var b in listObBoard) if (b != null) b.SetActive(!isDisable);
    }

    public override bool isLoaded()
    {
        // Not a plain read: it refreshes the flag, as records can change after initAds.
        // PooledAdCanvas uses the answer to prefer loaded objects.
        isAdLoaded = AnyRecordLoaded();
        return isAdLoaded;
    }

    /// <summary>Prepares the next house creative's pictures and cycles over them.</summary>
    public virtual void setTextDefault()
    {
        if (dicAds == null || AdCanvasHelper.Instance is not { } helper) return;
        foreach (var info in dicAds.Values)
        {
            if (info.isLoadDefault) continue;
            var surface = info;
            obTTDefault = helper.getTTDefault(adCanvasHelper, adType, (c, _) => OnDefaultArrived(surface, c));
        }
    }

    void OnDefaultArrived(TInfo surface, TTAdCanvas c)
    {
        showAds();
        // Marked only when a texture is really on the surface; otherwise setTextDefault asks for
        // this surface again next time.
        if (surface.mesh?.sharedMaterial?.mainTexture != null) surface.isLoadDefault = true;
        if (c.urlImgs.Count < 2) return;
        // Starts at 1, so the first image is not requested here. The null padding makes slot i
        // valid and marks it as pending.
        for (int i = 1; i < c.urlImgs.Count; i++)
        {
            while (c.textures.Count <= i) c.textures.Add(null);
            // The callbacks need their own copy: a for loop shares one i, which with three images
            // would read 3 in a late callback, past the last slot.
            int slot = i;
            ImageLoader.loadImageTexture(c.urlImgs[i], 100, 100, tt =>
            {
                // A failed image leaves its slot null, so the test below keeps the cycle from
                // starting.
                if (tt == null) return;
                tt.name = AdCanvasHelper.TextureDefaultName;
                c.textures[slot] = tt;
                if (!c.textures.Contains(null) && isActiveAndEnabled) StartCoroutine(AniDefault());
            });
        }
    }

    public System.Collections.IEnumerator AniDefault()
    {
        yield return new WaitForSeconds(0.1f);
        var tts = obTTDefault?.textures;
        if (tts == null || tts.Count == 0) yield break;
        idxAniDf++;
        bool wrapped = false;
        // With three textures the index runs 1, 2, 0; the return to 0 adds a 3.5 second pause to
        // the usual 0.1.
        if (idxAniDf >= tts.Count) { idxAniDf = 0; wrapped = true; }
        if (tts[idxAniDf] != null && dicAds != null)
            foreach (var info in dicAds.Values)
                if (info.mesh?.sharedMaterial?.mainTexture != null) info.isLoadDefault = true;
        if (wrapped) yield return new WaitForSeconds(3.5f);
        // Each run makes one step and starts the next; the chain ends when the texture list is
        // missing or empty.
        StartCoroutine(AniDefault());
    }

    protected override void OnDestroy()
    {
        foreach (var info in listAdInfo) info.mesh = null;
        dicAds?.Clear();
        // With the map gone, a default creative that arrives late switches no surface.
        dicAds = null;
    }
}
