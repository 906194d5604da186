/*
 * Asks for a stake, works out the fee and payout, and charges the player before a minigame starts.
 * OnShowFinish cleans the caller's config, sets the slider's bounds and calls UpdateUI, which
 * derives price, fee and payout together on each slider move. The bet button either hands over to
 * the tutorial, which comes back through StartGameNowFromTutorial, or goes straight to
 * ConfirmAndStart. That step charges both currencies or neither, then runs the caller's callback
 * and hides. Balances and charges go through the config's delegates, so the dialog holds no
 * currency itself.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// One stake dialog for every slider-bet minigame: the caller's <see cref="BetPopupConfig"/> carries
/// bounds, rates and callbacks. After a confirmation the chosen price and payout stay readable here
/// until the next showing, which is where the games read them back when they end.
/// </summary>
public sealed class BetPopup : BaseUI
{
    /// <summary>
    /// Upper limit on the slider, whatever maximum the caller asks for.
    /// </summary>
    public const int SliderCap = 25;

    public Text? betPriceText, minPriceText, maxPriceText;
    public Slider? priceSlider;
    public GameObject? holderCurSliderObj;
    public Text? holderCurSliderTxt;
    public Button? betButton, exitButton;
    /// <summary>Money, paper.</summary>
    public Sprite?[] spriteIcons = new Sprite?[2];
    /// <summary>No stake possible, stake possible.</summary>
    public Sprite?[] buttonSprites = new Sprite?[2];
    public Image? betImage;
    public List<Image> changeImgs = new();
    public GameObject? option1, option2;
    public Text? textFee, titleLabel;

    BetPopupConfig _cfg;
    /// <summary>
    /// Written together by UpdateUI, so what is charged matches what was last shown.
    /// </summary>
    int _currentPrice, _currentPrimaryCost, _currentSecondaryFee;
    public bool IsMoney;
    public int BetCollected { get; set; }

    public int PrimaryCost => _currentPrimaryCost;
    public int SecondaryCost => _currentSecondaryFee;
    public int CurrentPrice => _currentPrice;
    public CurrencyType Primary => _cfg.Primary;
    public CurrencyType Secondary => _cfg.Primary.Other();
    public BetPopupConfig Config => _cfg;

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        // Without a config there is nothing to charge or call back, so the dialog closes again.
        if (args is not { Length: > 0 } || args[0] is not BetPopupConfig cfg)
        {
            Debug.LogWarning("BetPopup: thiếu BetPopupConfig khi Show.");
            Hide();
            return;
        }
        // Zero or negative rates fall back to 5 and 2, so a config that leaves them unset still
        // gives a fee and a payout.
        if (cfg.PricePerCostUnit <= 0) cfg.PricePerCostUnit = 5;
        if (cfg.WinMultiplier <= 0) cfg.WinMultiplier = 2;
        cfg.Notify ??= message => CanvasManager.Instance?.floatNotify?.ShowNotify(message, false);
        _cfg = cfg;

        // The same dialog serves several showings; without the removal one click would run the
        // handler once for each of them.
        if (betButton != null) { betButton.onClick.RemoveAllListeners(); betButton.onClick.AddListener(OnBetClicked); }
        if (exitButton != null) { exitButton.onClick.RemoveAllListeners(); exitButton.onClick.AddListener(OnExitClicked); }

        // Bounds are forced into order, then the start value into the bounds. Min 1, Max 40 and
        // Default 0 give a slider from 1 to 25 starting at 1; a Max below Min collapses to Min.
        int min = Math.Max(0, cfg.Min);
        int max = Math.Min(cfg.Max, SliderCap);
        if (max < min) max = min;
        int initial = Math.Max(1, cfg.Default);
        if (initial > max) initial = max;
        if (initial < min) initial = min;

        if (minPriceText != null) minPriceText.text = min.ToString("N0");
        if (maxPriceText != null) maxPriceText.text = max.ToString("N0");
        if (priceSlider != null)
        {
            priceSlider.onValueChanged.RemoveAllListeners();
            priceSlider.wholeNumbers = true;
            // Bounds before the value, and the value without the old listeners firing on the way.
            priceSlider.minValue = min;
            priceSlider.maxValue = max;
            priceSlider.SetValueWithoutNotify(initial);
            priceSlider.onValueChanged.AddListener(_ => UpdateUI());
        }

        ShowPrimaryIcons();
        var currencyName = UIExtension.GetTextValue(cfg.Primary.ToReadableString(StringCase.LowerCase), StateCapText.None, FormatText.None,
            cfg.Primary.ToReadableString(StringCase.LowerCase));
        if (titleLabel != null)
            titleLabel.text = UIExtension.GetTextValue("bet_x", StateCapText.None, FormatText.F_String, (object)currencyName, "Bet " + cfg.PrimaryLabel);
        if (betButton != null && betButton.image is { } look && buttonSprites.Length > 1) look.sprite = buttonSprites[max > 0 ? 1 : 0];
        // The start value was set silently, so the texts and the amounts to charge need this first
        // call.
        UpdateUI();
    }

    void ShowPrimaryIcons()
    {
        IsMoney = _cfg.Primary == CurrencyType.Money;
        if (spriteIcons.Length < 2) return;
        foreach (var img in changeImgs) if (img != null) img.sprite = spriteIcons[IsMoney ? 0 : 1];
        // The opposite index on purpose of the line above: these images show the stake's currency,
        // betImage the other one.
        if (betImage != null) betImage.sprite = spriteIcons[IsMoney ? 1 : 0];
    }

    /// <summary>Fee in the other currency for a price: paper stakes cost a money per rate above the first, money stakes rate paper each.</summary>
    public static int Fee(CurrencyType primary, int price, int rate)
    {
        // At rate 5 a paper stake of 5 is free, 4 / 5 rounding down to 0, and one of 11 costs 10 /
        // 5 = 2 money. A money stake of 3 costs 5 * 2 = 10 paper. A stake of 1 is free in both.
        int fee = primary == CurrencyType.Paper ? (price - 1) / Math.Max(1, rate) : rate * (price - 1);
        // A price of 0 would make the money formula negative, and a negative fee is not allowed.
        return Math.Max(0, fee);
    }

    public void UpdateUI()
    {
        // Without a slider the stake is 1.
        int price = priceSlider != null ? (int)MathF.Round(priceSlider.value, MidpointRounding.ToEven) : 1;
        _currentPrice = _currentPrimaryCost = price;
        int fee = Fee(_cfg.Primary, price, _cfg.PricePerCostUnit);
        _currentSecondaryFee = fee;
        BetCollected = price * _cfg.WinMultiplier;
        betPriceText.SetText("rewards_x", StateCapText.None, FormatText.F_String, (object)string.Format("{0:N0}", BetCollected), "");
        if (holderCurSliderObj != null)
        {
            // The handle's own label appears only between the ends: above 1 and below the slider's
            // maximum.
            bool inside = priceSlider != null && price > 1 && price < priceSlider.maxValue;
            holderCurSliderObj.SetActive(inside);
            if (inside && holderCurSliderTxt != null) holderCurSliderTxt.text = string.Format("{0:N0}", price);
        }
        option1?.SetActive(fee <= 0);
        option2?.SetActive(fee > 0);
        if (textFee != null)
        {
            textFee.text = string.Format("{0:N0}", fee);
            // Dropping green and blue to 0 turns the fee red when the other currency cannot cover
            // it.
            float c = Balance(Secondary) < fee ? 0f : 1f;
            textFee.color = new Color(1, c, c, 1);
        }
    }

    /// <summary>
    /// Without a balance delegate the player counts as having nothing, so a stake is refused.
    /// </summary>
    int Balance(CurrencyType c) => _cfg.GetBalance?.Invoke(c) ?? 0;

    public void OnBetClicked()
    {
        // Nothing is charged on this path; the tutorial callback has to call
        // StartGameNowFromTutorial to go on.
        if (_cfg.ShouldShowTutorial is { } ask && ask())
        {
            _cfg.ShowTutorial?.Invoke();
            return;
        }
        ConfirmAndStart();
    }

    public void StartGameNowFromTutorial() => ConfirmAndStart();

    void ConfirmAndStart()
    {
        int primaryBalance = Balance(_cfg.Primary);
        int feeBalance = Balance(Secondary);
        string label;
        // A price of 0 is refused with the same message as a short balance. The label names the
        // currency that is lacking, the stake's own being tested first.
        if (_currentPrimaryCost <= 0 || primaryBalance < _currentPrimaryCost)
            label = _cfg.PrimaryLabel ?? _cfg.Primary.ToReadableString(StringCase.LowerCase);
        else if (feeBalance >= _currentSecondaryFee)
        {
            // Both balances have been checked by now, so the stake is not taken when the fee
            // cannot be paid. A paper stake of 11 at rate 5 takes 11 paper and then 2 money.
            _cfg.Sink?.Invoke(_cfg.Primary, _currentPrimaryCost);
            if (_currentSecondaryFee > 0) _cfg.Sink?.Invoke(Secondary, _currentSecondaryFee);
            _cfg.OnConfirm?.Invoke(_currentPrice, BetCollected, _currentSecondaryFee);
            Hide();
            return;
        }
        else label = _cfg.SecondaryLabel ?? Secondary.ToReadableString(StringCase.LowerCase);

        var message = UIExtension.GetTextValue("not_enough_resource_x", StateCapText.None, FormatText.F_String, (object)label, "");
        _cfg.Notify?.Invoke(message);
        if (RemoteConfigure.CFShowShopWhenNotEnoughResource) CanvasManager.Instance?.Show<ShopPopup>();
    }

    void OnExitClicked()
    {
        _cfg.OnCancel?.Invoke();
        // The cancel callback may have hidden the dialog already, as the arm-wrestling exit does,
        // so it is hidden only if still active.
        if (this != null && gameObject.activeSelf) Hide();
    }
}
