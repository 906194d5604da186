/*
 * Runs the three-card game from deal to payout. SetPrimaryCurrency on the screen empties the
 * table, sets the currency and has CardGameManager deal face-up cards that cannot yet be picked.
 * The stake button then starts a chain in which each step begins in the completion callback of the
 * one before: take the stake, turn the cards down, shuffle, enable the colliders. A picked Card
 * lifts, turns and reports back, after which the table turns up again, the result is paid or
 * shown, and the stake and round change. The manager's _running sequence marks the table as busy,
 * and the static Card.AlreadyInteract allows one pick per game.
 */
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Tuning of the three-card game; every read goes through <see cref="Normalize"/>.</summary>
public sealed class ConfigMinigameCard
{
    public float minShuffleDuration = 2.5f;
    public float maxShuffleDuration = 4f;
    public float totalShuffleDuration = 4f;
    public float timeDecrease = 0.1f, minTimeDecrease = 0f, maxTimeDecrease = 1f;
    public int shuffleRound = 6, minShuffleRound = 1, maxShuffleRound = 100;
    public int shufflesIncrementAfterWinning = 2, minShuffleInc = 0, maxShuffleInc = 20;
    public float nextBetMultiplier = 2f, minNextBetMultiplier = 1f, maxNextBetMultiplier = 10f;
    public float winAmountMultiplier = 2f, minWinAmountMultiplier = 1f, maxWinAmountMultiplier = 50f;
    public float minStepDuration = 0.1f;

    /// <summary>
    /// Clamps the values in place and returns the same object, so corrected numbers stay in the
    /// config. Math.Clamp throws when its lower limit exceeds its upper one, so a crossed pair is
    /// settled first: the upper limit is raised to the lower, as with min 5 and max 4 giving 5 and
    /// 5.
    /// </summary>
    public ConfigMinigameCard Normalize()
    {
        if (minShuffleDuration > maxShuffleDuration) maxShuffleDuration = minShuffleDuration;
        totalShuffleDuration = Math.Clamp(totalShuffleDuration, minShuffleDuration, maxShuffleDuration);
        timeDecrease = Math.Clamp(timeDecrease, minTimeDecrease, Math.Max(minTimeDecrease, maxTimeDecrease));
        shuffleRound = Math.Clamp(shuffleRound, minShuffleRound, Math.Max(minShuffleRound, maxShuffleRound));
        shufflesIncrementAfterWinning = Math.Clamp(shufflesIncrementAfterWinning, minShuffleInc, Math.Max(minShuffleInc, maxShuffleInc));
        nextBetMultiplier = Math.Clamp(nextBetMultiplier, minNextBetMultiplier, Math.Max(minNextBetMultiplier, maxNextBetMultiplier));
        winAmountMultiplier = Math.Clamp(winAmountMultiplier, minWinAmountMultiplier, Math.Max(minWinAmountMultiplier, maxWinAmountMultiplier));
        // Written as a negated comparison so that NaN, which fails every comparison, is replaced
        // as well as values that are too small.
        if (!(minStepDuration >= 0.01f)) minStepDuration = 0.01f;
        return this;
    }

    /// <summary>
    /// Grows with the winning streak: with the defaults round 0 gives 6 swaps, round 1 gives 8 and
    /// round 3 gives 12.
    /// </summary>
    public int Shuffles(int round) => Math.Max(1, shuffleRound + shufflesIncrementAfterWinning * round);
    /// <summary>
    /// Seconds per swap, shorter each round because the total is split among more swaps and a
    /// further cut is taken off. With the defaults round 0 gives 4 / 6 = 0.67, round 2 gives 4 / 10
    /// - 0.2 = 0.2, and round 3 would give 0.03, so the floor of 0.1 applies.
    /// </summary>
    public float StepDuration(int round) => Math.Max(minStepDuration, totalShuffleDuration / Shuffles(round) - timeDecrease * round);
    /// <summary>
    /// The cast drops the fraction: a bet of 3 at a multiplier of 1.5 pays 4.
    /// </summary>
    public int WinAmount(int bet) => (int)(bet * winAmountMultiplier);
    public int NextBet(int bet) => Math.Max(1, (int)(bet * nextBetMultiplier));
}

/// <summary>One card on the table: picked by a ray from the camera that draws the view, lifted, turned.</summary>
public sealed class Card : Component
{
    /// <summary>A card has been picked in the current game; one flag for all cards.</summary>
    public static bool AlreadyInteract;
    /// <summary>
    /// A static flag outlives the scene's cards, so it is cleared on a world reset; otherwise a
    /// pick made before the reset would block later ones.
    /// </summary>
    static Card() => World.WorldReset += () => AlreadyInteract = false;

    public LayerMask clickableLayer = LayerMask.Everything;
    public bool isWinningCard;
    public bool faceUp = true;
    public Collider? colliderComponent;
    public bool isHovering;
    public Action<bool>? onCardClicked;

    protected override void Awake() { colliderComponent ??= GetComponent<Collider>(); }

    /// <summary>The preview camera when it draws the view, else the player's.</summary>
    static Camera? ViewCamera()
    {
        if (PreviewManager.Instance is { IsShown: true } pm && pm.CameraPreview is { } t && t.GetComponent<Camera>() is { } c) return c;
        return Camera.main;
    }

    protected override void Update()
    {
        bool pressed = Input.GetMouseButtonDown(0) || Input.touchBeganThisFrame;
        if (!pressed || colliderComponent == null || !colliderComponent.enabled || AlreadyInteract) return;
        var cam = ViewCamera();
        if (cam == null) return;
        var ray = cam.ScreenPointToRay(Input.mousePosition2);
        // Each card casts its own ray and reacts only if the hit is its own collider, so another
        // collider on the mask in front of it blocks the pick.
        if (Physics.Raycast(ray, out var hit, float.PositiveInfinity, clickableLayer.value) && hit.collider == colliderComponent) OnClick();
    }

    public void OnClick()
    {
        if (colliderComponent == null || !colliderComponent.enabled || AlreadyInteract) return;
        // Set before any animation starts, so the other cards refuse input while this one is still
        // lifting. The flag stays set until the next stake or deal.
        AlreadyInteract = true;
        colliderComponent.enabled = false;
        GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        if (isHovering) return;
        MoveForward(() => Flip(() => onCardClicked?.Invoke(isWinningCard)));
    }

    /// <summary>
    /// Face up is zero rotation and face down is 180 degrees about y. faceUp changes at once, not
    /// when the half-second turn ends, so code that runs during the turn already reads the new
    /// side. The transform is the sequence's target so that the DOKill in ResetGameState can reach
    /// a pick animation, which _running does not hold.
    /// </summary>
    public Sequence Flip(Action? onComplete)
    {
        var t = transform;
        var target = faceUp ? new Vector3(0f, 180f, 0f) : Vector3.Zero;
        faceUp = !faceUp;
        var seq = DOTween.Sequence().SetTarget(t);
        seq.Append(t.DOLocalRotateQuaternion(VectorEx.Euler(target), 0.5f).SetEase(Ease.OutQuad));
        seq.OnComplete(onComplete);
        return seq;
    }

    /// <summary>
    /// Lifts the card 0.35 along local -z in two steps, tilting it 20 degrees and levelling it
    /// again. Both steps are measured from the position at the call, so the second ends at 0.35 and
    /// not at 0.5. If the card is already lifted, the returned sequence is empty and onComplete is
    /// not attached.
    /// </summary>
    public Sequence MoveForward(Action? onComplete)
    {
        var t = transform;
        var seq = DOTween.Sequence().SetTarget(t);
        if (isHovering) return seq;
        var start = t.localPosition;
        float y = t.localEulerAngles.Y;
        seq.Append(t.DOLocalRotateQuaternion(VectorEx.Euler(new Vector3(20f, y, 0f)), 0.2f).SetEase(Ease.OutQuad));
        seq.Join(t.DOLocalMove(start + new Vector3(0f, 0f, -0.15f), 0.2f).SetEase(Ease.OutQuad));
        seq.Append(t.DOLocalMove(start + new Vector3(0f, 0f, -0.35f), 0.2f).SetEase(Ease.OutQuad));
        seq.Join(t.DOLocalRotateQuaternion(VectorEx.Euler(new Vector3(0f, y, 0f)), 0.2f).SetEase(Ease.OutQuad));
        seq.OnComplete(() => { isHovering = true; onComplete?.Invoke(); });
        return seq;
    }

    /// <summary>
    /// Undoes MoveForward, so its 0.35 must match the distance there. The end point is worked out
    /// from the position at the call, which means the card must be at rest by then.
    /// </summary>
    public Sequence MoveBackward(Action? onComplete)
    {
        var t = transform;
        var seq = DOTween.Sequence().SetTarget(t);
        seq.Append(t.DOLocalMove(t.localPosition + new Vector3(0f, 0f, 0.35f), 0.2f).SetEase(Ease.OutQuad));
        seq.OnComplete(() => { isHovering = false; onComplete?.Invoke(); });
        return seq;
    }
}

/// <summary>The three-card game's table: deal, stake, turn, shuffle, pick and pay.</summary>
public sealed class CardGameManager : SingletonMono<CardGameManager>
{
    public ConfigMinigameCard? configMinigameCard;
    public Card[] losingCards = Array.Empty<Card>();
    public Card? winningCard;
    public Transform[] positions = Array.Empty<Transform>();
    public readonly List<Card> cards = new();
    public int currentBet = 1;
    public int round;
    public bool usePrimaryCurrency = true;
    Sequence? _running;

    public ConfigMinigameCard Config => (configMinigameCard ??= new ConfigMinigameCard()).Normalize();
    public eResourceType Currency => usePrimaryCurrency ? eResourceType.Paper : eResourceType.Money;
    public bool IsBusy => _running.IsActive();

    static ThreeCardGamePopup? Popup => CanvasManager.Instance?.Get<ThreeCardGamePopup>();

    /// <summary>
    /// Stops the running sequence before destroying the cards, because its tweens and callbacks
    /// work on them. The currency choice is left as it is.
    /// </summary>
    public void ResetGameState()
    {
        _running?.Kill();
        _running = null;
        foreach (var c in cards)
            if (c != null) { c.transform.DOKill(); Destroy(c.gameObject); }
        cards.Clear();
        round = 0;
        currentBet = 1;
    }

    /// <summary>
    /// Appends to cards without clearing it, so ResetGameState has to run first or a second set
    /// would join the table. An empty template or position is skipped, which leaves fewer cards.
    /// </summary>
    public void InstantiateCards()
    {
        var deck = new List<Card?>();
        deck.AddRange(losingCards.Take(2));
        deck.Add(winningCard);
        // Fisher-Yates shuffle: j is drawn from 0 to i inclusive, so a card may also keep its
        // place.
        for (int i = deck.Count - 1; i > 0; i--)
        {
            int j = Engine.Random.Range(0, i + 1);
            (deck[i], deck[j]) = (deck[j], deck[i]);
        }
        Card.AlreadyInteract = false;
        for (int i = 0; i < deck.Count && i < positions.Length; i++)
        {
            if (deck[i] is not { } template || positions[i] == null) continue;
            var go = Instantiate(template.gameObject, positions[i], false);
            go.SetActive(true);
            go.transform.localPosition = Vector3.Zero;
            go.transform.localRotation = Quaternion.Identity;
            var card = go.GetComponent<Card>()!;
            card.faceUp = true;
            card.isHovering = false;
            card.onCardClicked = OnCardClicked;
            // The cards lie face up after the deal; their colliders stay off until the shuffle has
            // ended.
            if (card.colliderComponent != null) card.colliderComponent.enabled = false;
            cards.Add(card);
        }
    }

    /// <summary>Takes the stake in the game's currency; a short balance shows the toast and starts nothing.</summary>
    public bool OnBetClicked()
    {
        var data = DataManager.Instance;
        // A click while the cards are being turned or shuffled is refused here, before a second
        // stake could be taken.
        if (data == null || IsBusy) return false;
        currentBet = Math.Max(1, currentBet);
        if (!data.IsEnoughCurrency(Currency, currentBet))
        {
            FloatNotify.Current?.ShowNotifyNotEnoughResource(Currency);
            return false;
        }
        StartBetting();
        OnStartPlay();
        return true;
    }

    public void StartBetting()
    {
        FirebaseLogger.LogEvent(LogFirebaseEvent.play_mini_game_x, "card");
        currentBet = Math.Max(1, currentBet);
        DataManager.Instance?.OnSinkResources(Currency, currentBet, null);
        // The cards are reused from round to round, so the flag left by the last pick must be
        // cleared or nobody could choose again.
        Card.AlreadyInteract = false;
    }

    public void OnStartPlay()
    {
        _ = Config;
        // Both buttons stay off for the whole round, so the player can neither stake again nor
        // pass; ResolveResults brings them back.
        Popup?.SetButtonsInteractable(false, false);
        SetCardInteractable(false);
        FlipCards(() => Shuffle(() => SetCardInteractable(true)));
    }

    public Sequence FlipCards(Action? onComplete)
    {
        var seq = DOTween.Sequence().SetTarget(this);
        foreach (var c in cards)
            if (c != null && c.faceUp) seq.Join(c.Flip(null));
        seq.OnComplete(onComplete);
        _running = seq;
        return seq;
    }

    /// <summary>
    /// Schedules every swap up front: swap i starts at s * i and lasts s, so round 0 runs for 6 *
    /// 0.67 = 4 seconds. The list is reordered as the schedule is built, so cards is already in its
    /// final order before the first move plays.
    /// </summary>
    public Sequence Shuffle(Action? onComplete)
    {
        var cfg = Config;
        int n = cfg.Shuffles(round);
        float s = cfg.StepDuration(round);
        var seq = DOTween.Sequence().SetTarget(this);
        for (int i = 0; i < n; i++)
        {
            float at = s * i;
            seq.InsertCallback(at, () => GameUiServices.PlaySfx("CardShuffle", 0.5f));
            cards.ShuffleGuaranteedDifferent();
            for (int k = 0; k < cards.Count && k < positions.Length; k++)
                if (cards[k] != null && positions[k] != null)
                    seq.Insert(at, cards[k].transform.DOMove(positions[k].position, s).SetEase(Ease.OutQuad));
        }
        // Pads the sequence to its full length when no move was inserted, since the last callback
        // alone sits one step before the end.
        if (n * s > seq.Duration()) seq.AppendInterval(n * s - seq.Duration());
        seq.OnComplete(onComplete);
        _running = seq;
        return seq;
    }

    public void SetCardInteractable(bool on)
    {
        foreach (var c in cards)
            if (c?.colliderComponent != null) c.colliderComponent.enabled = on;
    }

    public void OnCardClicked(bool isWinning)
    {
        SetCardInteractable(false);
        GameUiServices.PlaySfx("F_FlipCard", 0.5f);
        // Holds the picked card in view for half a second. ReturnToOriginalPosition then puts its
        // own sequence in _running, so the table stays busy until the result.
        _running = DOTween.Sequence().SetTarget(this).AppendInterval(0.5f)
            .AppendCallback(() => ReturnToOriginalPosition(() => ResolveResults(isWinning)));
    }

    /// <summary>
    /// Lowers the lifted card, waits 0.1 seconds, then turns up those still face down, which shows
    /// where the winning card was. The picked card is already face up and is skipped. All cards end
    /// face up, as FlipCards expects in the next round.
    /// </summary>
    public void ReturnToOriginalPosition(Action? onComplete)
    {
        var seq = DOTween.Sequence().SetTarget(this);
        foreach (var c in cards)
            if (c != null && c.isHovering) seq.Join(c.MoveBackward(null));
        seq.AppendInterval(0.1f);
        var turn = DOTween.Sequence();
        foreach (var c in cards)
            if (c != null && !c.faceUp) turn.Join(c.Flip(null));
        seq.Append(turn);
        seq.OnComplete(onComplete);
        _running = seq;
    }

    public void ResolveResults(bool isWinning)
    {
        _running = null;
        if (isWinning) HandleWin(); else HandleLose();
        // Comes after the win or loss is handled, because the button shows the new stake and is
        // enabled only if the balance covers it.
        Popup?.UpdateBetButtonText();
        Popup?.SetPassInteractable(true);
    }

    MinigameRewardType RewardType => usePrimaryCurrency ? MinigameRewardType.Paper : MinigameRewardType.Money;

    public void HandleWin()
    {
        CanvasManager.Instance?.Show<MinigameRewardPopup>()?.Show(RewardType, Config.WinAmount(currentBet), false, true);
        // Raised only after the payout was worked out from the old stake. With the defaults, three
        // wins in a row stake 1, 2 and 4 and pay 2, 4 and 8.
        currentBet = Config.NextBet(currentBet);
        round += 1;
    }

    public void HandleLose()
    {
        round = 0;
        CanvasManager.Instance?.Show<LosingMinigamePopup>()?.Show(RewardType, currentBet, true);
        // Reset after the popup has been given the lost amount; the other way round it would show
        // 1.
        currentBet = 1;
    }
}

/// <summary>The three-card game's screen: the stake button and the pass button over the card table.</summary>
public sealed class ThreeCardGamePopup : MinigameScreen
{
    public Button? betButton, passButton;
    public Text? betButtonText;
    public GameObject? PrimaryCurrencyIcon, SecondaryCurrencyIcon;
    bool _wired;

    static CardGameManager? Manager => CardGameManager.Instance;

    protected override void Awake() => Wire();

    /// <summary>
    /// Called from both Awake and SetPrimaryCurrency, so the buttons work whichever runs first. The
    /// flag prevents a second set of listeners, which would handle each click twice.
    /// </summary>
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        betButton?.onClick.AddListener(OnBetClicked);
        passButton?.onClick.AddListener(OnPassClicked);
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        PreviewManager.Instance?.SetCameraToPosition(PreviewCameraType.PlayCards);
        CanvasManager.Instance?.Hide<GameplayScreen>();
        CanvasManager.Instance?.Show<FadePopup>()?.Fade(null, null, null, 0.15f, 0.25f, 0.05f);
    }

    public void SetPrimaryCurrency(bool isPrimary)
    {
        Wire();
        PrimaryCurrencyIcon?.SetActive(isPrimary);
        SecondaryCurrencyIcon?.SetActive(!isPrimary);
        var m = Manager;
        if (m == null) return;
        // The order matters: the reset empties the table for the deal, and the currency must be
        // set before the button text checks the balance.
        m.ResetGameState();
        m.usePrimaryCurrency = isPrimary;
        m.InstantiateCards();
        SetButtonsInteractable(true, true);
        UpdateBetButtonText();
    }

    public void UpdateBetButtonText()
    {
        var m = Manager;
        if (m == null) return;
        var amount = string.Format(" {0}", m.currentBet);
        betButtonText.SetText("bet_x", StateCapText.None, FormatText.F_String, (object)amount, "Bet" + amount);
        // Overrides the plain enabling done by SetButtonsInteractable; without a DataManager the
        // button stays off.
        if (betButton != null) betButton.interactable = DataManager.Instance?.IsEnoughCurrency(m.Currency, m.currentBet) ?? false;
    }

    public void SetButtonsInteractable(bool bet, bool pass)
    {
        if (betButton != null) betButton.interactable = bet;
        if (passButton != null) passButton.interactable = pass;
    }

    public void SetPassInteractable(bool on)
    {
        if (passButton != null) passButton.interactable = on;
    }

    public void OnBetClicked() => Manager?.OnBetClicked();

    public void OnPassClicked()
    {
        Leave();
        CanvasManager.Instance?.Show<FadePopup>()?.Fade(null, null, null, 0.15f, 0.25f, 0.05f);
        Hide();
    }

    /// <summary>
    /// Shared by the pass and the arrest. A stake already taken in the current round is not paid
    /// back.
    /// </summary>
    void Leave()
    {
        Manager?.ResetGameState();
        PreviewManager.Instance?.DisableCamera();
        CanvasManager.Instance?.Show<GameplayScreen>();
    }

    // An arrest clears the table as a pass would, without the fade.
    protected override void LeaveOnArrest()
    {
        Leave();
        CanvasManager.Instance?.Hide(this);
    }
}
