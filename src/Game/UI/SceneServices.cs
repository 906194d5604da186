using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The game manager's ad calls and immersive-ad timing; audio ads through the SDK.</summary>
public sealed class GameManagerUiAds : NullUiAds
{
    static GameManager? Gm => GameManager.Current;
    public override bool CanShowImmersiveAds => Gm?.CanShowImmersiveAds ?? false;
    public override float GetTimeDelayShowImmersiveAds() => Gm?.GetTimeDelayShowImmersiveAds() ?? 0f;
    public override void ShowFull(string placement) => Gm?.ShowFull(placement);
    public override void ShowGift(string placement, Action onReward)
    {
        if (Gm is { } gm) gm.ShowGift(placement, onReward, null);
        else base.ShowGift(placement, onReward);
    }
    public override void ShowBanner() => Gm?.ShowBanner();
    public override void HideBanner() => Gm?.HideBanner();
    public override void ShowAudioAd(Canvas? canvas, RectTransform? rect) => Sdk.Ads.AdAudioHelper.show(canvas, rect);
}
