using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Sdk;

/// <summary>
/// The SDK's own full-screen promotion popup: a picture that opens the promoted game, and a close
/// button that comes back 3 s after each show. Its callback hears 1 on each show and 2 once when it goes.
/// </summary>
public sealed class PopupMyOpenAds : Component
{
    public const float CloseDelaySeconds = 3f;

    public Image? imgContent;
    public Button? btAds;
    public Button? btClose;
    MyOpenAdsOb? _ob;
    Action<int>? _cb;
    Coroutine? _closeBack;

    protected override void Awake()
    {
        btAds?.onClick.AddListener(onclickAds);
        btClose?.onClick.AddListener(onClickClose);
    }

    public void initAds(MyOpenAdsOb? ob, Action<int>? cb)
    {
        _ob = ob;
        _cb = cb;
        if (ob?.texture != null && imgContent != null) imgContent.sprite = Sprite.Create(ob.texture);
    }

    protected override void OnEnable()
    {
        if (btClose != null)
        {
            btClose.interactable = false;
            btClose.gameObject.SetActive(false);
            if (_closeBack != null) StopCoroutine(_closeBack);
            _closeBack = StartCoroutine(CloseBack());
        }
        _cb?.Invoke(1);
    }

    IEnumerator CloseBack()
    {
        yield return new WaitForSecondsRealtime(CloseDelaySeconds);
        _closeBack = null;
        if (btClose == null) yield break;
        btClose.gameObject.SetActive(true);
        btClose.interactable = true;
    }

    protected override void OnDisable() => Closed();

    protected override void OnDestroy() => Closed();

    void Closed()
    {
        var cb = _cb;
        _cb = null;
        cb?.Invoke(2);
    }

    public void onclickAds()
    {
        gameObject.SetActive(false);
        var id = _ob?.gameId ?? "";
        if (id.Length == 0 || GameHelper.Instance is not { } helper) return;
        if (id.StartsWith("http", StringComparison.Ordinal)) helper.gotoLink(id);
        else helper.gotoStore(id);
    }

    public void onClickClose() => gameObject.SetActive(false);
}

/// <summary>
/// The SDK's own promotion page, one live instance: a full-screen picture (720 × 1280) that opens a
/// link, with a close control that shows 3 s after it opens when asked for.
/// </summary>
public sealed class MyOpenAdsStaticCtrl : SingletonPopup<MyOpenAdsStaticCtrl>
{
    public const float CloseDelaySeconds = 3f;

    public Image? imgBg;
    public GameObject? btClose;
    public Button? btAds;
    public bool isClose = true;
    public string link = "";
    Texture2D? _picture;
    Coroutine? _closeLater;
    int _request;

    protected override void Awake()
    {
        base.Awake();
        btAds?.onClick.AddListener(onClickAds);
        if (btClose != null && btClose.GetComponent<Button>() is { } close) close.onClick.AddListener(OnCloseClick);
    }

    public void initAds(bool close, string? urlImg, string? link)
    {
        this.link = link ?? "";
        if (btClose != null) btClose.SetActive(false);
        if (_closeLater != null) StopCoroutine(_closeLater);
        _closeLater = close && isActiveAndEnabled ? StartCoroutine(ShowCloseLater()) : null;
        int request = ++_request;
        if (string.IsNullOrEmpty(urlImg)) return;
        ImageLoader.loadImageTexture(urlImg, 720, 1280, tex =>
        {
            if (this == null || request != _request) { Destroy(tex); return; }
            if (_picture != null) Destroy(_picture);
            _picture = tex;
            if (imgBg == null) return;
            imgBg.sprite = ImageLoader.CreateSprite(tex);
            imgBg.color = Color.white; // the picture as it is, not tinted by the waiting colour
        });
    }

    IEnumerator ShowCloseLater()
    {
        yield return new WaitForSecondsRealtime(CloseDelaySeconds);
        _closeLater = null;
        if (btClose != null) btClose.SetActive(true);
    }

    public void onClickAds()
    {
        if (isClose) Hide();
        if (link.Length > 0) GameHelper.Instance?.gotoLink(link);
    }

    protected override void OnDestroy()
    {
        if (_picture != null) Destroy(_picture);
        _picture = null;
    }
}
