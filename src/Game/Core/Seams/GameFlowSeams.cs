using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Game;

/// <summary>The guard's states as the game flow writes and reads them.</summary>
public enum PolicemanState { Checking = 0, Trading = 1, Leaving = 2, Returning = 3, Waiting = 4, Arresting = 5, Resting = 6 }

/// <summary>
/// What the game flow asks of the prison world at start-up and during the day. The world sets its
/// own implementation in <see cref="GameSeams.WorldFlow"/> when its scene starts; until then the
/// stand-in answers with neutral values.
/// </summary>
public interface IWorldFlow
{
    /// <summary>MapManager.LoadResourcesInMap: spawns the buried items of the map.</summary>
    void LoadResourcesInMap();

    /// <summary>PlayerInteraction.Initialize: the player's tools and interaction start.</summary>
    void InitializePlayerInteraction();

    /// <summary>PlayerHandle.DepthDig: the player's dig depth in whole meters (negative below the surface).</summary>
    int DepthDig();

    /// <summary>FirstPersonController.RotateToTarget: turns the player's camera toward a point.</summary>
    void RotateToTarget(Vector3 position, float duration, Action? onDone);

    /// <summary>The guard's state (PoliceMan.CurrentState); none when there is no guard.</summary>
    PolicemanState? GuardState { get; set; }

    /// <summary>PrisonManager.OpenDoorInLunchTime: opens every automatic door and every prisoner's door.</summary>
    void OpenDoorInLunchTime();

    /// <summary>PlayerCurrentState.m_IsInCell.</summary>
    bool IsPlayerInCell { get; }
}

/// <summary>Stand-in world: buried items through the map manager when one exists, the rest neutral.</summary>
public class NullWorldFlow : IWorldFlow
{
    public virtual void LoadResourcesInMap() => MapManager.Instance?.LoadResourcesInMap();
    public virtual void InitializePlayerInteraction() { }
    public virtual int DepthDig() => 0;
    public virtual void RotateToTarget(Vector3 position, float duration, Action? onDone) => onDone?.Invoke();
    public virtual PolicemanState? GuardState { get; set; }
    public virtual void OpenDoorInLunchTime() { }
    public virtual bool IsPlayerInCell => true;
}

/// <summary>
/// The screens the game flow opens, beyond <see cref="IGameUi"/>: the HUD, the popups of the day
/// and the HUD's warning sign and audio-ad schedule. The UI sets its own in <see cref="GameSeams.FlowUi"/>.
/// </summary>
public interface IGameFlowUi
{
    /// <summary>CanvasManager.Show&lt;GameplayScreen&gt;.</summary>
    void ShowGameplayScreen();
    /// <summary>CanvasManager.Show&lt;WelcomePopup&gt;.</summary>
    void ShowWelcomePopup();
    /// <summary>CanvasManager.Show&lt;TutorialSleep&gt;.</summary>
    void ShowTutorialSleep();
    /// <summary>CanvasManager.Show&lt;SleepPopup&gt;().ShowSleepLoading(onFade, onFinish).</summary>
    void ShowSleepLoading(Action onFade, Action onFinish);
    /// <summary>GameplayScreen.ActiveWarning.</summary>
    void ActiveWarning(bool isActive);
    /// <summary>GameplayScreen.ShowAdsAudio.</summary>
    void ShowAdsAudio();
    /// <summary>The letters popup of a new day.</summary>
    void ShowLettersPopup(int day);
    /// <summary>FloatNotify.ShowNotify for the flow's red notices.</summary>
    void ShowFloatNotify(string key, Color color);
}

/// <summary>
/// Stand-in screens: the sleep transition completes at once (cover, then finish); the welcome popup
/// closes at once, which starts the tutorial as closing it would.
/// </summary>
public class NullGameFlowUi : IGameFlowUi
{
    public virtual void ShowGameplayScreen() { }
    public virtual void ShowWelcomePopup()
    {
        if (TutorialManager.TutorialIndex >= 10) return;
        TutorialManager.TutorialIndex = 10;
        TutorialManager.Instance?.UpdateTutorial();
    }
    public virtual void ShowTutorialSleep() { }
    public virtual void ShowSleepLoading(Action onFade, Action onFinish) { onFade(); onFinish(); }
    public virtual void ActiveWarning(bool isActive) { }
    public virtual void ShowAdsAudio() { }
    public virtual void ShowLettersPopup(int day) { }
    public virtual void ShowFloatNotify(string key, Color color) => GameSeams.Ui.ShowNotify(key, textColor: color);
}

/// <summary>
/// The ad mediation as the game calls it. <see cref="GameSeams.Ads"/> null means the mediation has
/// no instance yet (every ad call then does nothing).
/// </summary>
public interface IGameAdsHelper
{
    bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2);
    int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick);
    void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb);
    void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, float width, float maxH, float _dxCenter, int dfFlagShow, int lvShow);
    void hideBanner(int type, bool isOnlyBn);
}

/// <summary>
/// A mediation that has nothing to show: interstitials are not taken, rewarded ads are refused
/// with −2 (no network could show). Preloads go to the SDK's orchestrator when it has one.
/// </summary>
public class NoAdsHelper : IGameAdsHelper
{
    /// <summary>Preference of the mediation's running count of ads shown.</summary>
    public const string MemCountToShow = "mem_count_to_show";

    public readonly List<string> Calls = new();

    public virtual bool showFull(string placement, int level, int countLose, int typeShowImg, int typeShowOnPlaying, bool isWaitAd,
        bool isHideBtClose, bool ischecknumover, AdCallBack? cb, bool isCheckDeltaTime, bool isAllowShow2)
    {
        Calls.Add("showFull:" + placement);
        return false;
    }

    public virtual int showGift(string placement, int lv, bool isShowWait, AdCallBack? cb, bool isHideBtClose, bool isAllowShow2, bool isautoClosentfullwhenClick)
    {
        Calls.Add("showGift:" + placement);
        return -2;
    }

    public virtual void loadGift4ThisTurn(string placement, int lv, AdCallBack? cb)
    {
        Calls.Add("loadGift4ThisTurn:" + placement);
        AdsSeams.Orchestrator?.loadGift4ThisTurn(placement, lv, cb);
    }

    public virtual void showBanner(string placement, AD_BANNER_POS location, int orien, int flagCollapse, float width, float maxH, float _dxCenter, int dfFlagShow, int lvShow)
        => Calls.Add("showBanner");

    public virtual void hideBanner(int type, bool isOnlyBn) => Calls.Add("hideBanner");
}

/// <summary>The in-world ad canvases (AdCanvasManager.InitAdsCanvas, AdCanvasHelper.OnChangeCamera).</summary>
public interface IAdCanvases
{
    void InitAdsCanvas();
    void OnChangeCamera(Camera? camera);
}

/// <summary>Attribution events of the game, formatted and handed to the analytics sink.</summary>
public static class AppsFlyerHelperCustom
{
    public static void logEvent(string eventName, params object[]? args)
    {
        var name = args is null || args.Length == 0 ? eventName : string.Format(System.Globalization.CultureInfo.InvariantCulture, eventName, args);
        GameManager.Log("Appsflyer logEvent: " + name);
        try { GameSeams.Analytics.LogAttributionEvent(name); }
        catch (Exception e) { Debug.LogWarning("[AppsFlyerHelperCustom] " + e.Message); }
    }
}
