using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>The events the attribution hooks accept.</summary>
public enum AdjustEventName { AdsFull = 0, AdsGift = 1, AdsTotal = 2, LevelFail = 4, LevelPass = 5, ResGet = 6, ResSpend = 7, Retention = 8, LevelPlay = 9 }

/// <summary>One configured attribution event: a name and its tokens per platform.</summary>
public sealed class MyAdjustEvent
{
    public string name;
    public string TokenAndroid;
    public string TokenIOS;

    public MyAdjustEvent(string name) : this(name, "", "") { }

    public MyAdjustEvent(string name, string tokenAndroid, string tokenIOS)
    {
        this.name = name;
        TokenAndroid = tokenAndroid;
        TokenIOS = tokenIOS;
    }

    public string getEventToken() => TokenAndroid;
}

/// <summary>
/// The hook through which the SDK reports its fixed attribution events. It accepts every call and
/// sends nothing, so reporting can be switched on later without touching the callers.
/// </summary>
public sealed class AdjustHelper : Component
{
    public static AdjustHelper? Instance { get; private set; }

    /// <summary>Raised for each call, for whoever wants to watch the hook (tests, diagnostics).</summary>
    public static event Action<AdjustEventName, IDictionary<string, string>?>? Called;

    static AdjustHelper() => World.WorldReset += () => Instance = null;

    public bool eventBuffering, sendInBackground;
    public bool launchDeferredDeeplink = true;
    /// <summary>The app's tokens: SDK settings, placeholders until configured.</summary>
    public string appTokenAndroid = AppConfig.adjustTokenAndroid, appTokeniOS = AppConfig.adjustTokenIos;
    public List<MyAdjustEvent> listEvent = new() { new("AdsFull"), new("AdsGift"), new("AdsTotal") };
    public bool isInit;

    protected override void Awake()
    {
        if (Instance != null) return;
        Instance = this;
        isInit = false;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    public static void LogEvent(AdjustEventName nameEvent, IDictionary<string, string>? parameters = null)
    {
        Called?.Invoke(nameEvent, parameters);
        if (Instance == null) return;
    }

    public static bool IsEditor() => false;
}

/// <summary>Running analytics counters, each read from and written to the preference store at once.</summary>
public sealed class AnalyticCommonParam
{
    const string Prefix = "analy_pr_";
    static AnalyticCommonParam? s_instance;

    public static AnalyticCommonParam Instance() => s_instance ??= new AnalyticCommonParam();

    static int Get(string name) => PlayerPrefs.GetInt(Prefix + name, 0);
    static void Set(string name, int value) => PlayerPrefs.SetInt(Prefix + name, value);

    public int countShowAdsFull { get => Get(nameof(countShowAdsFull)); set => Set(nameof(countShowAdsFull), value); }
    public int countShowAdsGift { get => Get(nameof(countShowAdsGift)); set => Set(nameof(countShowAdsGift), value); }
    public int spendMoneyBuySkin { get => Get(nameof(spendMoneyBuySkin)); set => Set(nameof(spendMoneyBuySkin), value); }
    public int selectCurrentGun { get => Get(nameof(selectCurrentGun)); set => Set(nameof(selectCurrentGun), value); }
    public int spendMoneyBuyGun { get => Get(nameof(spendMoneyBuyGun)); set => Set(nameof(spendMoneyBuyGun), value); }
    public int totalEarnMoney { get => Get(nameof(totalEarnMoney)); set => Set(nameof(totalEarnMoney), value); }
    public int totalSpendMoney => Get(nameof(spendMoneyBuyGun));

    public void LoadData() { }
    public void saveData() { }
}
