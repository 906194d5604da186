using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Platform.InGameAds;

namespace TunnelRun.Sdk.Ads;

/// <summary>The in-game ad networks; the values are those of the remote rotation lists.</summary>
public enum AdCanvasType { GadsMe = 0, AdVerty = 1, Bidstack = 2, Google = 3, Greedy = 4, AdMy = 5 }

/// <summary>Ad surface proportions; <see cref="Size4x3Video"/> is the only video size.</summary>
public enum AdCanvasSize { Size6x5 = 0, Size32x5 = 1, Size4x3Video = 2, Size300x600 = 3, Size960x540 = 4 }

/// <summary>One ad surface of a canvas object.</summary>
public class BaseAdInfo
{
    public Renderer? mesh;
    /// <summary>A separate default-creative surface; may be absent.</summary>
    public Renderer? defaultMesh;
    /// <summary>The Adverty placement of the surface (Adverty boards only).</summary>
    public AdvertyPlacement? targetAdPlacement;
    public bool isLoadDefault;
    public bool isAdLoaded;
}

/// <summary>A house creative: images (only the first is loaded), a store link, cached textures.</summary>
public sealed class TTAdCanvas
{
    public List<string> urlImgs = new();
    public string urlStore = "";
    public List<Texture2D?> textures = new();
}

public sealed class TTWithTypeAdcanvas
{
    public int idx;
    public List<TTAdCanvas> list = new();
}

/// <summary>A pool of canvas objects of one size.</summary>
public class AdCanvasObjectWithType
{
    public List<BaseAdCanvasObject> listAds = new();
}

public sealed class AdTestObjectWithType : AdCanvasObjectWithType { }
public sealed class GadsmeObjectWithType : AdCanvasObjectWithType { }
public sealed class AdvertyObjectWithType : AdCanvasObjectWithType { }
public sealed class BidstackObjectWithType : AdCanvasObjectWithType { }
public sealed class GoogleObjectWithType : AdCanvasObjectWithType { }
public sealed class AdMyObjectWithType : AdCanvasObjectWithType { }

/// <summary>A canvas provider of one network, driven by <see cref="AdCanvasHelper"/>.</summary>
public abstract class BaseAdCanvas : Component, IConsentReceiver
{
    public AdCanvasHelper? adCvHelper;
    public AdCanvasType TypeAdCanvas;

    public abstract void onAwake();
    public abstract void onStart();
    public abstract void onDestroyAd();
    public abstract void onChangeCamera(Camera? newCamera);
    public abstract void onShowCmpNative();
    public abstract void onCMPOK(string iABTCv2String);
    public abstract void onUpdate();
    public abstract BaseAdCanvasObject? genAd(AdCanvasSize type, string placement, Vector3 pos, bool isDisableObj, Vector3 forward,
        Transform? _target, int stateLookat, bool isFloowY);
    public abstract void initClick(bool isClick);
    public abstract void freeAd(BaseAdCanvasObject ad);
    public abstract void freeAll();
}

/// <summary>A placed (or pooled) ad canvas: a board with one or more ad surfaces and frame parts.</summary>
public abstract class BaseAdCanvasObject : Component
{
    public AdCanvasSize adType;
    public BaseAdCanvas? adCanvasHelper { get; set; }
    /// <summary>When true the frame parts are hidden while the ad shows.</summary>
    public bool disableObj;
    public string placement = "";
    public Vector3 pos;
    public Vector3 forward;
    public Transform? target;
    /// <summary>0 never turn; 1 turn toward the target every frame; 2 turn once, then 0.</summary>
    public int stateLoockat;

    public virtual void initAds(BaseAdCanvas adhelper, string placement, Texture2D? ttdf)
    {
        adCanvasHelper = adhelper;
        this.placement = placement;
    }

    public virtual void setPlacement(string placement) => this.placement = placement;
    public virtual void onchangeCamera(Camera? cam) { }
    public virtual void initClick(bool isClick) { }
    public abstract void onUpdate();
    public abstract bool isLoaded();
    public abstract void enableMesh();
    public abstract void setFollowY(bool isfl, float yTaget);
    public abstract void setStatusObj(bool isDisable);
}

/// <summary>A canvas object that can follow its target's height and turn to face it.</summary>
public abstract class FollowingAdCanvasObject : BaseAdCanvasObject
{
    /// <summary>Vertical speed of the follow, in world units per second.</summary>
    public const float FollowSpeed = 7.5f;

    public bool isFollowY;
    public float yTagetOrigin, preYtaget, yWillSet;

    public override void setFollowY(bool isfl, float yTaget)
    {
        isFollowY = isfl;
        if (target == null) return;
        float v = yTaget > -10000f ? yTaget : target.position.Y;
        yTagetOrigin = preYtaget = v;
    }

    public override void enableMesh() => yWillSet = 0f;

    public override void onUpdate() => FollowAndFace(Time.deltaTime);

    /// <summary>One frame of following and facing; moves happen only while a target is set.</summary>
    public void FollowAndFace(float dt)
    {
        if (target == null) return;
        float ty = target.position.Y;
        if (isFollowY)
        {
            float d = ty - yTagetOrigin;
            // within one unit of the origin height the target's moves are not tracked
            if (d > 1f || d < -1f)
            {
                yWillSet += ty - preYtaget;
                preYtaget = ty;
            }
        }
        if (yWillSet > 0.1f || yWillSet < -0.1f)
        {
            float step = dt * FollowSpeed;
            float move;
            if (MathF.Abs(yWillSet) < step) { move = yWillSet; yWillSet = 0f; }
            else { move = MathF.Sign(yWillSet) * step; yWillSet -= move; }
            var p = transform.position;
            transform.position = new Vector3(p.X, p.Y + move, p.Z);
        }
        if (stateLoockat >= 1)
        {
            var own = transform.position;
            var tp = target.position;
            transform.LookAt(new Vector3(tp.X, own.Y, tp.Z));
            if (stateLoockat == 2) stateLoockat = 0;
        }
    }
}
