using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

/// <summary>
/// A provider that keeps its boards in pools per size: templates (one per size) start as the first
/// free object of their size; a request takes a free object (loaded ones first) or copies the
/// template; at most <see cref="MaxInUsePerSize"/> objects of one size are in use.
/// </summary>
public abstract class PooledAdCanvas<TObj, TPool> : BaseAdCanvas
    where TObj : BaseAdCanvasObject
    where TPool : AdCanvasObjectWithType, new()
{
    public const int MaxInUsePerSize = 15;

    public Dictionary<AdCanvasSize, TPool> listAdsFree = new();
    public Dictionary<AdCanvasSize, TPool> listAdsUse = new();
    public Camera? mainCamera;
    public TObj[] AdsTemplates = Array.Empty<TObj>();

    protected static Texture2D? CoordinatorTexture => AdCanvasHelper.Instance?.textureDefault;

    /// <summary>Prepares every template under the given placement name and makes its pools.</summary>
    protected void BuildPools(string placementName)
    {
        listAdsFree = new Dictionary<AdCanvasSize, TPool>();
        listAdsUse = new Dictionary<AdCanvasSize, TPool>();
        foreach (var template in AdsTemplates)
        {
            if (template == null) continue;
            if (listAdsUse.ContainsKey(template.adType))
            {
                // a second template of one size would never be used; it is put away, not left standing
                SdkLog.Error("adcv " + GetType().Name + " second template of size " + template.adType + " ignored");
                template.gameObject.SetActive(false);
                continue;
            }
            template.initAds(this, placementName, CoordinatorTexture);
            var free = new TPool();
            free.listAds.Add(template);
            listAdsFree[template.adType] = free;
            template.gameObject.SetActive(false);
            listAdsUse[template.adType] = new TPool();
        }
    }

    public TObj? getTemplate(AdCanvasSize type)
    {
        foreach (var t in AdsTemplates)
            if (t != null && t.adType == type) return t;
        return null;
    }

    /// <summary>Called on a copy of a template right after its first initialisation.</summary>
    protected virtual void OnCopyMade(TObj copy) { }

    public TObj? getAdsWithType(AdCanvasSize type, string placement, Vector3 pos, Vector3 forward, Transform? _target, int stateLookat, bool isFloowY)
    {
        if (!listAdsUse.TryGetValue(type, out var use) || use.listAds.Count >= MaxInUsePerSize) return null;
        TObj? re = null;
        if (listAdsFree.TryGetValue(type, out var free) && free.listAds.Count > 0)
        {
            BaseAdCanvasObject? pick = null;
            foreach (var o in free.listAds)
                if (o != null && o.isLoaded()) { pick = o; break; }
            pick ??= free.listAds[0];
            free.listAds.Remove(pick);
            re = (TObj)pick;
            Place(re, pos, forward, _target, stateLookat);
            use.listAds.Add(re);
            re.gameObject.SetActive(true);
            re.setPlacement(placement);
        }
        else
        {
            var template = getTemplate(type);
            if (template == null) return null;
            re = Instantiate(template, pos, Quaternion.Identity, template.transform.parent);
            re.initAds(this, placement, CoordinatorTexture);
            OnCopyMade(re);
            Place(re, pos, forward, _target, stateLookat);
            use.listAds.Add(re);
            re.gameObject.SetActive(true);
        }
        re.setFollowY(isFloowY, -10000f);
        re.enableMesh();
        return re;
    }

    static void Place(TObj o, Vector3 pos, Vector3 forward, Transform? target, int stateLookat)
    {
        o.transform.position = pos;
        o.pos = pos;
        o.forward = forward;
        o.target = target;
        o.stateLoockat = stateLookat;
    }

    /// <summary>The shared end of a request: frame parts and scale.</summary>
    protected static void FinishPlacement(BaseAdCanvasObject ad, bool isDisableObj)
    {
        ad.disableObj = isDisableObj;
        if (isDisableObj) ad.setStatusObj(true);
        ad.transform.localScale = Vector3.One;
    }

    protected string CountLine(string word) => string.Format(CultureInfo.InvariantCulture, "adcv " + word + " genAd count={0}", listAdsUse.Count);

    public override void freeAd(BaseAdCanvasObject ad)
    {
        if (ad == null || !listAdsUse.TryGetValue(ad.adType, out var use) || !use.listAds.Remove(ad)) return;
        if (listAdsFree.TryGetValue(ad.adType, out var free)) free.listAds.Add(ad);
        ad.gameObject.SetActive(false);
    }

    public override void freeAll()
    {
        foreach (var (size, use) in listAdsUse)
        {
            for (int i = use.listAds.Count - 1; i >= 0; i--)
            {
                var ad = use.listAds[i];
                if (listAdsFree.TryGetValue(size, out var free)) free.listAds.Add(ad);
                if (ad != null) ad.gameObject.SetActive(false);
                use.listAds.RemoveAt(i);
            }
        }
    }

    /// <summary>Every object in use, every frame.</summary>
    protected void UpdateInUse()
    {
        foreach (var use in listAdsUse.Values)
            for (int i = 0; i < use.listAds.Count; i++)
                if (use.listAds[i] != null) use.listAds[i].onUpdate();
    }

    /// <summary>Objects in use (tests, benchmarks).</summary>
    public int CountInUse(AdCanvasSize size) => listAdsUse.TryGetValue(size, out var u) ? u.listAds.Count : 0;

    protected override void OnDestroy()
    {
        listAdsFree.Clear();
        listAdsUse.Clear();
    }
}
