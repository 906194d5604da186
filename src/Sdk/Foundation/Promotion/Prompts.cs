using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// The star-rating popup: one to five stars, a rate and a close button. Rating with four or five
/// stars opens the store review; any rating (even with no star) keeps the prompt away for good.
/// </summary>
public sealed class PopupRateCtl : Component
{
    public GameObject?[] stars = new GameObject?[5];
    public int countStar;
    public Button? star1, star2, star3, star4, star5;
    public Button? Rate;
    public Button? Close;

    /// <summary>What follows the popup in the game (set by the game's wiring); none by default.</summary>
    public static Action? HandOver { get; set; }

    static PopupRateCtl() => World.WorldReset += () => HandOver = null;

    protected override void Awake()
    {
        var buttons = new[] { star1, star2, star3, star4, star5 };
        for (int i = 0; i < buttons.Length; i++)
        {
            int count = i + 1;
            buttons[i]?.onClick.AddListener(() => onclickStar(count));
        }
        Rate?.onClick.AddListener(onClickRate);
        Close?.onClick.AddListener(onClose);
    }

    protected override void OnEnable()
    {
        countStar = 0;
        foreach (var s in stars) if (s != null) s.SetActive(false);
    }

    public void onclickStar(int count)
    {
        countStar = Math.Clamp(count, 0, stars.Length);
        for (int i = 0; i < stars.Length; i++)
            if (stars[i] is { } s && s != null) s.SetActive(i < countStar);
    }

    public void onClickRate()
    {
        if (countStar > 0)
        {
            FIRhelper.logEvent("game_rate_" + countStar.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (countStar > 3) GameHelper.Instance?.rate();
        }
        PlayerPrefsBase.Instance.setInt("is_show_rate", 1);
        PlayerPrefs.Save();
        gameObject.SetActive(false);
        RunHandOver();
    }

    public void onClose()
    {
        gameObject.SetActive(false);
        RunHandOver();
    }

    static void RunHandOver()
    {
        try { HandOver?.Invoke(); }
        catch (Exception e) { SdkLog.Error("rate popup hand-over failed: " + e.Message); }
    }
}

/// <summary>
/// The update offer: optional (status 1, closes when the player taps update) or forced (status 2,
/// no close button). It opens the direct link when there is one, else the store page.
/// </summary>
public sealed class UpdateGameController : Component
{
    /// <summary>Version code of this build: an offer below it is not shown.</summary>
    public const int BuildVersion = AppConfig.verapp;

    public Text? txtTitle, txtDes;
    public GameObject? btClose;
    public Button? btUpdate;
    public int statusUpdate;
    public string gameidUpdate = "";
    public string linkUpdate = "";

    protected override void Awake()
    {
        btUpdate?.onClick.AddListener(onClickUpdate);
        if (btClose != null && btClose.GetComponent<Button>() is { } close) close.onClick.AddListener(onclickClose);
    }

    public void showUpdate(int verup, int status, string gameid, string link, string title, string des)
    {
        if (verup < BuildVersion) return;
        if (btClose != null) btClose.SetActive(status != 2);
        gameObject.SetActive(true);
        if (transform.parent is { } parent) parent.gameObject.SetActive(true);
        SetText(txtTitle, title);
        SetText(txtDes, des);
        statusUpdate = status;
        gameidUpdate = gameid ?? "";
        linkUpdate = link ?? "";
    }

    /// <summary>A text of 4 characters or more replaces the template's (whose key then stops re-localising it).</summary>
    static void SetText(Text? target, string? text)
    {
        if (target == null || text is not { Length: >= 4 }) return;
        if (target.GetComponent<TextMutil>() is { } m) m.enabled = false;
        target.text = MutilLanguage.ForDisplay(text);
    }

    public void onClickUpdate()
    {
        if (statusUpdate == 1) onclickClose();
        if (GameHelper.Instance is not { } helper)
        {
            SdkLog.Warning("update link not opened: no device services");
            return;
        }
        if (linkUpdate.Length >= 4) helper.gotoLink(linkUpdate);
        else helper.gotoStore(gameidUpdate);
    }

    public void onclickClose()
    {
        gameObject.SetActive(false);
        if (transform.parent is { } parent) parent.gameObject.SetActive(false);
    }
}
