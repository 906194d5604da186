using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The three-reel machine in the yard: a paid bet pulls the handle, shakes the cabinet and spins the
/// reels one after another; three equal symbols pay the stake times that symbol's payout.
/// </summary>
public sealed class SlotMachine : InteractableObject
{
    public const int Stops = 12;
    public const float StopAngle = 30f;
    public const float ReelGap = 0.3f;
    public const float SecondNudge = 0.4f, ThirdNudge = 0.7f;
    public static readonly int[] Payouts = { 30, 50, 70, 80, 100, 200, 300 };

    public static SlotMachine? Instance { get; private set; }

    public override InteractionObjectType interactionObjectType => InteractionObjectType.SlotMachine;

    public Transform? SlotMachineHandle, Reel1, Reel2, Reel3;
    public float handleRotateDuration = 0.25f;
    public float reelRotateDuration = 1.5f;
    public float shakeDuration = 0.15f;
    public float shakeMagnitude = 0.005f;
    public AudioSource? sfxSource, bgmSource;
    public AudioClip? handleSFX, reelSFX, winSFX;
    public int[] symbolMap = { 3, 6, 2, 1, 0, 1, 3, 0, 4, 2, 5, 0 };
    public int result1 = -1, result2 = -1, result3 = -1;
    public int rewardCollect;
    public bool iswin;
    public bool isSpinning;
    public SlotMachineArea? area;

    /// <summary>The stop a reel runs on for (draws an integer in [0, n)).</summary>
    public Func<int, int> drawStop = n => Engine.Random.Range(0, n);
    /// <summary>The nudge draw, in [0, 1).</summary>
    public Func<float> drawChance = () => Engine.Random.Range(0, 16777216) / 16777216f;

    static SlotMachine() => World.WorldReset += () => Instance = null;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    protected override void Start()
    {
        if (bgmSource == null) return;
        bgmSource.loop = true;
        bgmSource.Play();
    }

    public override void OnInteract()
    {
        base.OnInteract();
        if (isSpinning) return;
        CanvasManager.Instance?.Show<SlotMachinePopup>();
    }

    /// <summary>Starts a play; −1 for <paramref name="forceToPrize"/> is a random play, the only kind there is.</summary>
    public void Play(int betTotal, int forceToPrize = -1) => StartCoroutine(PlayRoutine(betTotal));

    IEnumerator PlayRoutine(int bet)
    {
        isSpinning = true;
        GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        yield return StartCoroutine(HandleRoutine());
        StartCoroutine(SpinReel(Reel1, 1, false, 0f));
        yield return new WaitForSeconds(ReelGap);
        StartCoroutine(SpinReel(Reel2, 2, true, SecondNudge));
        yield return new WaitForSeconds(ReelGap);
        yield return StartCoroutine(SpinReel(Reel3, 3, true, ThirdNudge));

        rewardCollect = ReturnReward(bet);
        GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        iswin = rewardCollect > 0;
        CanvasManager.Instance?.Show<NotifySlotMachinePopup>()?.Show(iswin);
        // The toast shows the filled text as it is: a key lookup would miss and show nothing.
        CanvasManager.Instance?.floatNotify?.ShowNotify(string.Format("<color=#FFB400>{0}</color>", rewardCollect), false);
        isSpinning = false;
    }

    public int ReturnReward(int betTotal)
    {
        if (result1 != result2 || result2 != result3 || result1 < 0 || result1 >= Payouts.Length) return 0;
        if (sfxSource != null) sfxSource.PlayOneShot(winSFX);
        return betTotal * Payouts[result1];
    }

    // ---------------------------------------------------------------- reel arithmetic

    /// <summary>The stop a reel angle lands on: nearest 30° step (halves to even), negative remainders wrapped.</summary>
    public static int StopOf(float final)
    {
        int stop = (int)MathF.Round(final / StopAngle, MidpointRounding.ToEven) % Stops;
        return stop < 0 ? stop + Stops : stop;
    }

    /// <summary>Ten turns plus <paramref name="a"/> stops from the current angle <paramref name="b"/>.</summary>
    public static (float start, float end, float final, int stop) ReelTarget(int a, float b)
    {
        float start = -b;
        float end = StopAngle * a + 3600f - b;
        float final = end % 360f;
        return (start, end, final, StopOf(final));
    }

    /// <summary>The reel's x angle at eased progress t (t² ease, sign kept by the remainder).</summary>
    public static float FrameAngle(float start, float end, float t) => -(start + MathF.Min(t * t, 1f) * (end - start)) % 360f;

    /// <summary>The reel's turn about its own x axis in [0, 360); a reel turns about nothing else.</summary>
    public static float ReadReelAngle(Transform reel)
    {
        var q = Quaternion.Normalize(reel.localRotation);
        float deg = 2f * MathF.Atan2(q.X, q.W) * Mathf.Rad2Deg;
        deg %= 360f;
        return deg < 0 ? deg + 360f : deg;
    }

    IEnumerator SpinReel(Transform? reel, int index, bool nudge, float chance)
    {
        if (sfxSource != null) sfxSource.PlayOneShot(reelSFX);
        int a = drawStop(Stops);
        float b = reel != null ? ReadReelAngle(reel) : 0f;
        var (start, end, final, stop) = ReelTarget(a, b);
        // Compared with the first reel's symbol of the previous play: reel 1 records its own only when it stops.
        if (nudge && symbolMap[stop] == result1 && drawChance() < chance)
        {
            stop = (stop + 1) % Stops;
            end = StopAngle * stop + 3600f;
            final = StopAngle * stop;
        }
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / reelRotateDuration;
            if (reel != null) reel.localEulerAngles = new Vector3(FrameAngle(start, end, t), 0f, 0f);
            yield return null;
        }
        if (reel != null) reel.localEulerAngles = new Vector3(-final, 0f, 0f);
        int symbol = symbolMap[stop];
        if (index == 1) result1 = symbol;
        else if (index == 2) result2 = symbol;
        else result3 = symbol;
    }

    IEnumerator HandleRoutine()
    {
        if (sfxSource != null) sfxSource.PlayOneShot(handleSFX);
        if (SlotMachineHandle == null) yield break;
        var e = SlotMachineHandle.localEulerAngles;
        var rest = new Vector3(0f, e.Y, e.Z);
        var pulled = new Vector3(-100f, e.Y, e.Z);
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / handleRotateDuration;
            SlotMachineHandle.localEulerAngles = Vector3.Lerp(rest, pulled, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
        StartCoroutine(ShakeRoutine());
        t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / handleRotateDuration;
            SlotMachineHandle.localEulerAngles = Vector3.Lerp(pulled, rest, Math.Clamp(t, 0f, 1f));
            yield return null;
        }
    }

    IEnumerator ShakeRoutine()
    {
        var origin = transform.localPosition;
        float elapsed = 0f;
        while (elapsed < shakeDuration)
        {
            transform.localPosition = origin + new Vector3(Engine.Random.Range(-1f, 1f) * shakeMagnitude, Engine.Random.Range(-1f, 1f) * shakeMagnitude, 0f);
            elapsed += Time.deltaTime;
            yield return null;
        }
        transform.localPosition = origin;
    }
}

/// <summary>The zone around the machine: its ambience plays while the player is inside.</summary>
public sealed class SlotMachineArea : Component
{
    public bool isPlayerInside;
    public AudioSource? audioSource;

    void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isPlayerInside = true;
        audioSource?.Play();
    }

    void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        isPlayerInside = false;
        audioSource?.Stop();
    }
}

/// <summary>The machine's stake: 1 to 5 money on a slider, paid before the play starts.</summary>
public sealed class SlotMachinePopup : BaseUI
{
    public const int minBet = 1, maxBet = 5, payoutPerBet = 300;

    public Button? playButton;
    public Slider? betSlider;
    public Text? minPriceText, maxPriceText, totalBetText, potentialWinText;
    public int bet = 1;

    protected override void Start()
    {
        base.Start();
        if (betSlider != null)
        {
            betSlider.wholeNumbers = true;
            betSlider.onValueChanged.AddListener(OnBetSliderChanged);
        }
        playButton?.onClick.AddListener(OnPlayButtonClick);
    }

    public override void OnShowFinish(object[]? args)
    {
        base.OnShowFinish(args);
        bet = minBet;
        if (betSlider != null)
        {
            betSlider.minValue = minBet;
            betSlider.maxValue = maxBet;
            betSlider.SetValueWithoutNotify(minBet);
        }
        if (minPriceText != null) minPriceText.text = minBet.ToString();
        if (maxPriceText != null) maxPriceText.text = maxBet.ToString();
        RefreshTexts();
    }

    public void OnBetSliderChanged(float value)
    {
        bet = Math.Clamp((int)value, minBet, maxBet);
        AudioManager.Instance?.PlaySFX("SlotMachineLoadedCoin", 1f);
        RefreshTexts();
    }

    void RefreshTexts()
    {
        totalBetText?.SetText("total_bet_x", StateCapText.None, FormatText.F_Int, (object)bet, "");
        potentialWinText?.SetText("potential_win_x", StateCapText.None, FormatText.F_Int, (object)(bet * payoutPerBet), "");
    }

    public void OnPlayButtonClick()
    {
        var data = DataManager.Instance;
        if (data == null) return;
        int stake = bet;
        data.OnSinkResources(eResourceType.Money, stake, () =>
        {
            FirebaseLogger.LogEvent(LogFirebaseEvent.play_mini_game_x, "slot_machine");
            SlotMachine.Instance?.Play(stake, -1);
            Hide();
        });
    }
}

/// <summary>The result of a play; a win is credited as it is shown, so closing it any way keeps the money.</summary>
public sealed class NotifySlotMachinePopup : BaseUI
{
    public Button? okeBtn;
    public GameObject? WinObj, LoseObj;
    public Text? moneyWinTxt;
    public bool isWin;
    public int winMoney;

    protected override void Start()
    {
        base.Start();
        if (okeBtn == null) return;
        okeBtn.onClick.RemoveAllListeners();
        okeBtn.onClick.AddListener(OnOkeMethod);
    }

    public void Show(bool isWin)
    {
        this.isWin = isWin;
        winMoney = SlotMachine.Instance?.rewardCollect ?? 0;
        WinObj?.SetActive(isWin);
        LoseObj?.SetActive(!isWin);
        if (isWin && moneyWinTxt != null) moneyWinTxt.text = string.Format("+{0}", winMoney);
        if (isWin) DataManager.Instance?.AddMoney(winMoney, false, true);
    }

    public void OnOkeMethod() => Hide();
}
