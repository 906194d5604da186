/*
 * Runs a game of finding pairs, from the stake to the win or loss popup. ShowGameInfo opens the
 * bet popup, whose confirmation calls OnPlayGame to deal the cards; each FlipCard shows its
 * picture briefly and then sets isPlayTime, which starts the clock. Clicks go from
 * FlipCard.OnClick to CardFlipped, and the second card of a pair starts CheckMatch. Either
 * CheckMatch or the clock in Update ends the game, with isDone keeping the second of them out.
 * ClearBoard returns the shared state to its starting values, so one instance can be played again.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// Pairs on a grid of face-down cards against a 60-second clock, for a stake chosen on the bet popup.
/// Turning every pair before the clock runs out pays the bet popup's payout; otherwise the price is lost.
/// </summary>
public sealed class FlipCardMiniGamePopup : MinigameScreen
{
    public const float PlayTime = 60f;
    public const float MatchCheckDelay = 0.5f;

    public int numRows = 3, numCols = 6;
    public Sprite?[] cardSprites = Array.Empty<Sprite?>();
    public FlipCard? cardTemplate;
    public GridLayoutGroup? gridLayout;
    public GameObject? GameInfoObj;
    public Button? CloseBtn;
    public Text? txtTime;

    public bool isMoney;
    public bool isPlayTime;
    public readonly List<FlipCard> cards = new();
    public FlipCard? firstCard, secondCard;
    public bool canFlip = true;
    public bool isDone;
    float _timeCooldown = PlayTime;
    public int _currentBetCollected;

    /// <summary>
    /// Setting it also rewrites the clock text. Seconds are rounded up, so 59.2 shows as 60 and 0
    /// appears only when the time is used up.
    /// </summary>
    public float TimeCooldown
    {
        get => _timeCooldown;
        set
        {
            _timeCooldown = value;
            if (txtTime != null) txtTime.text = string.Format("{0}", (int)MathF.Ceiling(value)) + " s";
        }
    }

    public static readonly Color ClockRed = new(1, 0, 0, 1);
    public static readonly Color ClockYellow = new(1, 235f / 255f, 4f / 255f, 1);
    public static readonly Color ClockGreen = new(0, 1, 0, 1);

    /// <summary>
    /// Limits belong to the more urgent colour: 10 is red, 20 is yellow and 20.5 is green.
    /// </summary>
    public static Color ClockColor(float seconds) => seconds <= 10f ? ClockRed : seconds <= 20f ? ClockYellow : ClockGreen;

    protected override void Start()
    {
        base.Start();
        CloseBtn?.onClick.AddListener(onClose);
    }

    /// <summary>
    /// Clears the board also when the object is deactivated without going through Hide, as EndGame
    /// does when there is no manager.
    /// </summary>
    protected override void OnDisable()
    {
        ClearBoard();
        base.OnDisable();
    }

    protected override void LeaveOnArrest()
    {
        isPlayTime = false;
        Hide();
    }

    public bool CanFlip() => canFlip;

    /// <summary>Right after the popup is shown: the stake is chosen on the bet popup, its confirmation deals.</summary>
    public void ShowGameInfo()
    {
        if (txtTime != null) txtTime.color = ClockColor(TimeCooldown);
        // Assigns the value to itself so that the setter writes the clock text before play begins.
        TimeCooldown = _timeCooldown;
        var cfg = MinigameCurrency.StakeConfig(isMoney, (_, payout, _) =>
        {
            // Kept as the fallback payout for EndGame when the bet popup can no longer be found.
            _currentBetCollected = payout;
            OnPlayGame();
        }, onClose);
        CanvasManager.Instance?.Show<BetPopup>(cfg);
    }

    /// <summary>Ids 0, 0, 1, 1, … shuffled so every position is swapped with one drawn from the whole list.</summary>
    public static List<int> DealIds(int count, Func<int, int> draw)
    {
        var ids = new List<int>(count);
        for (int i = 0; i < count / 2; i++) { ids.Add(i); ids.Add(i); }
        for (int i = 0; i < ids.Count; i++)
        {
            int j = draw(ids.Count);
            (ids[i], ids[j]) = (ids[j], ids[i]);
        }
        return ids;
    }

    public void OnPlayGame()
    {
        GameUiServices.PlaySfx("F_ClickSound", 1f);
        GameInfoObj?.SetActive(true);
        // The default 3 by 6 grid gives 18 cards, with ids 0 to 8 twice each.
        int count = numRows * numCols;
        var ids = DealIds(count, n => Engine.Random.Range(0, n));
        if (cardTemplate == null || gridLayout == null) return;
        for (int i = 0; i < ids.Count; i++)
        {
            int id = ids[i];
            var go = EngineObject.Instantiate(cardTemplate.gameObject, gridLayout.transform, false);
            go.name = "Card" + i;
            go.SetActive(true);
            var card = go.GetComponent<FlipCard>()!;
            // An id beyond the sprite list gets no picture, but it can still be matched because
            // only the ids are compared.
            card.Initialize(this, id, id < cardSprites.Length ? cardSprites[id] : null);
            cards.Add(card);
        }
    }

    /// <summary>
    /// Remembers the first card and starts the check on the second. StartCoroutine runs CheckMatch
    /// up to its first yield at once, so canFlip is already false when this returns and a third
    /// card cannot be turned.
    /// </summary>
    public void CardFlipped(FlipCard card)
    {
        if (firstCard == null) { firstCard = card; return; }
        secondCard = card;
        StartCoroutine(CheckMatch());
    }

    IEnumerator CheckMatch()
    {
        canFlip = false;
        // Longer than the 0.2 seconds a full turn takes, so the second picture can be seen before
        // a wrong pair turns back. The clock keeps running meanwhile.
        yield return new WaitForSeconds(MatchCheckDelay);
        var a = firstCard; var b = secondCard;
        if (a != null && b != null && a.cardID == b.cardID)
        {
            GameUiServices.PlaySfx("F_CardCorrectChoose", 1f);
            firstCard = secondCard = null;
            // Matched cards stay flipped and mismatched ones are reset, so all cards flipped means
            // all pairs found. isDone is checked in case the clock has already ended the game.
            if (!isDone && cards.TrueForAll(c => c != null && c.IsFlipped()))
            {
                isDone = true;
                EndGame(true);
            }
        }
        else
        {
            GameUiServices.PlaySfx("F_CardWrongChoose", 0.75f);
            a?.Unflip();
            b?.Unflip();
            firstCard = secondCard = null;
        }
        canFlip = true;
    }

    protected override void Update()
    {
        if (!isPlayTime) return;
        TimeCooldown -= Time.deltaTime;
        if (txtTime != null) txtTime.color = ClockColor(TimeCooldown);
        if (TimeCooldown < 0 && !isDone)
        {
            GameUiServices.PlaySfx("F_CardLoseGame", 1f);
            // Set before EndGame so that a pending CheckMatch cannot also declare a win.
            isDone = true;
            _timeCooldown = 0;
            EndGame(false);
        }
    }

    void EndGame(bool win)
    {
        isPlayTime = false;
        var manager = CanvasManager.Instance;
        var bet = manager?.Get<BetPopup>();
        // The bet popup's own currency takes precedence over the one this game was opened with.
        if (bet != null) isMoney = bet.IsMoney;
        GameInfoObj?.SetActive(false);
        var type = isMoney ? MinigameRewardType.Money : MinigameRewardType.Paper;
        if (win) manager?.Show<MinigameRewardPopup>()?.Show(type, bet?.BetCollected ?? _currentBetCollected, false, true);
        else manager?.Show<LosingMinigamePopup>()?.Show(type, bet?.PrimaryCost ?? 0, true);
        // Back to the manager without the hide event, so the next game reuses this instance.
        if (manager != null) manager.Hide(this);
        else gameObject.SetActive(false);
    }

    public void onClose()
    {
        GameUiServices.PlaySfx("F_ClickSound", 1f);
        isPlayTime = false;
        Hide();
    }

    public override void Hide()
    {
        ClearBoard();
        base.Hide();
    }

    /// <summary>
    /// May run twice for one closing, through Hide and then OnDisable; the second pass finds an
    /// empty list and sets the same values. The cards are destroyed before the list that holds them
    /// is cleared.
    /// </summary>
    void ClearBoard()
    {
        foreach (var c in cards) if (c != null) EngineObject.Destroy(c.gameObject);
        isPlayTime = false;
        TimeCooldown = PlayTime;
        isDone = false;
        cards.Clear();
        firstCard = secondCard = null;
        canFlip = true;
    }
}

/// <summary>One dealt card: turns in two halves about y, its picture swapped edge-on.</summary>
public sealed class FlipCard : Component
{
    public const float HalfTurn = 0.1f;
    public const float PreviewTime = 2f;

    public Image? IconImg;
    public Sprite? FaceDownSprite, CardOnpSprite;
    public Image? frontImage;
    public Button? button;

    public int cardID;
    Sprite? _currentSprite;
    public bool isFlipped;
    public bool isAnimating;
    public FlipCardMiniGamePopup? flipCardMiniGamePopup;

    public bool IsFlipped() => isFlipped;

    public void Initialize(FlipCardMiniGamePopup popup, int id, Sprite? frontSprite)
    {
        flipCardMiniGamePopup = popup;
        cardID = id;
        _currentSprite = frontSprite;
        if (IconImg != null) IconImg.sprite = FaceDownSprite;
        if (button != null)
        {
            // Removing earlier listeners first keeps a repeated Initialize from turning the card
            // twice per click.
            button.onClick.RemoveAllListeners();
            button.onClick.AddListener(OnClick);
        }
        StartCoroutine(Preview());
    }

    /// <summary>
    /// Shows the picture for two seconds, then starts the clock. isFlipped is true throughout, so
    /// OnClick ignores the card until it is turned down.
    /// </summary>
    IEnumerator Preview()
    {
        yield return StartCoroutine(FlipAnimation(true));
        yield return new WaitForSeconds(PreviewTime);
        if (flipCardMiniGamePopup != null) flipCardMiniGamePopup.isPlayTime = true;
        StartCoroutine(FlipAnimation(false));
        // Must follow StartCoroutine: FlipAnimation sets isFlipped to true before its first yield,
        // so clearing it earlier would be undone and the card could not be clicked.
        isFlipped = false;
    }

    public void OnClick()
    {
        if (isFlipped || flipCardMiniGamePopup == null || !flipCardMiniGamePopup.CanFlip()) return;
        GameUiServices.PlaySfx("F_FlipCard", 1f);
        // Marks the card as flipped before it is reported, so a second click on it is ignored and
        // it cannot be paired with itself.
        StartCoroutine(FlipAnimation(true));
        flipCardMiniGamePopup.CardFlipped(this);
    }

    public void Unflip()
    {
        StartCoroutine(FlipAnimation(false));
        isFlipped = false;
    }

    /// <summary>
    /// Turns to 90 degrees, swaps the sprites, then turns back to zero. Both sides therefore end
    /// unrotated, and the sprites, not the angle, decide what is seen.
    /// </summary>
    IEnumerator FlipAnimation(bool showFront)
    {
        isFlipped = true;
        isAnimating = true;
        var start = transform.localRotation;
        var middle = VectorEx.Euler(0f, 90f, 0f);
        var end = Quaternion.Identity;
        float t = 0f;
        while (t < HalfTurn)
        {
            t += Time.deltaTime;
            // The clamp lands the turn exactly on its end when a frame overshoots: at t = 0.12 the
            // ratio of 1.2 becomes 1. Lerp between quaternions does not keep unit length, hence
            // the Normalize.
            transform.localRotation = Quaternion.Normalize(Quaternion.Lerp(start, middle, Math.Clamp(t / HalfTurn, 0f, 1f)));
            yield return null;
        }
        if (showFront)
        {
            if (frontImage != null) frontImage.sprite = CardOnpSprite;
            if (IconImg != null) IconImg.sprite = _currentSprite;
        }
        else if (IconImg != null) IconImg.sprite = FaceDownSprite;
        t = 0f;
        while (t < HalfTurn)
        {
            t += Time.deltaTime;
            transform.localRotation = Quaternion.Normalize(Quaternion.Lerp(middle, end, Math.Clamp(t / HalfTurn, 0f, 1f)));
            yield return null;
        }
        isAnimating = false;
    }
}
