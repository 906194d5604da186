using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Sdk.Ads;

public enum BidstackPlacementType { P_300x250 = 0, P_300x50 = 1, P_V4x3 = 2, P_300x600 = 3, P_960x540 = 4 }

public sealed class BidstackPlacementIdWithType
{
    public BidstackPlacementType type;
    public List<string> listPlacements = new();
    public int idx;
}

public sealed class BidstackInfo : BaseAdInfo { }

/// <summary>The Bidstack provider keeps its pools but places no board: its turns make nothing.</summary>
public sealed class BidstackHelper : PooledAdCanvas<BidstackObject, BidstackObjectWithType>
{
    public List<BidstackPlacementIdWithType> listPlacementsWithType = new();

    public override void onAwake() => BuildPools("cvbt_default");
    public override void onStart() { }
    public override void onDestroyAd() { }
    public override void onChangeCamera(Camera? newCamera) => mainCamera = newCamera;
    public override void onUpdate() { }
    public override void initClick(bool isClick) { }

    public override BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY) => null;

    /// <summary>The placement ids of a type in turn; null when the type has none.</summary>
    public string? getPlacementId(BidstackPlacementType type)
    {
        foreach (var rec in listPlacementsWithType)
        {
            if (rec.type != type) continue;
            if (rec.idx < 0 || rec.idx >= rec.listPlacements.Count) return null;
            var id = rec.listPlacements[rec.idx];
            rec.idx++;
            if (rec.idx >= rec.listPlacements.Count) rec.idx = 0;
            return id;
        }
        return null;
    }

    public override void onShowCmpNative() => Debug.Log("orvkit: adcv Bidstack onShowCmpiOS");

    // the consent text itself stays out of the log
    public override void onCMPOK(string iABTCv2String) => Debug.Log("orvkit: adcv Bidstack onCMPOK=" + SdkLog.Redact(iABTCv2String));
}

/// <summary>A Bidstack board: the network display rules without an SDK.</summary>
public sealed class BidstackObject : NetworkAdCanvasObject<BidstackInfo>
{
    protected override void AfterFirstInit(string placement) => this.placement = placement;
    public override void setTextDefault() { }
}
