using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Which popup a <see cref="ButtonOpenPopup"/> opens.</summary>
public enum ePopupShowType { Shop = 0 }

/// <summary>Press feel: shrinks while pressed, springs back, clicks and buzzes on a real release.</summary>
public sealed class ButtonScaler : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public Vector2 startScale = new(1, 1);
    public Vector2 endScale = new(0.95f, 0.95f);
    public Transform? targetTF;
    public UiEvent? eventOnPointDown;
    public UiEvent? eventOnPointUp;
    public bool isActiveSound = true;
    public bool ignoreVib;
    public bool isPointerDown;
    public bool isPointerInside;

    protected override void Awake() => targetTF ??= transform;

    // The depth scale is kept: a zero depth would make the button's transform singular for hit tests.
    static float Depth(Transform t) => t.localScale.Z == 0 ? 1f : t.localScale.Z;

    public void OnPointerDown(PointerEventData eventData)
    {
        isPointerDown = true;
        var t = targetTF ??= transform;
        t.DOScale(new Vector3(endScale.X, endScale.Y, Depth(t)), 0.1f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this);
        eventOnPointDown?.Invoke();
        isPointerInside = true;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (!isPointerDown) return;
        isPointerDown = false;
        var t = targetTF ??= transform;
        t.DOScale(new Vector3(startScale.X, startScale.Y, Depth(t)), 0.1f).SetEase(Ease.OutQuad).SetUpdate(true).SetTarget(this);
        eventOnPointUp?.Invoke();
        if (eventData.dragging || !isPointerInside) return;
        if (isActiveSound) AudioManager.Instance?.PlaySFX("click", 0.3f);
        if (!ignoreVib) GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
    }

    public void OnPointerEnter(PointerEventData eventData) => isPointerInside = true;
    public void OnPointerExit(PointerEventData eventData) => isPointerInside = false;

    protected override void OnDisable()
    {
        var t = targetTF ??= transform;
        DOTween.Kill(this);
        t.localScale = new Vector3(startScale.X, startScale.Y, Depth(t));
        isPointerDown = false;
        isPointerInside = false;
    }
}

/// <summary>Replays its object's animation from the start and plays a named sound when its button is clicked.</summary>
public sealed class ButtonClick : Component
{
    public string soundName = "";

    protected override void Start() => GetComponent<Button>()?.onClick.AddListener(BtnClick);

    public void BtnClick()
    {
        var anim = GetComponent<Animation>();
        if (anim != null)
        {
            anim.Stop();
            anim.Play();
        }
        if (!string.IsNullOrEmpty(soundName)) AudioManager.Instance?.PlaySFX(soundName, 1f);
    }
}

/// <summary>Opens a popup when its button is clicked.</summary>
public sealed class ButtonOpenPopup : Component
{
    public ePopupShowType showType;
    public Button? btnClick;

    protected override void Start() => (btnClick ??= GetComponent<Button>())?.onClick.AddListener(OnClickEvent);

    public void OnClickEvent()
    {
        if (showType == ePopupShowType.Shop) CanvasManager.Instance?.Show<ShopPopup>();
    }
}

/// <summary>
/// The HUD's currency counter button: shows one resource, opens the shop, and plays the money-gain
/// pulse and coin flight. Money is already stored when this runs; it only animates.
/// </summary>
public sealed class ButtonRedirect : Component
{
    public MoneyFX? MoneyFX;
    public ParticleSystem? moneyVFX;
    public Transform? posStartFlyVF;
    public eResourceType type;
    public Text? textValue;
    public Button? btnAction;

    // the gain effect's steps, made once: a gain makes no garbage
    Action? _startPulse, _endPulse, _playVfx;

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.OnUpdateCurrency, UpdateUI);
        _startPulse = StartPulse;
        _endPulse = EndPulse;
        _playVfx = PlayVfx;
    }

    protected override void Start() => btnAction?.onClick.AddListener(GoToShopButton);
    protected override void OnEnable() => UpdateUI();

    public void GoToShopButton() => CanvasManager.Instance?.Show<ShopPopup>();

    public void UpdateUI()
    {
        if (textValue == null || DataManager.Instance is not { } dm) return;
        textValue.SetNumber(dm.GetCurrency(type));
    }

    public void SetTextValue(string value)
    {
        if (textValue != null) textValue.text = value;
    }

    /// <summary>Green pulses on the counter and, for a gain, the coin flight; never writes money.</summary>
    public void SetFishText(long startValue, long endValue, float delayTime)
    {
        if (type != eResourceType.Money) return;
        if (textValue != null) DOVirtual.DelayedCallRecycled(0.2f, _startPulse ??= StartPulse, false).SetTarget(this);
        if (startValue < endValue && MoneyFX != null && gameObject.activeInHierarchy)
            MoneyFX.PlayFx(_playVfx ??= PlayVfx, 0, posStartFlyVF ?? transform, endValue);
    }

    // A restarting loop begins each pulse from the colour the text had at the first.
    void StartPulse() => textValue?.DOColorRecycled(new Color(0, 1, 0, 1), 0.5f, DOTween.defaultEaseType).SetLoops(3).SetTarget(this).OnComplete(_endPulse ??= EndPulse);

    void EndPulse() { if (textValue != null) textValue.color = new Color(1, 1, 1, 1); }

    void PlayVfx() => moneyVFX?.Play();
}
