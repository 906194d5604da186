using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The game with one of the orchestrator's full-window overlays held up, for looking at them:
/// "demo-ad-wait" the waiting-for-ad overlay, "demo-ad-full" the panel behind full-screen ads.
/// </summary>
public static class AdOverlayDemo
{
    public const string Wait = "demo-ad-wait";
    public const string Full = "demo-ad-full";

    public static void Register()
    {
        SceneManager.Register(93, Wait, s => Build(s, full: false));
        SceneManager.Register(94, Full, s => Build(s, full: true));
    }

    static void Build(Scene s, bool full)
    {
        SdkContent.BuildBootScene(s);
        // on the root, which outlives the boot scene
        GameObject.Find(SdkContent.RootName)!.AddComponent<Holder>().full = full;
    }

    sealed class Holder : Component
    {
        public bool full;
        int _frames;

        protected override void Update()
        {
            if (EngineObject.FindObjectOfType<GameManager>() is not { IsStarted: true }) return;
            if (++_frames < 30 || AdsHelper.Instance is not { } ads) return;
            var ob = full ? ads.bgFullGift : ads.obWaitAd;
            if (ob != null && !ob.activeSelf) ob.SetActive(true);
        }
    }
}
