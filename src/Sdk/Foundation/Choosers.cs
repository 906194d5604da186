using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Sdk;

/// <summary>The interstitial shown between a start-up chooser and the game.</summary>
public static class ChooserAds
{
    public static void showFullBetweenChooserAndGame()
    {
        if (AdsHelper.Instance is not { } core) return;
        int flag = core.getCfAdsPlacement(SDKManager.PlacementChooseAge, 3)?.flagShow ?? 3;
        if (flag <= 0) return;
        core.showFull(SDKManager.PlacementChooseAge, GameRes.LevelCommon(), 0, flag - 1, 0, 0, 0, 0, null, 0, 0);
    }
}

/// <summary>Closes the language chooser: chains to the age chooser when it is switched on, else ends start-up.</summary>
public sealed class WrapperChoiseLang : Component
{
    public Button? btClose;
    public bool isCallAction;

    protected override void Start()
    {
        if (btClose != null) btClose.onClick.AddListener(onClose);
    }

    public void onClose()
    {
        if (isCallAction) return;
        isCallAction = true;
        if ((PlayerPrefsBase.Instance.getInt("cf_show_langage", 0) & 2) != 0)
        {
            var sdk = SDKManager.Instance;
            sdk?.onChangePlacement("choose_age");
            var age = SDKManager.MakeIn<WrapperChoiseAge>(SDKManager.ChooseAgePath, sdk?.PopupContainer);
            PlayerPrefsBase.Instance.setInt("mem_show_langage", 2);
            // Without its template the age chooser cannot end start-up; do it here.
            if (age == null) EndStartup();
        }
        else EndStartup();
        Destroy(gameObject);
    }

    static void EndStartup()
    {
        ChooserAds.showFullBetweenChooserAndGame();
        SDKManager.Instance?.onCloseLangAge(1);
    }
}

/// <summary>Closes the age chooser, by its button or after <see cref="TimeAutoClose"/> seconds, and ends start-up.</summary>
public sealed class WrapperChoiseAge : Component
{
    public Button? btClose;
    /// <summary>Seconds to an automatic close; only values above 5 count.</summary>
    public int TimeAutoClose = -1;
    public bool isCallAction;

    protected override void Start()
    {
        if (btClose != null) btClose.onClick.AddListener(onClose);
        if (TimeAutoClose > 5) Invoke(onClose, TimeAutoClose);
    }

    public void onClose()
    {
        if (isCallAction) return;
        isCallAction = true;
        ChooserAds.showFullBetweenChooserAndGame();
        SDKManager.Instance?.onCloseLangAge(2);
        Destroy(gameObject);
    }
}

/// <summary>The age stepper: starts at "---", steps by one within its bounds; the age is kept nowhere.</summary>
public sealed class ChooseAgeCtr : Component
{
    public Text? Agetxt;
    public Button? ConfirmBtn, LeftBtn, RightBtn;
    public int minValue, maxValue = 100;
    public int currValue = 18;
    public float currentTime;
    public bool countdownStarted;

    protected override void Start()
    {
        if (LeftBtn != null) LeftBtn.onClick.AddListener(PreClick);
        if (RightBtn != null) RightBtn.onClick.AddListener(NextClick);
        if (Agetxt != null) Agetxt.text = "---";
        currentTime = 0f;
        countdownStarted = false;
    }

    public void PreClick() => SetValue(currValue - 1);
    public void NextClick() => SetValue(currValue + 1);

    void SetValue(int v)
    {
        currValue = Math.Clamp(v, Math.Min(minValue, maxValue), maxValue);
        if (Agetxt != null) Agetxt.text = string.Format(CultureInfo.InvariantCulture, "{0}", currValue);
    }
}

/// <summary>Scene references of the language chooser; its buttons are wired by its template.</summary>
public sealed class ChooseLanguageCtr : Component
{
    public Button? DoneBtn;
    public Sprite[] sprites = Array.Empty<Sprite>();
}
