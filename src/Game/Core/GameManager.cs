using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>Payload of "ShowNotify": the countdown the HUD panel announces.</summary>
public sealed class DataNotify
{
    public GameState gameState;
    public float totalMinute;
    public string description;

    public DataNotify(GameState gameState, float totalMinute, string description)
    {
        this.gameState = gameState;
        this.totalMinute = totalMinute;
        this.description = description;
    }

    public override string ToString() => $"{gameState} {totalMinute} {description}";
}

/// <summary>
/// The game scene's manager: the day phase and its only writer, the countdown to the guard's
/// visits, the minute check against the day schedule, arrest and sleep (this file); start-up,
/// per-frame step, dig entry and terrain save triggers (GameManager.Startup.cs); the game's ad
/// calls (GameManager.Ads.cs).
/// </summary>
[ExecutionOrder(-600)]
public sealed partial class GameManager : SingletonMono<GameManager>
{
    /// <summary>The scene's game manager once it has woken; never creates one and never searches the scene.</summary>
    public static GameManager? Current => IsNull ? null : Instance;

    GameState gameState = GameState.Free;
    Coroutine? stateRoutine;
    // what the countdowns call at their end, made once (a method group would make a delegate per phase)
    Action? _wardenCheck, _wardenReturn;

    // a copied manager's fields still point at the original's methods: it makes its own
    Action WardenCheckCall => _wardenCheck is { } d && ReferenceEquals(d.Target, this) ? d : _wardenCheck = WardenCheck;
    Action WardenReturnCall => _wardenReturn is { } d && ReferenceEquals(d.Target, this) ? d : _wardenReturn = WardenReturn;
    float endTimeWardenCheck;
    float _bonusTime;
    bool isCheckWarning;
    public int _timeCheckPlaySound = 15;

    public GameState GameState => gameState;
    public bool IsLunch => gameState == GameState.Lunch;
    public bool CanInteractionPrison => gameState == GameState.Lunch;
    public bool IsEndDay => gameState == GameState.EndDay;
    public bool IsCheckWarning => isCheckWarning;
    /// <summary>The minute the running countdown ends at, before bought minutes.</summary>
    public float EndTimeWardenCheck => endTimeWardenCheck;
    public float BonusTime => _bonusTime;
    /// <summary>True while a countdown routine runs.</summary>
    public bool HasStateRoutine => stateRoutine is not null;

    static DayEventConfig Schedule => DataManager.Instance?.dayEventConfig ?? DataManager.Instance?.LoadConfig() ?? DayEventConfig.BuiltIn();
    static float Now => DayCycleManager.Instance?.TotalMinute ?? 0;

    static void PlaySfx(string name) => AudioManager.Instance?.PlaySFX(name, 1f);

    protected override void OnSingletonAwake()
    {
        SubscribeWhileEnabled<object?>(EventName.BuyTimeWardenCheck, SetBonusTime);
        // the countdowns' ends, made now so the first countdown of each kind makes none
        _wardenCheck = WardenCheck;
        _wardenReturn = WardenReturn;
        // and the lunch bell's and the day's end, so the first lunch and the first night make none
        _onLunchBell = OnLunchBell;
        _onEndDay = OnEndDayChanged;
        // a countdown's end starts the next phase's while it is still held
        Countdown.Prepare(2);
    }
    protected override void OnDisable() => AbandonInternetTest();

    // ---------------------------------------------------------------- the phase

    /// <summary>The only writer of the phase; a change to the same phase does nothing, its completion included.</summary>
    public void ChangeGameState(GameState newState, Action? onChangeSuccess = null)
    {
        if (newState == gameState) return;
        var old = gameState;
        gameState = newState;
        if (ENABLE_LOGGING) Log($"state {old} -> {newState}");
        EventBus.Emit(EventName.GameStateChanged, Boxed(newState));
        onChangeSuccess?.Invoke();
        var save = SaveManager.Instance;
        if (save is not null)
        {
            save.Progression.gameState = newState;
            save.SaveProgression();
        }
    }

    // the phase's payload boxed once per value, so a phase change makes no garbage
    static readonly object[] s_boxedStates = Enum.GetValues<GameState>().Select(static s => (object)s).ToArray();

    static object Boxed(GameState s) => (uint)s < (uint)s_boxedStates.Length && (GameState)s_boxedStates[(int)s] == s ? s_boxedStates[(int)s] : s;

    Action? _onLunchBell, _onEndDay;

    void OnLunchBell()
    {
        PlaySfx("BellLunch");
        FirebaseLogger.LogEvent(LogFirebaseEvent.lunch);
    }

    public void StopTimeAndSwitchTo(GameState state)
    {
        StopStateRoutine();
        ChangeGameState(state);
    }

    void StopStateRoutine()
    {
        if (stateRoutine is not null) StopCoroutine(stateRoutine);
        stateRoutine = null;
    }

    void StartStateRoutine(GameState nextState, float targetMinuteForNextState, Action? cb = null)
    {
        StopStateRoutine();
        stateRoutine = StartCoroutine(Countdown.Rent().Set(this, nextState, targetMinuteForNextState, cb));
    }

    /// <summary>
    /// The state routine: counts down to the target minute (plus bought minutes), rings the bell and warns
    /// the player outside the cell before the guard comes, then switches to the warden check. One object per
    /// phase change would be garbage: the step serves again once the scheduler lets go of it.
    /// </summary>
    sealed class Countdown : ReusableStep<Countdown>
    {
        GameManager _gm = null!;
        float _target;
        Action? _cb;
        bool _bellPending, _warns;

        public Countdown Set(GameManager gm, GameState nextState, float targetMinute, Action? cb)
        {
            _gm = gm;
            _target = targetMinute;
            _cb = cb;
            _bellPending = nextState is GameState.WardenCheck or GameState.WardenReturn or GameState.WaitForLunch;
            _warns = nextState is GameState.WardenCheck or GameState.WardenReturn;
            return this;
        }

        protected override bool Next()
        {
            var gm = _gm;
            float target = _target + gm._bonusTime;
            float now = Now;
            if (target > now)
            {
                if (_bellPending && target - now <= gm._timeCheckPlaySound)
                {
                    _bellPending = false;
                    gm.isCheckWarning = _warns;
                    PlaySfx("BellWarning");
                    if (!(PlayerCurrentState.Current?.IsInCell ?? true))
                        FloatNotify.Current?.ShowNotify("go_back_to_cell", textColor: new Color(1f, 0f, 0f, 1f));
                }
                else if (_bellPending)
                {
                    gm.isCheckWarning = false;
                }
                return Yield(null, 1);
            }
            gm.isCheckWarning = false;
            gm.stateRoutine = null;
            gm.ChangeGameState(GameState.WardenCheck);
            _cb?.Invoke();
            return End();
        }

        protected override void Clear()
        {
            _gm = null!;
            _cb = null;
        }
    }

    // The HUD keeps the last countdown it was told and reads it when told: one payload, refilled for each.
    readonly DataNotify _notify = new(GameState.WardenCheck, 0f, "");

    void ShowNotify(GameState state, float minutes, string description)
    {
        var n = _notify;
        n.gameState = state;
        n.totalMinute = minutes;
        n.description = description;
        EventBus.Emit(EventName.ShowNotify, n);
    }

    // ---------------------------------------------------------------- countdowns

    /// <summary>Starts a free period with its countdown to the warden check.</summary>
    public void WardenWaitTime()
    {
        if (gameState is GameState.WaitForLunch or GameState.Lunch or GameState.EndDay)
        {
            StopStateRoutine();
            if (gameState == GameState.EndDay) EventBus.Emit(EventName.HideNotify);
            return;
        }
        var cfg = Schedule;
        _bonusTime = 0;
        endTimeWardenCheck = Now + cfg.WardenWaitTimeMinutes;
        StopTimeAndSwitchTo(GameState.Free);
        if (NPCManager.Guard is { } guard && guard.CurrentState != PolicemanState.Waiting) guard.CurrentState = PolicemanState.Waiting;
        StartStateRoutine(GameState.WardenCheck, endTimeWardenCheck, WardenCheckCall);
        ShowNotify(GameState.WardenCheck, cfg.WardenWaitTimeMinutes, "guard_return_in");
    }

    void WardenCheck()
    {
        if (gameState == GameState.Lunch) return;
        ChangeGameState(GameState.WardenCheck);
        EventBus.Emit(EventName.StartPatrolling);
        EventBus.Emit(EventName.HideNotify);
    }

    public void SwitchWardenCheckState()
    {
        StopStateRoutine();
        WardenCheck();
    }

    /// <summary>Switches to <paramref name="nextState"/> and counts <paramref name="time"/> game minutes down to the guard's return.</summary>
    public void WardenReturnTime(float time, GameState nextState)
    {
        _bonusTime = 0;
        endTimeWardenCheck = Now + time;
        StopTimeAndSwitchTo(nextState);
        StartStateRoutine(GameState.WardenReturn, endTimeWardenCheck, WardenReturnCall);
        ShowNotify(GameState.WardenReturn, time, "guard_return_in");
    }

    public void WardenReturn()
    {
        ChangeGameState(GameState.WardenReturn);
        EventBus.Emit(EventName.EndShopping);
    }

    public void ToggeWarning(bool active) => isCheckWarning = active;

    void SetBonusTime(object? payload)
    {
        // The panel sends a boxed int; anything else buys nothing.
        if (payload is not int minutes) { LogWarning("BuyTimeWardenCheck without an int payload ignored"); return; }
        float end = endTimeWardenCheck;
        _bonusTime += minutes;
        isCheckWarning = false;
        GameplayScreen.Live?.ActiveWarning(false);
        ShowNotify(GameState.WardenCheck, _bonusTime + (end - Now), "guard_return_in");
    }

    // ---------------------------------------------------------------- minute check

    void CheckDayAction()
    {
        var cfg = Schedule;
        float now = Now;
        switch (gameState)
        {
            case GameState.EndDay:
                EventBus.Emit(EventName.HideNotify);
                if (DayCycleManager.Instance is { IsNewDayInProgress: true })
                {
                    ChangeGameState(GameState.Free);
                    WardenWaitTime();
                }
                break;
            case GameState.Lunch:
                if (now >= cfg.LunchEndMinute)
                {
                    PlaySfx("BellLunch");
                    endTimeWardenCheck = now + cfg.AfterLunchEndTimeMinutes;
                    StopTimeAndSwitchTo(GameState.EndLunch);
                    StartStateRoutine(GameState.WardenCheck, endTimeWardenCheck, WardenReturnCall);
                    EventBus.Emit(EventName.EndLunch);
                    ShowNotify(GameState.WardenCheck, cfg.AfterLunchEndTimeMinutes, "guard_return_in");
                }
                return;
        }

        now = Now;
        if (cfg.EndDayMinute <= now)
        {
            StopStateRoutine();
            ChangeGameState(GameState.EndDay, _onEndDay ??= OnEndDayChanged);
        }
        else if (cfg.LunchStartMinute <= now && now < cfg.LunchEndMinute)
        {
            StopStateRoutine();
            ChangeGameState(GameState.Lunch, _onLunchBell ??= OnLunchBell);
        }

        if (gameState == GameState.WaitForLunch) return;

        if (cfg.LunchStartMinute - cfg.TimeNotifyBeforeLunch <= now && now < cfg.LunchStartMinute)
        {
            PlaySfx("LunchRing");
            StopTimeAndSwitchTo(GameState.WaitForLunch);
            EventBus.Emit(EventName.HideNotify);
            EventBus.Emit(EventName.StartLunch);
            ShowNotify(GameState.WaitForLunch, cfg.TimeNotifyBeforeLunch, "lunch_break_in");
        }
    }

    void OnEndDayChanged()
    {
        PlaySfx("BellLunch");
        EventBus.Emit(EventName.EndDay);
        FirebaseLogger.LogEvent(LogFirebaseEvent.end_day);
        if (!PlayerPrefsUtil.IsShowTutorialFirstSleep && NPCManager.Guard?.CurrentState != PolicemanState.Arresting)
            CanvasManager.Instance?.Show<TutorialSleep>();
    }

    void CheckSpecialCaseOnStart()
    {
        var cfg = Schedule;
        float now = Now;
        if (!(cfg.LunchStartMinute <= now && now < cfg.LunchEndMinute)) return;
        StopStateRoutine();
        ChangeGameState(GameState.Lunch, () => FirebaseLogger.LogEvent(LogFirebaseEvent.lunch));
        if (NPCManager.Guard is { } guard) guard.CurrentState = PolicemanState.Resting;
        PrisonManager.Current?.OpenDoorInLunchTime();
        DOVirtual.DelayedCall(0.1f, () => EventBus.Emit(EventName.PrisonerWaitDoorOpen), true);
    }

    // ---------------------------------------------------------------- arrest and sleep

    public void OnPrisonerArrested()
    {
        StopStateRoutine();
        ChangeGameState(GameState.PrisonerArrested, () => EventBus.Emit(EventName.PrisonerArrested));
    }

    /// <summary>The HUD's sleep button: in EndDay the sleep transition starts the next day.</summary>
    public void CheckEndDay()
    {
        if (gameState != GameState.EndDay) return;
        Action onFade = () =>
        {
            PlaySfx("Snore");
            DayCycleManager.Instance?.StartNextDay();
        };
        Action onFinish = () => PlaySfx("BellLunch");
        // Without the screens (a scene with no canvas) the night passes at once.
        if (CanvasManager.Instance?.Show<SleepPopup>() is { } popup) popup.ShowSleepLoading(onFade, onFinish);
        else { onFade(); onFinish(); }
        ShowFull("sleep");
    }
}
