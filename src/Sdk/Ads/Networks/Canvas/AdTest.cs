/*
 * Supplies ad boards that need no ad network. The helper builds its pools in onAwake, genAd places
 * a board from them, and onUpdate drives the boards in use. A board's initAds puts the given
 * texture on its surfaces and shows them at once, as there is no load to wait for. Its first run
 * also builds dicAds and hides the board, and a non-null dicAds marks that step as done.
 */
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

public sealed class AdTestInfo
{
    public MeshRenderer? mesh;
}

/// <summary>Plain test canvases showing the house creative (tests and developer builds).</summary>
public sealed class AdTestHelper : PooledAdCanvas<AdTestObject, AdTestObjectWithType>
{
    public override void onAwake() => BuildPools("cvtest_default");
    public override void onStart() { }
    public override void onDestroyAd() { }
    public override void onChangeCamera(Camera? newCamera) => mainCamera = newCamera;
    public override void onShowCmpNative() { }
    public override void onCMPOK(string iABTCv2String) { }
    public override void onUpdate() => UpdateInUse();
    public override void initClick(bool isClick) { }

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY)
    {
        var re = getAdsWithType(type, placement, pos, forward, _target, stateLookat, isFloowY);
        if (re != null) FinishPlacement(re, isDisableObj);
        return re;
    }
}

/// <summary>A test board: its surfaces take the house creative and always show.</summary>
public sealed class AdTestObject : FollowingAdCanvasObject
{
    public List<AdTestInfo> listAdInfo = new();
    public List<GameObject> listObBoard = new();
    public Dictionary<GameObject, AdTestInfo>? dicAds;
    public bool isAdLoaded;

    public override void initAds(BaseAdCanvas adhelper, string placement, Texture2D? ttdf)
    {
        base.initAds(adhelper, placement, ttdf);
        if (dicAds == null)
        {
            isFollowY = false;
            dicAds = new Dictionary<GameObject, AdTestInfo>();
            // Surfaces without a mesh get no entry, and when two records share a game object
            // TryAdd keeps the first instead of throwing.
            foreach (var info in listAdInfo)
                if (info.mesh != null) dicAds.TryAdd(info.mesh.gameObject, info);
            hideAds();
        }
        // A null texture leaves the materials as they are, and a material that has no main texture
        // yet is skipped, so such a surface never receives the creative here.
        if (ttdf != null)
            foreach (var info in listAdInfo)
                if (info.mesh?.material is { mainTexture: not null } m) m.mainTexture = ttdf;
        isAdLoaded = true;
        showAds();
    }

    public void hideAds()
    {
        foreach (var info in listAdInfo)
        {
            SetParent(info.mesh, false);
            if (info.mesh != null) info.mesh.enabled = false;
        }
        foreach (var b in listObBoard) if (b != null) b.SetActive(false);
    }

    public void showAds()
    {
        setStatusObj(disableObj);
        foreach (var info in listAdInfo)
        {
            SetParent(info.mesh, true);
            if (info.mesh != null) info.mesh.enabled = true;
        }
    }

    /// <summary>
    /// Switches the MeshRenderer on the surface's direct parent together with the surface; a
    /// missing surface, parent or renderer is passed over.
    /// </summary>
    static void SetParent(Renderer? surface, bool on)
    {
        var r = surface?.transform.parent?.GetComponent<MeshRenderer>();
        if (r != null) r.enabled = on;
    }

    public override void setStatusObj(bool isDisable)
    {
        foreach (var b in listObBoard) if (b != null) b.SetActive(!isDisable);
    }

    /// <summary>
    /// Reports true whatever happened before, and sets the flag so that field and result agree.
    /// </summary>
    public override bool isLoaded()
    {
        isAdLoaded = true;
        return true;
    }

    protected override void OnDestroy()
    {
        foreach (var info in listAdInfo) info.mesh = null;
        dicAds?.Clear();
        dicAds = null;
    }
}
