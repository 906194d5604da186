/*
 * Runs an arm-wrestling match as a set of phases shared between a scene manager and a screen.
 * ArmWrestling owns the arms, their shake and the camera; ArmWrestlingPopup owns the rules and
 * tells it what to show. StartGame opens the popup, a paid stake leads through the tutorial or
 * straight to the countdown, and then taps and a bot coroutine push the bar in opposite
 * directions. ReadyToNextPhase switches to the timed knock-out phase, whose result is either
 * GameKO or a comeback into pushing. The flags wrestling and readyToKO decide what a touch and a
 * frame do, and ExitPopUp is the common way out that stops everything.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game.Minigame.ArmWrestling;

/// <summary>The arm-wrestling table of the yard: the arms, their tremble, the camera poses.</summary>
public sealed class ArmWrestling : ManagerSingleton<ArmWrestling>
{
    public enum CameraPosition { Left = 0, Middle = 1, Right = 2 }

    public ArmWrestlingGameConfigs? armWrestlingGameConfigs;
    public Transform? arms, armShake;
    public Transform? leftCameraPosition, middleCameraPosition, rightCameraPosition;
    public GameObject? TableObj;
    /// <summary>
    /// X and Y are written again with each change of ArmAngle; Z is the angle a new game starts
    /// from.
    /// </summary>
    public Vector3 defaultArmsAngle = new(0f, 180f, 0f);
    public Tween? armShakeTween;
    Coroutine? _resetShakeCo;
    public float currentShakeStrength;
    float _armAngle;

    /// <summary>The wrestling angle (the arms' Euler z), kept here so turns add up exactly.</summary>
    public float ArmAngle
    {
        get => _armAngle;
        set
        {
            _armAngle = value;
            if (arms != null) arms.localEulerAngles = new Vector3(defaultArmsAngle.X, defaultArmsAngle.Y, value);
        }
    }

    public bool ArmShakeActive => armShakeTween.IsActive();

    /// <summary>
    /// A component assigned in the scene takes precedence over the shared instance.
    /// </summary>
    ArmWrestlingGameConfigs? Configs => armWrestlingGameConfigs != null ? armWrestlingGameConfigs : ArmWrestlingGameConfigs.Instance;
    static Transform? PreviewCamera => PreviewManager.Instance?.CameraPreview;

    protected override void Start()
    {
        arms?.gameObject.SetActive(false);
        TableObj?.SetActive(false);
    }

    public void StartGame(bool ismoney)
    {
        CanvasManager.Instance?.Hide<GameplayScreen>();
        StopAllCoroutines();
        // The reset coroutine was just stopped with the others, so its handle must not be kept.
        _resetShakeCo = null;
        if (middleCameraPosition != null)
            PreviewManager.Instance?.SetCameraToPosition(middleCameraPosition.position, middleCameraPosition.rotation);
        // Set before the arms appear, so they do not show the angle the last match ended on.
        ArmAngle = defaultArmsAngle.Z;
        arms?.gameObject.SetActive(true);
        var popup = CanvasManager.Instance?.Show<ArmWrestlingPopup>();
        if (popup == null) return;
        // Has to be set before ShowSliderBet, which builds the stake from it.
        popup.isMoney = ismoney;
        popup.ShowSliderBet();
    }

    public void ExitGame()
    {
        // Stops the endless shake before the arms are hidden; nothing else would end it.
        StopArmShake();
        arms?.gameObject.SetActive(false);
        CanvasManager.Instance?.Hide<ArmWrestlingPopup>();
        PreviewManager.Instance?.DisableCamera();
        CanvasManager.Instance?.Show<GameplayScreen>();
    }

    Transform? Pose(CameraPosition p) => p switch
    {
        CameraPosition.Left => leftCameraPosition,
        CameraPosition.Right => rightCameraPosition,
        _ => middleCameraPosition,
    };

    public void MoveCameraToPosition(CameraPosition position, float duration)
    {
        var cam = PreviewCamera;
        if (cam == null || Pose(position) is not { } pose) return;
        // Ends a move still under way, so two tweens do not pull the camera to different poses.
        cam.DOKill();
        DOTweenAni.MoveEntityToPosition(cam, pose, duration);
    }

    public void CameraShake()
    {
        if (PreviewCamera is { } cam) DOTweenAni.DotweenShakeAni(cam, 0.08f, 0.2f, 20, "position");
    }

    /// <summary>
    /// The turn counts from the angle reached now, not from the goal of a running turn: at 10 on
    /// the way to 20, a call with 5 ends at 15.
    /// </summary>
    public Tween RotateArmsAValue(float degree, float duration) => RotateArmsTo(ArmAngle + degree, duration);

    public Tween RotateArmsTo(float degree, float duration)
    {
        // Kills the previous turn, found by the target set on the next line; without it two tweens
        // would write ArmAngle in the same frame.
        DOTween.Kill(this);
        return DOTween.To(() => ArmAngle, v => ArmAngle = v, degree, duration).SetTarget(this);
    }

    /// <summary>
    /// Replaces a running shake with a new one. The strength is recorded even when there is no
    /// transform to shake.
    /// </summary>
    public void StartArmShake(float angle, float duration, int vibrato)
    {
        currentShakeStrength = angle;
        armShakeTween?.Kill();
        armShakeTween = null;
        if (armShake == null) return;
        // Loop count -1 repeats without end, so the shake lasts until StopArmShake or another
        // start kills it.
        armShakeTween = DOTweenAni.DOShakeRotationAxis(armShake, duration, false, false, true, angle, vibrato, 90f, true)
            ?.SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear);
    }

    public void ChangeShakeStrength(float newStrength, float timeApply, int vibrato)
    {
        currentShakeStrength = newStrength;
        // Only restarts a shake that is running, so a change of strength does not set still arms
        // trembling.
        if (ArmShakeActive) StartArmShake(newStrength, 0.1f, vibrato);
        // A time of zero or less means the new strength stays; otherwise the basic shake returns
        // after that many seconds.
        if (timeApply <= 0f) return;
        // The latest change decides when the strength goes back, so an earlier timer is dropped.
        if (_resetShakeCo != null) StopCoroutine(_resetShakeCo);
        _resetShakeCo = StartCoroutine(ResetShake(timeApply));
    }

    IEnumerator ResetShake(float after)
    {
        yield return new WaitForSeconds(after);
        _resetShakeCo = null;
        StartArmShake(1f, 0.1f, 40);
    }

    public void StopArmShake()
    {
        if (armShakeTween.IsActive()) armShakeTween.Kill();
        armShakeTween = null;
        // A killed tween leaves the rotation where it was, so the arms are straightened by hand.
        if (armShake != null) armShake.localRotation = Quaternion.Identity;
    }

    /// <summary>
    /// Without a config the result is a default struct with power 0, a push that moves nothing.
    /// </summary>
    public PowerStats GetPowerStats(PowerLevel level) => Configs?.GetStats(level) ?? default;
    public PowerStats GetRandomPowerStats() => Configs?.GetRandomStats() ?? default;
}

/// <summary>
/// The arm-wrestling screen: bet, first-match tutorial, countdown, the pushing phase against the bot,
/// the knock-out phase, comebacks and the knock-out itself.
/// </summary>
public sealed class ArmWrestlingPopup : MinigameScreen
{
    public const string LongArgh = "m_PlayerLongArgh";

    public Button? tutBtn, exit, screenTouch, tutorialButton;
    public Text? countdownText, winStreakText;
    public ChoosingBar? choosingBar;
    public ProgressBar? progressBar;
    public ConfrontBar? confrontBar;

    public float numberDisplayTime = 0.5f;
    public float UIElementsMoveDurationForDotween = 0.2f;

    /// <summary>
    /// Copies taken from the config by ResetDefaultValue. A level change after a knock-out reaches
    /// the bot's delays only with the next reset.
    /// </summary>
    public float minBotNextAction, maxBotNextAction, confrontBarValueReturn, maxArmAngle, maxConfrontBarValue;
    /// <summary>
    /// Degrees of arm per unit of bar, measured from the middle of the bar at 0.5.
    /// </summary>
    public float confrontBarToAngleRatio;

    public bool isMoney;
    /// <summary>
    /// The phase of the match: wrestling while both sides push, readyToKO while the knock-out bar
    /// is being filled, neither during the countdown and after a knock-out. inWinning tells whether
    /// the player was ahead when the knock-out phase began.
    /// </summary>
    public bool wrestling, readyToKO, inWinning;
    public int _currentBetCollected;
    /// <summary>
    /// Holds the bot's coroutine, or the delay that will start it, so StopBot can cancel either.
    /// </summary>
    Coroutine? currentCouroutine;
    Sequence? _koSeq;
    bool _wired;

    /// <summary>Draws the bot's delay in [0, 1].</summary>
    public Func<float> draw = () => Engine.Random.value;
    /// <summary>The countdown shown last ("" before the digits, then 3, 2, 1, "!").</summary>
    public string? LastCount { get; private set; }

    static ArmWrestlingGameConfigs? Cfg => ArmWrestlingGameConfigs.Instance;
    static bool Stopped => Cfg?.MinigameStop ?? false;
    static MiniGameData? Data => SaveManager.Instance?.MiniGameData;
    float D => UIElementsMoveDurationForDotween;

    protected override void Awake()
    {
        if (choosingBar != null) choosingBar.armWrestlingPopup = this;
        if (progressBar != null) progressBar.armWrestlingPopup = this;
        if (confrontBar != null) confrontBar.armWrestlingPopup = this;
    }

    protected override void Start()
    {
        base.Start();
        Wire();
        ResetDefaultValue();
    }

    /// <summary>
    /// Called from both Start and ShowSliderBet, whichever comes first; the flag prevents double
    /// listeners, which would turn one touch into two taps.
    /// </summary>
    void Wire()
    {
        if (_wired) return;
        _wired = true;
        exit?.onClick.AddListener(ExitPopUp);
        tutorialButton?.onClick.AddListener(OpenTutorial);
        screenTouch?.onClick.AddListener(TouchScreen);
        tutBtn?.onClick.AddListener(CloseTutorial);
    }

    protected override void OnEnable()
    {
        // Awake only sets the bars' references back to this screen, so repeating it gives the same
        // result and ensures they are set on enabling.
        Awake();
        base.OnEnable();
        if (Cfg is { } c) c.OnWinStreakChange += ShowWinStreak;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (Cfg is { } c) c.OnWinStreakChange -= ShowWinStreak;
        // Ends the countdown, the bot and the delayed steps together, so none carries on into the
        // next match.
        StopAllCoroutines();
        currentCouroutine = null;
    }

    protected override void LeaveOnArrest() => ExitPopUp();

    public void ResetDefaultValue()
    {
        wrestling = readyToKO = inWinning = false;
        tutBtn?.gameObject.SetActive(false);
        if (Cfg is { } c)
        {
            minBotNextAction = c.BotNextTimeActionMin;
            maxBotNextAction = c.BotNextTimeActionMax;
            confrontBarValueReturn = c.ConfrontBarValueReturn;
            maxArmAngle = c.MaxArmAngle;
            maxConfrontBarValue = c.MaxConfrontBarValue;
            // Lowers the pause flag too, so a tutorial left open cannot freeze the next match.
            c.MinigameStop = false;
        }
        // With a top angle of 50 and a top bar value of 0.9 this is 50 / 0.4 = 125 degrees per
        // unit. A top value of exactly 0.5 would divide by zero and gives 0 instead.
        confrontBarToAngleRatio = maxConfrontBarValue - 0.5f != 0f ? maxArmAngle / (maxConfrontBarValue - 0.5f) : 0f;
        ShowWinStreak(Data?.ArmWrestlingWinStreak ?? 0);
        confrontBar?.ResetDefaultValue(maxArmAngle, maxConfrontBarValue, confrontBarToAngleRatio);
        choosingBar?.ResetDefaultValue();
        progressBar?.ResetDefaultValue();
    }

    public void ShowWinStreak(int streak)
    {
        if (winStreakText != null) winStreakText.text = streak.ToString();
    }

    public void ShowSliderBet()
    {
        Wire();
        choosingBar?.Hide();
        progressBar?.Hide();
        confrontBar?.Hide();
        var cfg = MinigameCurrency.StakeConfig(isMoney, (_, payout, _) =>
        {
            _currentBetCollected = payout;
            // A missing save counts as tutorial already seen, because CloseTutorial needs the save
            // to start the countdown after a first reading.
            if ((Data?.ArmWrestlingTut ?? 1) != 0) ShowCountDown();
            else OpenTutorial();
        }, ExitPopUp);
        cfg.ShouldShowTutorial = () => (Data?.ArmWrestlingTut ?? 1) == 0;
        // The stake is paid first; its confirmation opens the tutorial, so a refused stake opens nothing.
        cfg.ShowTutorial = () => CanvasManager.Instance?.Get<BetPopup>()?.StartGameNowFromTutorial();
        CanvasManager.Instance?.Show<BetPopup>(cfg);
    }

    public void ExitPopUp()
    {
        // The knock-out sequence ends by calling this method, so an early exit must kill it or it
        // would close a later match.
        _koSeq?.Kill();
        _koSeq = null;
        StopAllCoroutines();
        currentCouroutine = null;
        ResetDefaultValue();
        AudioManager.Instance?.StopSFX();
        AudioManager.Instance?.StopLoopSFX(LongArgh, false, 0f);
        ArmWrestling.Instance?.StopArmShake();
        ArmWrestling.Instance?.ExitGame();
        if (CanvasManager.Instance is { } m && m.IsShowing<BetPopup>()) m.Hide<BetPopup>();
        // ExitGame has normally hidden this screen already; this covers the case without a manager
        // and avoids hiding twice.
        if (this != null && gameObject.activeSelf) CanvasManager.Instance?.Hide(this);
    }

    public void OpenTutorial()
    {
        tutBtn?.gameObject.SetActive(true);
        // The flag holds back the countdown, the pointer, the knock-out bar and the bot's clock.
        if (Cfg is { } c) c.MinigameStop = true;
    }

    public void CloseTutorial()
    {
        if (Cfg is { } c) c.MinigameStop = false;
        tutBtn?.gameObject.SetActive(false);
        var d = Data;
        // Only the first reading starts a match. Opened again from the button, the tutorial just
        // closes and play resumes.
        if (d != null && d.ArmWrestlingTut == 0)
        {
            ShowCountDown();
            d.ArmWrestlingTut = 1;
            SaveManager.Instance?.SaveMiniGameData();
        }
    }

    /// <summary>
    /// One full-screen button serves both phases. With neither flag set, as during the countdown,
    /// the touch is ignored.
    /// </summary>
    public void TouchScreen()
    {
        if (wrestling) OnTap();
        else if (readyToKO) KnockOutTap();
    }

    public void ShowCountDown()
    {
        StartCoroutine(CountDown());
        // Clears what the last match left behind. The countdown sets wrestling only after its
        // waits, so this reset does not undo it.
        ResetDefaultValue();
    }

    /// <summary>
    /// Five texts of numberDisplayTime each, so about 2.5 seconds at 0.5, and only then does play
    /// open. The pause is checked between texts: one already on screen finishes its time first.
    /// </summary>
    IEnumerator CountDown()
    {
        countdownText?.gameObject.SetActive(true);
        yield return new WaitWhile(() => Stopped);
        GameUiServices.PlaySfx("m_Ready", 1f);
        yield return ShowText("");
        for (int i = 3; i >= 1; i--)
        {
            yield return new WaitWhile(() => Stopped);
            GameUiServices.PlaySfx("m_Beep", 1f);
            yield return ShowText(i.ToString());
        }
        yield return new WaitWhile(() => Stopped);
        GameUiServices.PlaySfx("m_Fight", 1f);
        yield return ShowText("!");
        // The light shake runs from here, which lets later calls to ChangeShakeStrength take
        // effect.
        ArmWrestling.Instance?.StartArmShake(1f, 0.1f, 40);
        countdownText?.gameObject.SetActive(false);
        wrestling = true;
        choosingBar?.Show();
        confrontBar?.Show();
        currentCouroutine = StartCoroutine(BotRoutine());
    }

    IEnumerator ShowText(string s)
    {
        LastCount = s;
        if (countdownText != null)
        {
            var t = countdownText;
            t.text = s;
            // Fade and scale tweens hang on different targets, the text and its transform, so both
            // need killing before new ones start.
            t.DOKill();
            t.transform.DOKill();
            t.transform.localScale = new Vector3(0.5f);
            t.color = t.color.WithAlpha(0f);
            t.DOFade(1f, 0.3f).SetTarget(t);
            t.transform.DOScale(1f, 0.3f).SetEase(Ease.OutBack);
        }
        yield return new WaitForSeconds(numberDisplayTime);
        // Not waited for: the next text starts at once and kills this fade, so only the last one
        // is sure to be left alone.
        countdownText?.DOFade(0f, 0.2f).SetTarget(countdownText);
    }

    protected override void Update()
    {
        if (Stopped) return;
        if (wrestling) choosingBar?.MovePointer();
        if (!readyToKO || progressBar == null) return;
        // Until the time is up the bar drains each frame, so the player has to tap faster than it
        // falls.
        if (!progressBar.CheckTimer()) progressBar.MovingProgressBar(ProgressBarDirection.Decrease);
        else
        {
            progressBar.StopTimer();
            // Cleared before the phase is settled, so the next frame or touch cannot settle it a
            // second time.
            readyToKO = false;
            EndPhase2(filled: false);
        }
    }

    public void OnTap()
    {
        if (choosingBar == null || confrontBar == null) return;
        // A tap is worth the zone under the pointer only while the bar accepts it; otherwise it
        // costs nothing but a sound, a shake and a vibration.
        if (choosingBar.tapAllow)
        {
            var stats = choosingBar.GetPointerPowerResult();
            choosingBar.ShowImageInList(choosingBar.playerListPower, stats.color);
            confrontBar.CalculatePower(stats.power);
        }
        else
        {
            GameUiServices.PlaySfx("F_CardWrongChoose", 1f);
            choosingBar.PointerShake();
            GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Min);
        }
    }

    /// <summary>
    /// Waits for the pushing phase, then pushes after random delays. With delays from 1 to 3 and a
    /// draw of 0.25 the wait is 1 + 2 * 0.25 = 1.5 seconds.
    /// </summary>
    IEnumerator BotRoutine()
    {
        while (true)
        {
            yield return new WaitUntil(() => wrestling);
            float delay = minBotNextAction + (maxBotNextAction - minBotNextAction) * draw();
            float timer = 0f;
            while (true)
            {
                // Only while paused: an empty wait would still cost a frame and halve the clock.
                if (Stopped) yield return new WaitWhile(() => Stopped);
                timer += Time.deltaTime;
                yield return null;
                if (timer >= delay || !wrestling)
                {
                    // When the phase has ended the bot goes back to the outer wait without
                    // pushing, and draws a new delay once play resumes.
                    if (!wrestling) break;
                    BotPush();
                    delay = minBotNextAction + (maxBotNextAction - minBotNextAction) * draw();
                    timer = 0f;
                }
            }
        }
    }

    /// <summary>The bot's push: a drawn power applied against the player.</summary>
    public void BotPush()
    {
        var stats = ArmWrestling.Instance?.GetRandomPowerStats() ?? default;
        if (choosingBar != null) choosingBar.ShowImageInList(choosingBar.enemyListPower, stats.color);
        // The sign sets the direction: the player's power raises the bar value, the bot's lowers
        // it.
        confrontBar?.CalculatePower(-stats.power);
    }

    void StopBot()
    {
        if (currentCouroutine != null) StopCoroutine(currentCouroutine);
        currentCouroutine = null;
    }

    /// <summary>
    /// Ends the pushing and opens the timed phase; inWining tells whether the player attacks or
    /// defends in it.
    /// </summary>
    public void ReadyToNextPhase(bool inWining)
    {
        inWinning = inWining;
        progressBar?.Show();
        progressBar?.StartTimer();
        choosingBar?.Hide();
        StopBot();
        ArmWrestling.Instance?.MoveCameraToPosition(inWining ? ArmWrestling.CameraPosition.Left : ArmWrestling.CameraPosition.Right, 4f * D);
        wrestling = false;
        readyToKO = true;
        // A time of 0 keeps the strong shake for the whole phase, with no return to the light one.
        ArmWrestling.Instance?.ChangeShakeStrength(8f, 0f, 80);
        progressBar?.ShowBarWrestling();
        AudioManager.Instance?.PlayLoopSFX(LongArgh, 1f);
    }

    void KnockOutTap()
    {
        if (progressBar == null) return;
        progressBar.MovingProgressBar(ProgressBarDirection.Increase);
        // A tap that does not fill the bar leaves the phase open, and Update goes on draining it.
        if (!progressBar.IsProgressBarFull()) return;
        progressBar.StopTimer();
        readyToKO = false;
        EndPhase2(filled: true);
    }

    void EndPhase2(bool filled)
    {
        AudioManager.Instance?.StopSFX();
        AudioManager.Instance?.StopLoopSFX(LongArgh, false, 0f);
        // Filling means success for the player. Ahead and filled is a win, behind and not filled
        // is a loss; in the two mixed cases the side that was losing has held out and pushing
        // resumes.
        if (filled == inWinning)
        {
            GameHelper.Instance?.Vibrate(Type_vibreate.Vib_Max);
            GameKO(inWinning);
        }
        else ComebackPhase1(winPhase2: filled);
    }

    public void ComebackPhase1(bool winPhase2)
    {
        wrestling = true;
        var arms = ArmWrestling.Instance;
        arms?.StartArmShake(1f, 0.1f, 40);
        arms?.MoveCameraToPosition(ArmWrestling.CameraPosition.Middle, 4f * D);
        if (winPhase2)
        {
            // The player held out from behind but still trails: with a return value of 0.7 and a
            // ratio of 125 the bar goes to 0.3 and the arms to -0.2 * 125 = -25 degrees.
            confrontBar?.MoveConfrontBarAndArmsTo(1f - confrontBarValueReturn, (0.5f - confrontBarValueReturn) * confrontBarToAngleRatio, 2f * D);
            StopBot();
            // The bot sleeps first, which gives the player a head start after holding out.
            currentCouroutine = StartCoroutine(WakeBotAfter(Cfg?.TimeBotWaitingBeforeWake ?? 3f));
        }
        else
        {
            // The mirror case: the player failed to finish but keeps a lead, with the bar at 0.7
            // and the arms at +25 degrees, and the bot pushes again without the extra pause.
            confrontBar?.MoveConfrontBarAndArmsTo(confrontBarValueReturn, (confrontBarValueReturn - 0.5f) * confrontBarToAngleRatio, 2f * D);
            StopBot();
            currentCouroutine = StartCoroutine(BotRoutine());
        }
        progressBar?.ResetProgressBar();
        StartCoroutine(ShowChoosingAfter(1f));
    }

    IEnumerator WakeBotAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // Overwrites the handle of this finished delay, so StopBot then reaches the bot itself.
        currentCouroutine = StartCoroutine(BotRoutine());
    }

    IEnumerator ShowChoosingAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        // A knock-out phase reached within that second keeps the bar hidden.
        if (wrestling) choosingBar?.Show();
    }

    public void GameKO(bool inWining)
    {
        var m = CanvasManager.Instance;
        // The stake dialog keeps price and payout after closing, so the result screens read them
        // from there.
        var bet = m?.Get<BetPopup>();
        var type = isMoney ? MinigameRewardType.Money : MinigameRewardType.Paper;
        if (inWining)
        {
            Cfg?.IncreaseDifficulty();
            m?.Show<MinigameRewardPopup>()?.Show(type, bet?.BetCollected ?? _currentBetCollected, false, false);
        }
        else
        {
            Cfg?.ResetDifficulty();
            m?.Show<LosingMinigamePopup>()?.Show(type, bet?.PrimaryCost ?? 0, false);
        }
        float d2 = 2f * D;
        var seq = DOTween.Sequence().SetTarget(this);
        // Drives bar and arms to the very end, 1 and 90 degrees for a win, 0 and -90 for a loss.
        if (confrontBar != null) seq.Append(confrontBar.MoveConfrontBarAndArmsTo(inWining ? 1f : 0f, inWining ? 90f : -90f, d2));
        else seq.AppendInterval(d2);
        // Timed to the end of the slam. With D = 0.2 the move takes 0.4 seconds, the slam sounds
        // at 0.1 and the knock-out call at 0.3; Math.Max keeps shorter moves from asking for a
        // negative time.
        seq.InsertCallback(Math.Max(0f, d2 - 0.3f), () =>
        {
            ArmWrestling.Instance?.StopArmShake();
            GameUiServices.PlaySfx("m_TableSlam", 1f);
            ArmWrestling.Instance?.CameraShake();
        });
        seq.InsertCallback(Math.Max(0f, d2 - 0.1f), () => GameUiServices.PlaySfx("m_KO", 1f));
        seq.AppendInterval(1.5f);
        // Leaves the match 1.5 seconds after the slam.
        seq.AppendCallback(ExitPopUp);
        _koSeq = seq;
    }
}
