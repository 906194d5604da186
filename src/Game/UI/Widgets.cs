/*
 * Provides three UI components that do not call one another: a toast, a currency label and a row
 * of divider marks. The toast's public methods settle text, colour and position, then end in
 * PlayNotify, which lays out the text, finishes any running sequence and builds the next one, kept
 * in _seq. The label rebuilds its text from DataManager on enable and on the currency event. The
 * divider row is a pool that only grows: Initialize sets the mark count and fills it, then
 * LoadData decides which marks show and where.
 */
using System.Globalization;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>The floating toast: pops in at its position, stays, fades out; a new toast replaces the one on screen.</summary>
public sealed class FloatNotify : Component, ISdkToast
{
    void ISdkToast.ShowText(string message) => ShowNotifyRaw(message);

    /// <summary>The game canvas's toast; none while the scene has no game canvas.</summary>
    public static FloatNotify? Current => CanvasManager.Instance is { } m && m.floatNotify != null ? m.floatNotify : null;

    public static readonly Vector2 DefaultPosition = new(0, 90);

    /// <summary>
    /// Seconds including both fades, for a toast without a move target: the defaults give 0.25 in,
    /// 1.5 hold and 0.25 out.
    /// </summary>
    public float duration = 2f;
    public Text? notifyContext;
    public Image? background;
    public CanvasGroup? canvasGroup;
    public float inDuration = 0.25f;
    public float outDuration = 0.25f;
    public Vector2 bgPadding = new(35, 18);
    Sequence? _seq;

    public Sequence? CurrentSequence => _seq;

    /// <summary>
    /// Lets the label do the lookup and formatting, then reads the finished text back and hands it
    /// to PlayNotify. A call with a string alone lands here and treats it as a key, since the other
    /// overload needs isShowBG.
    /// </summary>
    public void ShowNotify(string key, StateCapText cap = StateCapText.None, FormatText format = FormatText.None, object? formatObj = null,
        string defaultValue = "", bool isShowBG = false, Color? textColor = null)
    {
        if (notifyContext == null) return;
        notifyContext.SetText(key, cap, format, formatObj, defaultValue);
        PlayNotify(notifyContext.text, isShowBG, textColor, DefaultPosition.X, DefaultPosition.Y, null);
    }

    public void ShowNotify(string content, bool isShowBG, Color? textColor = null)
        => PlayNotify(content, isShowBG, textColor, DefaultPosition.X, DefaultPosition.Y, null);

    public void ShowNotifyRaw(string message, bool isShowBG = false, Color? textColor = null, Vector2? startPos = null, float? moveTargetY = null)
    {
        var p = startPos ?? DefaultPosition;
        PlayNotify(message, isShowBG, textColor, p.X, p.Y, moveTargetY);
    }

    public void ShowNotifyNotEnoughResource(eResourceType type)
    {
        var name = type.ToReadableString(StringCase.LowerCase);
        // An untranslated resource name falls back to its English word rather than leaving a gap in the sentence.
        var localized = UIExtension.GetTextValue(name, StateCapText.None, FormatText.None, name);
        var message = UIExtension.GetTextValue("not_enough_resource_x", StateCapText.None, FormatText.F_String, (object)localized,
            "You don't have enough " + name + ".");
        // The "or" is part of the pattern, so the flag gates Money and Paper alike; other types
        // only get the toast.
        if (type is eResourceType.Money or eResourceType.Paper && RemoteConfigure.CFShowShopWhenNotEnoughResource)
            CanvasManager.Instance?.Show<ShopPopup>();
        ShowNotifyRaw(message, false, new Color(1, 0, 0, 1));
    }

    public void PlayNotify(string content, bool isShowBG, Color? textColor, float x, float y, float? moveTargetY)
    {
        if (canvasGroup == null || notifyContext == null) return;
        var root = canvasGroup.rectTransform;
        root.anchoredPosition = new Vector2(x, y);
        notifyContext.text = content ?? "";
        notifyContext.color = textColor ?? new Color(1, 1, 1, 1);
        // The layout must be brought up to date first, or the preferred sizes read below could
        // still belong to the previous text.
        Canvas.ForceUpdateCanvases();
        if (background != null)
        {
            background.enabled = isShowBG;
            background.rectTransform.sizeDelta = new Vector2(notifyContext.preferredWidth + bgPadding.X,
                MathF.Max(notifyContext.preferredHeight, notifyContext.fontSize + bgPadding.Y));
        }
        // Kill(true) completes the old sequence, so its OnComplete runs and deactivates the group.
        // That must happen before the group is activated below; the other way round the old toast
        // would hide the new one.
        if (_seq is not null && _seq.IsActive()) _seq.Kill(true);
        if (!canvasGroup.gameObject.activeSelf) canvasGroup.gameObject.SetActive(true);
        canvasGroup.alpha = 0;
        root.transform.localScale = Vector3.Zero;

        float fadeIn = MathF.Max(inDuration, 0.05f), fadeOut = MathF.Max(outDuration, 0.05f);
        // Never negative: a duration of 0.3 with both fades at 0.25 gives no hold, and the toast
        // lasts for the two fades, 0.5 in all.
        float hold = MathF.Max(0, duration - fadeIn - fadeOut);
        var seq = DOTween.Sequence();
        seq.Append(canvasGroup.DOFade(1, fadeIn).SetEase(Ease.OutSine));
        seq.Join(root.transform.DOScale(1f, MathF.Max(fadeIn, 0.25f)).SetEase(Ease.OutBack));
        if (moveTargetY is { } ty) seq.Insert(0, root.DOAnchorPosY(ty, hold > 0 ? hold : fadeIn).SetEase(Ease.OutQuad));
        if (hold > 0) seq.AppendInterval(hold);
        seq.Append(canvasGroup.DOFade(0, fadeOut).SetEase(Ease.OutSine));
        var group = canvasGroup;
        seq.OnComplete(() => { if (group != null) group.gameObject.SetActive(false); });
        seq.SetTarget(this);
        _seq = seq;
    }

    protected override void OnDisable()
    {
        if (_seq is not null && _seq.IsActive()) _seq.Kill(true);
        _seq = null;
        if (canvasGroup != null) canvasGroup.alpha = 0;
    }
}

/// <summary>A label that always shows the player's money or the bag fill.</summary>
public sealed class CurrencyText : Component
{
    public eResourceType resourceType;
    public Text? currencyText;
    public string preString = "";

    protected override void Awake() => SubscribeWhileEnabled(EventName.OnUpdateCurrency, RefreshUI);
    protected override void OnEnable() => RefreshUI();

    /// <summary>
    /// Leaves the label as it is without a text or DataManager, and for types other than the two
    /// cases. A bag with 3 of 20 reads 3/20 after preString.
    /// </summary>
    public void RefreshUI()
    {
        if (currencyText == null) return;
        var dm = DataManager.Instance;
        if (dm == null) return;
        switch (resourceType)
        {
            case eResourceType.Inventory:
                currencyText.text = preString + string.Format(CultureInfo.InvariantCulture, "{0}/{1}", dm.TotalInventory, dm.MaxInventory);
                break;
            case eResourceType.Money:
                currencyText.text = preString + dm.GetCurrentMoney().ToString(CultureInfo.InvariantCulture);
                break;
        }
    }
}

/// <summary>Evenly spaced divider marks over a bar: n marks cut it into n + 1 equal parts.</summary>
public sealed class DividingLine : Component
{
    public Image? dividingLineTemplate;
    public readonly List<Image> _dividingLineImages = new();
    public RectTransform? rect;
    public int _totalLine;
    public float sizeWidth;

    /// <summary>
    /// A bar of 5 levels needs 4 marks. The pool is filled up to totalLevel, so one image stays
    /// spare and LoadData hides it; marks from an earlier, longer bar are hidden the same way. One
    /// level or fewer shows no marks.
    /// </summary>
    public void Initialize(int totalLevel)
    {
        _totalLine = totalLevel - 1;
        if (_totalLine <= 0) SetStatus(false);
        else if (dividingLineTemplate != null)
            while (_dividingLineImages.Count < totalLevel)
                _dividingLineImages.Add(EngineObject.Instantiate(dividingLineTemplate, transform, false));
        LoadData();
    }

    public void LoadData()
    {
        float width = rect != null ? rect.rect.width : 0f;
        sizeWidth = width;
        for (int i = 0; i < _dividingLineImages.Count; i++)
        {
            var img = _dividingLineImages[i];
            bool shown = i < _totalLine;
            img.gameObject.SetActive(shown);
            if (!shown) continue;
            var rt = img.rectTransform;
            // With a width of 100 and 4 marks the step is 20, giving 20, 40, 60 and 80. The
            // divisor is at least 2 here, because a shown mark means _totalLine is 1 or more.
            rt.anchoredPosition = new Vector2(width / (_totalLine + 1) * (i + 1), rt.anchoredPosition.Y);
        }
    }

    /// <summary>
    /// Takes the mark count from the images already in the list instead of from a level, so each of
    /// them shows.
    /// </summary>
    public void Set()
    {
        _totalLine = _dividingLineImages.Count;
        LoadData();
    }

    public void SetStatus(bool status)
    {
        foreach (var img in _dividingLineImages) img.gameObject.SetActive(status);
    }
}
