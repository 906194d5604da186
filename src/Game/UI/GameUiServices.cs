using System.Diagnostics.CodeAnalysis;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>What the screens ask of the ad layer (rewarded gifts, immersive and audio ads).</summary>
public interface IUiAds
{
    /// <summary>A rewarded ad at the placement; <paramref name="onReward"/> runs only when the ad pays.</summary>
    void ShowGift(string placement, Action onReward);
    /// <summary>An interstitial at the placement (GameManager.ShowFull), no close action.</summary>
    void ShowFull(string placement);
    void ShowBanner();
    void HideBanner();
    bool CanShowImmersiveAds { get; }
    float GetTimeDelayShowImmersiveAds();
    /// <summary>An audio ad over the rectangle of the canvas.</summary>
    void ShowAudioAd(Canvas? canvas, RectTransform? rect);
}

/// <summary>Recording stand-in: no ads are available and nothing pays.</summary>
public class NullUiAds : IUiAds
{
    public readonly List<string> Gifts = new();
    public readonly List<string> Fulls = new();
    public int AudioAds, BannersShown, BannersHidden;
    public virtual void ShowGift(string placement, Action onReward) => Gifts.Add(placement);
    public virtual void ShowFull(string placement) => Fulls.Add(placement);
    public virtual void ShowBanner() => BannersShown++;
    public virtual void HideBanner() => BannersHidden++;
    public virtual bool CanShowImmersiveAds => false;
    public virtual float GetTimeDelayShowImmersiveAds() => 0f;
    public virtual void ShowAudioAd(Canvas? canvas, RectTransform? rect) => AudioAds++;
}

/// <summary>The services the screens use; their owners replace the stand-ins at start-up.</summary>
public static class GameUiServices
{
    public static IUiAds Ads { get; set; }

    static GameUiServices()
    {
        Reset();
        TunnelRun.Engine.World.WorldReset += Reset;
    }

    [MemberNotNull(nameof(Ads))]
    public static void Reset()
    {
        Ads = new GameManagerUiAds();
    }
}
