using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The price negotiation with the guard: any price from the items' value up to the free price is
/// free, each further <see cref="pricePerCostUnit"/> of price costs one money. Only the sell button
/// reports a price.
/// </summary>
public class NegotiationPopup : BaseUI
{
    public const string SellPriceKey = "sell_price_x";
    public const string InterstitialPlacement = "hide_negotiation";

    public Text? sellPriceText;
    public Text? minPriceText;
    public Text? maxPriceText;
    public Text? textMoney;
    public Slider? priceSlider;
    public Button? sellButton;
    public GameObject? option1;
    public GameObject? option2;

    public float defaultPriceRatio = 1.33f;
    public float maxPriceRatio = 2f;
    public int pricePerCostUnit = 5;

    public int pMin, pMax, pDefault;
    public int currentPrice;
    public int currentMoneyCost;
    Action<int>? _onResult;
    bool _wired;

    /// <summary>Opens the popup on the game canvas; none without one.</summary>
    public static Func<NegotiationPopup?> Open;
    /// <summary>The popup last opened (the rest routine reads its price).</summary>
    public static NegotiationPopup? Current { get; private set; }

    static NegotiationPopup() { Reset(); World.WorldReset += Reset; }

    [MemberNotNull(nameof(Open))]
    static void Reset()
    {
        Open = () => CanvasManager.Instance?.Show<NegotiationPopup>();
        Current = null;
    }

    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int R(float x) => (int)MathF.Round(x, MidpointRounding.ToEven);

    protected override void Awake() => Wire();

    void Wire()
    {
        if (_wired) return;
        _wired = true;
        if (priceSlider != null)
        {
            priceSlider.wholeNumbers = true;
            priceSlider.onValueChanged.AddListener(_ => UpdateUI());
        }
        sellButton?.onClick.AddListener(OnSellClicked);
    }

    public void Show(int basePrice, Action<int>? onResult)
    {
        Wire();
        Current = this;
        _onResult = onResult;
        pMin = basePrice;
        pMax = Math.Max(basePrice, R(maxPriceRatio * basePrice));
        pDefault = Math.Clamp(R(defaultPriceRatio * pMin), pMin, pMax);
        if (minPriceText != null) minPriceText.text = pMin.ToString("N0", CultureInfo.InvariantCulture);
        if (maxPriceText != null) maxPriceText.text = pMax.ToString("N0", CultureInfo.InvariantCulture);
        if (priceSlider != null)
        {
            priceSlider.SetValueWithoutNotify(pMin);
            priceSlider.minValue = pMin;
            priceSlider.maxValue = pMax;
            priceSlider.SetValueWithoutNotify(pDefault);
        }
        UpdateUI();
    }

    /// <summary>The fee for a price, in money.</summary>
    public int FeeFor(int price) => Math.Max(0, price - pDefault) / Math.Max(1, pricePerCostUnit);

    public void UpdateUI()
    {
        currentPrice = priceSlider != null ? R(priceSlider.value) : pDefault;
        currentMoneyCost = FeeFor(currentPrice);
        sellPriceText.SetText(SellPriceKey, StateCapText.None, FormatText.None, "Sell: {0}",
            new object?[] { currentPrice.ToString("N0", CultureInfo.InvariantCulture) });
        if (option1 != null) option1.SetActive(currentMoneyCost <= 0);
        if (option2 != null) option2.SetActive(currentMoneyCost > 0);
        if (currentMoneyCost > 0 && textMoney != null)
        {
            textMoney.text = currentMoneyCost.ToString("N0", CultureInfo.InvariantCulture);
            bool covered = DataManager.Instance?.IsEnoughCurrency(eResourceType.Money, currentMoneyCost) ?? false;
            textMoney.color = covered ? Color.white : new Color(1f, 0f, 0f, 1f);
        }
    }

    /// <summary>True when the fee of the chosen price is covered.</summary>
    public bool IsFeeCovered => DataManager.Instance?.IsEnoughCurrency(eResourceType.Money, currentMoneyCost) ?? currentMoneyCost <= 0;

    public void OnSellClicked()
    {
        var dm = DataManager.Instance;
        int fee = currentMoneyCost;
        if (dm is null || !dm.IsEnoughCurrency(eResourceType.Money, fee))
        {
            FloatNotify.Current?.ShowNotifyNotEnoughResource(eResourceType.Money);
            return;
        }
        // The guard learns the price before the fee is taken.
        var cb = _onResult;
        _onResult = null;
        cb?.Invoke(currentPrice);
        Hide();
        dm.OnSinkResources(eResourceType.Money, fee, null);
    }

    public int GetCurrentPrice() => currentPrice;

    public override void Hide()
    {
        _onResult = null;
        FirebaseLogger.LogEvent(LogFirebaseEvent.item_sell);
        GameManager.Current?.ShowFull(InterstitialPlacement);
        base.Hide();
    }
}
