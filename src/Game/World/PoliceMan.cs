/*
 * Drives the guard's day as a state machine: game events call ChangeState, which stops the old
 * routine and walk and starts the routine of the new state. Trading has no routine; the
 * negotiation popup leads to OnPriceAgreed, the animator holds out the paper, and
 * PaperPoliceInteract takes the payment and calls CompleteTrade. RestStep runs beside the state
 * routine and settles an open trade before he rests, so both ways of paying go through
 * TryTakePayment. While he watches the cell, changes of the player's state reach
 * OnPlayerStateChanged, which reports an arrest to the game manager. The animation controller
 * keeps the hand-over flags that the guard and RestStep read.
 */
using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>Helpers the prison's people share: the game manager when the scene has one, the day schedule, sounds.</summary>
internal static class PeopleContext
{
    public static GameManager? Gm => GameManager.Current;
    /// <summary>
    /// Null without a game manager, so a comparison with any state is simply false then.
    /// </summary>
    public static GameState? State => Gm?.GameState;
    /// <summary>
    /// Falls back to the built-in schedule, so callers can read times from it without a data
    /// manager.
    /// </summary>
    public static DayEventConfig Schedule => DataManager.Instance?.dayEventConfig ?? DayEventConfig.BuiltIn();
    public static bool IsLunchTime => DayCycleManager.Instance?.IsLunchTime ?? false;
    public static bool IsLunchFreeTime => DayCycleManager.Instance?.IsLunchFreeTime ?? false;
    public static void Sfx(string name, float volume = 1f) => AudioManager.Instance?.PlaySFX(name, volume);
    /// <summary>Game minutes on the day clock, seconds included; stops while the clock is paused.</summary>
    public static float ClockMinutes(DayCycleManager c) => c.TotalMinute + c.CurrentSecond / 60f;
    public static Transform? Player => PlayerInteraction.Instance != null ? PlayerInteraction.Instance.transform : null;
}

/// <summary>
/// The guard: inspects the player's cell, buys what lies on the trade table, shops, returns, rests at
/// lunch and at night, and arrests the player. A state machine whose states (but Trading) are stepwise
/// routines; a trade is paid once (<see cref="TryTakePayment"/>).
/// </summary>
public sealed class PoliceMan : NPCMovementBase
{
    /// <summary>
    /// Compared with the player's dig depth: at this depth or lower he counts as being down the
    /// hole.
    /// </summary>
    public const float HoleDepth = -0.3f;

    public PoliceManAnimationController? m_Animation;
    public FirstPersonController? m_PlayerController;
    public PlayerDoorTrigger? m_PlayerDoor;
    public Transform? m_WareHousePosition;
    public Transform? m_AudioStartPosition;
    public Transform? m_PolicemanAttackPosition;
    public Transform? m_TradingPositions;
    /// <summary>
    /// Entry 0 is looked at for an open rug, 1 for an uncleaned dirt mound, and 2 at the end of
    /// each arrest outside the hole. An empty entry leaves the view as it is but keeps the pause.
    /// </summary>
    public Transform?[] m_RotateToTransform = new Transform?[3];
    public NPCBubbleTalk? bubbleTalk;
    /// <summary>
    /// Set when the player's state is found invalid, and cleared at the start of each inspection
    /// and each return. Returning reads it to give way to the arrest.
    /// </summary>
    public bool m_IsPlayerInvalid;
    public float m_NormalSpeed = 3f, m_ReturnSpeed = 3.5f, m_RunSpeed = 4.5f;
    public bool DonePunch;
    public bool IsInCell;
    /// <summary>
    /// Holds the asking value until OnPriceAgreed puts the agreed price in its place;
    /// PaperPoliceInteract then pays out this field.
    /// </summary>
    public int totalValueTrade;
    public int totalCountItems;
    public PolicemanState CurrentState;

    /// <summary>
    /// The routine of the current state, which ChangeState stops. RestStep is deliberately not kept
    /// here, as it has to outlive a change of state.
    /// </summary>
    Coroutine? _stateRoutine;
    bool _listening;
    /// <summary>
    /// Lowered on each entry into Trading and raised by the first successful TryTakePayment.
    /// </summary>
    bool _paid;

    public int TotalValueTrade { get => totalValueTrade; set => totalValueTrade = value; }
    public int TotalCountItems { get => totalCountItems; set => totalCountItems = value; }
    /// <summary>The current trade has been paid.</summary>
    public bool IsPaid => _paid;
    /// <summary>Raised on every change of state (after the new state's routine has started).</summary>
    public event Action<PolicemanState>? StateChanged;

    protected override void Start()
    {
        // The first state is written directly, without ChangeState, so no routine starts and
        // StateChanged is not raised.
        if (PeopleContext.IsLunchTime) CurrentState = PolicemanState.Resting;
        else if (PeopleContext.State == GameState.EndDay) CurrentState = PolicemanState.Resting;
        else CurrentState = PolicemanState.Waiting;
    }

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.StartPatrolling, OnStartPatrolling);
        SubscribeWhileEnabled(EventName.PrisonerArrested, OnPrisonerArrested);
        SubscribeWhileEnabled(EventName.EndShopping, OnEndShopping);
        SubscribeWhileEnabled(EventName.StartLunch, OnRest);
        SubscribeWhileEnabled(EventName.EndDay, OnRest);
        SubscribeWhileEnabled(EventName.PlayerStateChanged, OnPlayerStateEvent);
        // his first walks and states make nothing: a change of state holds the old state's step and walk until
        // the frame's end
        PrepareWalks();
        Checking.Prepare(1);
        // GoBack serves leaving, waiting and resting, so one GoBack can follow another while the
        // first is still held; hence two of them.
        GoBack.Prepare(2);
        Returning.Prepare(1);
        LeaveAfterTrade.Prepare(1);
        RestStep.Prepare(1);
    }

    protected override void OnDisable() => Listen(false);

    void OnStartPatrolling() => ChangeState(PolicemanState.Checking);
    void OnPrisonerArrested() => ChangeState(PolicemanState.Arresting);
    void OnEndShopping() => ChangeState(PolicemanState.Returning);
    /// <summary>
    /// Starts beside the state routine. A change of state does not stop it, which is why RestStep
    /// tests CurrentState again at each step.
    /// </summary>
    void OnRest() { if (isActiveAndEnabled) StartCoroutine(RestStep.Rent().Of(this)); }

    // subscribed while enabled and heard only while he watches: a subscription per inspection made garbage
    void Listen(bool on) => _listening = on;

    void OnPlayerStateEvent() { if (_listening) OnPlayerStateChanged(); }

    /// <summary>
    /// The one way to switch states while running. The old routine and walk are stopped before
    /// anything new begins, and CurrentState is written before the new routine starts, since its
    /// steps test it. A step that calls this from inside its own routine must end right after.
    /// </summary>
    public void ChangeState(PolicemanState state)
    {
        if (_stateRoutine is not null) StopCoroutine(_stateRoutine);
        _stateRoutine = null;
        CancelWalks();
        CurrentState = state;
        if (ENABLE_LOGGING) Debug.Log($"[PoliceMan] Log: state {state}");
        // Clears whatever the old state left behind, such as paper still held out from a
        // broken-off trade.
        m_Animation?.BackToBasePose();
        bubbleTalk?.HideBubble();
        if (state == PolicemanState.Trading)
        {
            // Opens the new trade for payment, and has to come before the popup that can lead to
            // one.
            _paid = false;
            StartNegotiation();
        }
        else if (isActiveAndEnabled)
        {
            // Any state not named here, Resting among them, sends him back to the warehouse. On an
            // inactive guard the state changes but no routine starts.
            _stateRoutine = StartCoroutine(state switch
            {
                PolicemanState.Checking => Checking.Rent().Of(this),
                PolicemanState.Leaving => GoBack.Rent().Of(this, GoBack.Then.Shopping),
                PolicemanState.Returning => Returning.Rent().Of(this),
                PolicemanState.Waiting => GoBack.Rent().Of(this, GoBack.Then.FreeTime),
                PolicemanState.Arresting => Arresting(),
                _ => GoBack.Rent().Of(this, GoBack.Then.Rest),
            });
        }
        StateChanged?.Invoke(state);
    }

    void Speed(float s) { if (m_Agent != null) m_Agent.speed = s; }

    void Say(DialogueType type, float seconds)
    {
        if (bubbleTalk == null) return;
        bubbleTalk.RestartRoutine(bubbleTalk.ShowBubbleRoutine(DialogueTexts.GetRandomLine(type), seconds));
    }

    /// <summary>
    /// isPaused means that he is holding out the paper, so he can be used then as well as during an
    /// inspection.
    /// </summary>
    public bool IsPoliceManAvailableInteract() => (m_Animation?.isPaused ?? false) || CurrentState == PolicemanState.Checking;

    public void EndTrading()
    {
        m_Animation?.FinishTrading();
        bubbleTalk?.HideBubble();
    }

    /// <summary>
    /// Takes the payment of the current trade: true once per trade, only while he trades. Every way of
    /// paying (the paper, the warden's payment tap, the rest routine) asks here first.
    /// </summary>
    public bool TryTakePayment()
    {
        if (CurrentState != PolicemanState.Trading || _paid) return false;
        _paid = true;
        return true;
    }

    /// <summary>
    /// Does nothing while the player's state is valid. Otherwise it marks him, reports the arrest
    /// to the game manager and stops listening, so further changes do not report it again.
    /// </summary>
    public void OnPlayerStateChanged()
    {
        if (PlayerCurrentState.IsValidNow()) return;
        m_IsPlayerInvalid = true;
        PeopleContext.Gm?.OnPrisonerArrested();
        Listen(false);
    }

    // ------------------------------------------------------------ states

    // A state routine starts at every change of state, a dozen a day: each is a step object that serves
    // again once the scheduler lets go of it, stepping as the iterator it replaces would.
    abstract class StateStep<T> : ReusableStep<T> where T : StateStep<T>, new()
    {
        /// <summary>
        /// The guard this step works for, set by Of and valid only until Clear.
        /// </summary>
        protected PoliceMan G = null!;
        // this routine's own timed wait: the scheduler reads the seconds when it is yielded
        readonly WaitForSeconds _wait = new(0f);

        public T Of(PoliceMan guard) { G = guard; return (T)this; }

        protected bool Wait(float seconds, int resumeAt)
        {
            // One wait object is reused with new seconds, so a step can have only one timed wait
            // open at a time.
            _wait.Seconds = seconds;
            return Yield(_wait, resumeAt);
        }

        /// <summary>
        /// Lets go of the guard, so that a step waiting for reuse does not keep him alive.
        /// </summary>
        protected override void Clear() => G = null!;
    }

    /// <summary>
    /// Walks to the point where his steps are heard, then to the door, opens it and judges the
    /// player. After that he either stays until another event changes the state, or counts down the
    /// time-out in step 3.
    /// </summary>
    sealed class Checking : StateStep<Checking>
    {
        DayCycleManager? _clock;
        float _limit, _last, _counted;

        protected override bool Next()
        {
            var g = G;
            switch (Step)
            {
                case 0:
                    // Forgets the result of the previous visit before this one is judged.
                    g.m_IsPlayerInvalid = false;
                    return Yield(g.GoTo(g.m_AudioStartPosition), 1);
                case 1:
                    PeopleContext.Sfx("PoliceWalk");
                    return Yield(g.GoTo(g.m_TradingPositions), 2);
                case 2:
                    g.m_PlayerDoor?.OpenDoor(true, true);
                    // The player is judged once on arrival, because changes during the walk were
                    // not listened to.
                    g.OnPlayerStateChanged();
                    // Caught at the door: the arrest has taken over.
                    if (g.CurrentState != PolicemanState.Checking) return End();
                    // From here on, a change for the worse during the visit is caught as it
                    // happens.
                    g.Listen(true);
                    if (PlayerCurrentState.IsValidNow()) g.Say(DialogueType.Checking, 2f);
                    EventBus.Emit(EventName.StartShopping);
                    if (TutorialManager.TutorialIndex == 26) TutorialManager.Instance?.UpdateTutorial(true, true, true);

                    // Without the time-out setting, or before the tutorial is complete, he has no
                    // limit and the routine ends while the state stays Checking.
                    if (!RemoteConfigure.PolicemanTimeOut || !TutorialManager.IsTutorialComplete) return End();
                    // The time-out counts game minutes on the day clock, so a paused clock holds him too.
                    _clock = DayCycleManager.Instance;
                    if (_clock == null) return End();
                    _limit = PeopleContext.Schedule.WardenTimeOutMinutes;
                    _last = PeopleContext.ClockMinutes(_clock);
                    _counted = 0f;
                    return Count(g);
                case 3:
                    // The clock gives minutes with the seconds as a fraction, so 90 minutes and 30
                    // seconds read as 90.5.
                    float now = PeopleContext.ClockMinutes(_clock!);
                    // Adds only forward steps: from 600 to 602 counts 2, while a clock set back to
                    // 0 counts nothing and measuring goes on from there.
                    if (now > _last) _counted += now - _last;
                    _last = now;
                    return Count(g);
                default:
                    return End();
            }
        }

        bool Count(PoliceMan g)
        {
            // Yields one frame at a time and comes back to step 3. A limit of zero or less sends
            // him off at once.
            if (_counted < _limit) return Yield(null, 3);
            g.ChangeState(PolicemanState.Leaving);
            return End();
        }

        protected override void Clear()
        {
            base.Clear();
            _clock = null;
        }
    }

    void StartNegotiation()
    {
        // The popup answers through OnPriceAgreed. If there is none, only the warning appears and
        // he stays in Trading until something else changes the state.
        var popup = NegotiationPopup.Open();
        if (popup != null) popup.Show(totalValueTrade, OnPriceAgreed);
        else Debug.LogWarning("[PoliceMan] Log Warning: no negotiation popup");
    }

    void OnPriceAgreed(int price)
    {
        // Lunch, the day's end or an arrest may have ended the trade while the popup was open; a
        // late answer is then dropped.
        if (CurrentState != PolicemanState.Trading) return;
        TutorialManager.Instance?.AddProgress(TaskID.SellItemToGuard5, totalCountItems);
        // Stored before the paper comes out, because taking the paper pays whatever this field
        // holds.
        totalValueTrade = price;
        if (bubbleTalk != null) bubbleTalk.RestartRoutine(bubbleTalk.ShowBubbleRoutine(string.Format("{0}", price), eResourceType.Paper));
        // Starts only the hand-over. The money moves when the paper is taken or the rest routine
        // collects it.
        m_Animation?.StartGive();
        if (TutorialManager.TutorialIndex == 26)
        {
            TutorialManager.TutorialIndex = 27;
            TutorialManager.Instance?.UpdateTutorial(true, true, true);
            TutorialManager.Instance?.HideLineArrowWithFade();
        }
    }

    /// <summary>The paper has been collected: the sale goes through and he leaves a second later.</summary>
    public void CompleteTrade(int totalValue)
    {
        // Callers must have won TryTakePayment first; this method does not check for itself that
        // the trade is still unpaid.
        DataManager.Instance?.SellItemInInventory(totalValue);
        var gm = PeopleContext.Gm;
        gm?.ChangeGameState(GameState.Shopping);
        var cfg = PeopleContext.Schedule;
        FloatNotify.Current?.ShowNotify("return_in_x_s", StateCapText.None, FormatText.F_Int, (int)cfg.ShoppingTimeMinutes);
        // Releases the frozen pose and sends the paper flying, a second before LeaveAfterTrade
        // turns him away.
        EndTrading();
        // The wait is this state's routine, so a change of state in that second cancels the leave.
        if (isActiveAndEnabled) _stateRoutine = StartCoroutine(LeaveAfterTrade.Rent().Of(this));
        if (TutorialManager.TutorialIndex == 27)
        {
            TutorialManager.TutorialIndex = 28;
            TutorialManager.Instance?.UpdateTutorial(true, true, true);
            if (RemoteConfigure.CFShowRatePopupAfterFirstTrade) SDKManager.Instance?.showRate();
            else PopupDirectory.Show("TutorialRunOutOfEnergy");
        }
        DataManager.Instance?.ClearTableData();
        var shovel = DataManager.Instance?.DataUpgrade.GetDataUpgrade(eUpgradeType.Shovel);
        // The shovel hint needs a shovel still at level 1, enough paper for its cost and a
        // complete tutorial. It is shown once, as the flag is stored before the popup opens.
        if (DataPlayerManager.GetUpgrade(eUpgradeType.Shovel) == 1 && shovel is not null
            && (DataManager.Instance?.GetCurrency(eResourceType.Paper) ?? 0) >= shovel.cost
            && !PlayerPrefsUtil.HadShowBuyShovelTutorial && TutorialManager.IsTutorialComplete)
        {
            PlayerPrefsUtil.HadShowBuyShovelTutorial = true;
            PopupDirectory.Show("TutorialBuyShovel");
        }
        gm?.ShowBanner();
        AppsFlyerHelperCustom.logEvent("guard_trade_completed");
    }

    sealed class LeaveAfterTrade : StateStep<LeaveAfterTrade>
    {
        protected override bool Next()
        {
            if (Step == 0) return Wait(1f, 1);
            // Leaves only if he is still trading after the second, so a state entered meanwhile is
            // not overridden.
            if (G.CurrentState == PolicemanState.Trading) G.ChangeState(PolicemanState.Leaving);
            return End();
        }
    }

    /// <summary>Back to the warehouse: after a trade (the shopping countdown starts), to wait for the next inspection, or to rest.</summary>
    sealed class GoBack : StateStep<GoBack>
    {
        public enum Then { Shopping, FreeTime, Rest }
        Then _then;

        /// <summary>
        /// The purpose is stored here each time the step is rented, because a reused step still
        /// carries the one from its last use.
        /// </summary>
        public GoBack Of(PoliceMan guard, Then then) { _then = then; return Of(guard); }

        protected override bool Next()
        {
            var g = G;
            switch (Step)
            {
                case 0:
                    g.Speed(g.m_ReturnSpeed);
                    g.Listen(false);
                    // He sets off for his rest after half a second and for anything else after a
                    // full one.
                    return Wait(_then == Then.Rest ? 0.5f : 1f, 1);
                case 1:
                    // The countdown starts as he sets off, not when he arrives, so the walk is
                    // part of the time. Going to rest starts none.
                    if (_then == Then.Shopping) PeopleContext.Gm?.WardenReturnTime(PeopleContext.Schedule.ShoppingTimeMinutes, GameState.Shopping);
                    else if (_then == Then.FreeTime) PeopleContext.Gm?.WardenWaitTime();
                    return Yield(g.GoTo(g.m_WareHousePosition), 2);
                default:
                    // Reached only when the walk has ended, so the return speed holds for the
                    // whole way.
                    g.Speed(g.m_NormalSpeed);
                    return End();
            }
        }
    }

    /// <summary>
    /// The visit after shopping. The player is judged at the sound point, at the door, and through
    /// the listener during the last second; if none of these catches him, the guard goes on to
    /// Waiting.
    /// </summary>
    sealed class Returning : StateStep<Returning>
    {
        protected override bool Next()
        {
            var g = G;
            switch (Step)
            {
                case 0:
                    g.m_IsPlayerInvalid = false;
                    return Yield(g.GoTo(g.m_AudioStartPosition), 1);
                case 1:
                    g.OnPlayerStateChanged();
                    // Once the player is caught this routine has to stop, or it would walk him on
                    // to the door during the arrest.
                    if (g.m_IsPlayerInvalid) return End();
                    return Yield(g.GoTo(g.m_TradingPositions), 2);
                case 2:
                    g.OnPlayerStateChanged();
                    if (g.m_IsPlayerInvalid) return End();
                    g.Listen(true);
                    g.Say(DialogueType.Warning, 1f);
                    return Wait(1f, 3);
                default:
                    // The flag covers a catch during the wait, and the state test covers any other
                    // change.
                    if (!g.m_IsPlayerInvalid && g.CurrentState == PolicemanState.Returning) g.ChangeState(PolicemanState.Waiting);
                    return End();
            }
        }
    }

    /// <summary>On "StartLunch" and "EndDay", beside the state routine: a running trade is paid in paper first.</summary>
    sealed class RestStep : StateStep<RestStep>
    {
        /// <summary>
        /// The animator and popup of the trade being closed, kept across steps so that the later
        /// ones work on the same two objects.
        /// </summary>
        PoliceManAnimationController? _anim;
        NegotiationPopup? _popup;

        protected override bool Next()
        {
            var g = G;
            switch (Step)
            {
                case 0:
                    // An arrest takes precedence: he neither collects a payment nor goes to rest.
                    if (g.CurrentState == PolicemanState.Arresting) return End();
                    if (g.CurrentState != PolicemanState.Trading) return Rest(g);
                    _anim = g.m_Animation;
                    _popup = NegotiationPopup.Current;
                    // Neither flag set means that the paper has not been started, so the price is
                    // still open. The popup is closed and the hand-over begun without the player's
                    // answer.
                    if (_anim != null && !_anim.isPaused && !_anim.isStartTrading)
                    {
                        if (_popup != null && _popup.isActiveAndEnabled) _popup.Hide();
                        _anim.StartGive();
                    }
                    return Paying(g);
                case 1:
                    return Paying(g);
                case 2:
                    // Pays what the popup shows, or the stored value if there is no popup.
                    // CompleteTrade is not used here, because it would plan a leave for shopping
                    // instead of a rest.
                    DataManager.Instance?.AddCurrency(eResourceType.Paper, _popup != null ? _popup.GetCurrentPrice() : g.totalValueTrade);
                    DataManager.Instance?.ClearTableData();
                    return Rest(g);
                default:
                    return End();
            }
        }

        bool Paying(PoliceMan g)
        {
            // Paid by the player meanwhile, or taken over by another state: nothing more to pay here.
            if (_anim != null && !_anim.isPaused && !g._paid && g.CurrentState == PolicemanState.Trading) return Yield(null, 1);
            // Reached when the paper is held out, when there is no animator to wait for, or when
            // the trade ended otherwise. If the player has already paid, this is false and he goes
            // to rest without a second payment.
            if (g.TryTakePayment())
            {
                _anim?.FinishTrading();
                return Wait(1f, 2);
            }
            return Rest(g);
        }

        bool Rest(PoliceMan g)
        {
            // Changing to Resting also stops a pending LeaveAfterTrade, as that is the state
            // routine.
            if (g.CurrentState != PolicemanState.Arresting) g.ChangeState(PolicemanState.Resting);
            return End();
        }

        protected override void Clear()
        {
            base.Clear();
            _anim = null;
            _popup = null;
        }
    }

    /// <summary>
    /// Has two courses. A player down the hole with the rug open is punched under the preview
    /// camera; any other is walked up to, shown what gave him away and then punched. Both end by
    /// restoring the speed and the controls before OnPlayerCatched.
    /// </summary>
    IEnumerator Arresting()
    {
        DonePunch = false;
        GameplayScreen.Live?.SetInteractionText("", "#FFFFFF");
        if (bubbleTalk != null) bubbleTalk.disableRotate = true;
        // The player cannot steer during the scene; the controller is enabled again at the end.
        if (m_PlayerController != null) m_PlayerController.enabled = false;
        Speed(m_RunSpeed);
        m_PlayerDoor?.OnArrest();
        var player = PeopleContext.Player;
        var state = PlayerCurrentState.Current;
        // Without a known player state the rug counts as closed, so the hole scene is not chosen
        // on a guess.
        bool rugClosed = state?.IsRugClosed ?? true;
        // At -0.5 with the rug open he is caught in the hole; at -0.5 with it closed, or at -0.1,
        // the other course runs.
        if (player != null && PlayerHandle.DepthDigFloat(player.position.Y) <= HoleDepth && !rugClosed)
        {
            // After every "PrisonerArrested" listener has run (the preview camera hides itself on it).
            yield return null;
            PreviewManager.Instance?.SetCameraToPosition(PreviewCameraType.Arrested);
            yield return GoTo(m_PolicemanAttackPosition);
            m_Animation?.StartAttack();
            Say(DialogueType.CaughtDigging, 1.25f);
            yield return new WaitForSeconds(0.7f);
            PeopleContext.Sfx("PunchSFX");
            PreviewManager.Instance?.ShakeCamera(0.3f, 1f);
            yield return new WaitForSeconds(0.7f);
            PreviewManager.Instance?.DisableCamera();
        }
        else
        {
            bool inCell = state?.IsInCell ?? true;
            // Inside the cell he comes to the door first, and only then to the player.
            if (inCell) yield return GoTo(m_TradingPositions);
            if (player != null)
            {
                var d = player.position - transform.position;
                d.Y = 0f;
                // Two points closer than a millimetre give no usable direction, so his own forward
                // is taken instead of normalizing a vector near zero.
                var dir = d.LengthSquared() > 1e-6f ? Vector3.Normalize(d) : transform.forward;
                PeopleContext.Sfx("PoliceWalk");
                // Stops 1.2 units short on the line between them: from x = 0 to a player at x = 5
                // he ends at x = 3.8.
                yield return StartCoroutine(MoveTo(player.position - dir * 1.2f));
                var face = player.position - transform.position;
                face.Y = 0f;
                // Skipped when he stands on the player's very spot, as there is no direction to
                // turn to.
                if (face.LengthSquared() > 1e-6f) yield return StartCoroutine(RotateTo(VectorEx.LookRotation(face)));
            }
            if (inCell)
            {
                bubbleTalk?.ShowBubbleNotTimeCountDown(DialogueTexts.GetRandomLine(DialogueType.CaughtEscapeSigns));
                // Only signs that are really there are shown, each for 1.5 s. An open rug and an
                // uncleaned mound give three looks and 4.5 s; with neither, just the last look
                // remains.
                if (!rugClosed) yield return LookAt(0);
                if (!(state?.IsDirtMoundCleaned ?? true)) yield return LookAt(1);
                yield return LookAt(2);
            }
            else
            {
                bubbleTalk?.ShowBubbleNotTimeCountDown(DialogueTexts.GetRandomLine(DialogueType.CaughtOutside));
                yield return LookAt(2);
            }
            m_Animation?.StartAttack();
            yield return new WaitForSeconds(0.7f);
            PeopleContext.Sfx("PunchSFX");
            if (player != null) player.DOShakePosition(1f, 0.3f, 10, 90f, false, true);
            yield return new WaitForSeconds(0.7f);
            DonePunch = true;
        }
        if (bubbleTalk != null) bubbleTalk.disableRotate = false;
        Speed(m_NormalSpeed);
        if (m_PlayerController != null) m_PlayerController.enabled = true;
        OnPlayerCatched();
    }

    /// <summary>The look targets shown to an arrested player, in the order they were turned to (tests).</summary>
    public readonly List<int> LookedAt = new();

    IEnumerator LookAt(int index)
    {
        LookedAt.Add(index);
        // An index past the end of the array counts as an empty target, so a shorter array set
        // from outside does not throw.
        var t = index < m_RotateToTransform.Length ? m_RotateToTransform[index] : null;
        if (t != null) PlayerInteraction.TurnPlayerTo(t.position, 0f, null);
        yield return new WaitForSeconds(1.5f);
    }

    public void OnPlayerCatched()
    {
        // Read before the door closes and the fade starts, so the text describes the moment of the
        // arrest.
        var reason = PlayerCurrentState.Current?.GetArrestReasonString();
        if (!IsInCell && m_PlayerDoor != null && m_PlayerDoor.IsOpen) m_PlayerDoor.CloseDoor(true);
        var fade = CanvasManager.Instance?.Show<FadePopup>();
        // Kept as one action so that it runs with or without a fade popup; otherwise he would stay
        // in Arresting when the popup is missing.
        Action onFade = () =>
        {
            CanvasManager.Instance?.Show<RevivePopup>();
            ChangeState(PolicemanState.Waiting);
        };
        if (fade != null) fade.Fade(onFade, null, reason, 0.15f, 0.25f, 2f);
        else onFade();
    }
}

/// <summary>The guard's animator: walking speed, the paper hand-over and its flight to the player, the punch.</summary>
public sealed class PoliceManAnimationController : Component
{
    public const string IdleState = "NPC_Idle_Police";
    /// <summary>
    /// These names must match the parameters in the animator, or the triggers reach nothing.
    /// </summary>
    public const string GIVE = "Give", FINISH_TRADING = "Finish Trading", ANIM_ATTACK = "Attack", SPEED_TRIGGER = "Speed";

    public PoliceMan? m_PoliceMan;
    public NavMeshAgent? m_Agent;
    public Animator? m_Animator;
    public GameObject? m_ToiletPaper;
    public float durationJump = 0.4f;
    /// <summary>
    /// True from the moment he holds the paper out until it is taken or the pose is reset. RestStep
    /// waits for it, and it makes him available for interaction.
    /// </summary>
    public bool isPaused;
    /// <summary>
    /// True only between StartGive and the moment the paper is held out, so that RestStep does not
    /// start the same hand-over twice.
    /// </summary>
    public bool isStartTrading;
    Tween? toiletPaperTween;
    Vector3 originToiletPaper;

    protected override void Start()
    {
        // The paper's place in his hand, remembered because the flight moves the paper away from
        // it.
        if (m_ToiletPaper != null) originToiletPaper = m_ToiletPaper.transform.localPosition;
    }

    protected override void Update()
    {
        if (m_Animator != null && m_Agent != null) m_Animator.SetFloat(SPEED_TRIGGER, m_Agent.velocity.Length());
    }

    public void StartGive()
    {
        m_Animator?.SetTrigger(GIVE);
        // FinishTrading sets its trigger even when no paper is held out. One left over from that
        // could end this hand-over early.
        m_Animator?.ResetTrigger(FINISH_TRADING);
        isStartTrading = true;
    }

    public void StartAttack() => m_Animator?.SetTrigger(ANIM_ATTACK);

    /// <summary>Animation event: the paper appears in his hand.</summary>
    public void SpawnToiletPaper() { if (m_ToiletPaper != null) m_ToiletPaper.SetActive(true); }

    /// <summary>Animation event: he holds the paper out and waits.</summary>
    public void HoldToiletPaper()
    {
        isPaused = true;
        // Freezes the animation on this pose. FinishTrading and BackToBasePose are what set the
        // speed back to 1.
        if (m_Animator != null) m_Animator.speed = 0f;
        if (TutorialManager.TutorialIndex == 27) TutorialManager.Instance?.UpdateTutorial(true, true, true);
        isStartTrading = false;
    }

    public void FinishTrading()
    {
        // The paper flies only if it was being held out; otherwise just the trigger below is set.
        if (isPaused)
        {
            if (m_Animator != null) m_Animator.speed = 1f;
            isPaused = false;
            toiletPaperTween?.Kill();
            PeopleContext.Sfx("FlyPaper", 0.8f);
            var player = PeopleContext.Player;
            if (m_ToiletPaper != null && player != null)
            {
                var paper = m_ToiletPaper;
                // Aims at the player's position at the start of the flight and does not follow
                // him. On landing the paper is hidden and put back in the hand for the next trade.
                toiletPaperTween = paper.transform.DOJump(player.position, 1f, 1, durationJump).SetEase(Ease.OutQuad).OnComplete(() =>
                {
                    paper.SetActive(false);
                    paper.transform.localPosition = originToiletPaper;
                });
            }
        }
        m_Animator?.SetTrigger(FINISH_TRADING);
    }

    /// <summary>Back to the idle pose with the paper put away; a hand-over in progress is over.</summary>
    public void BackToBasePose()
    {
        // Stopped first, because a flight still running would go on moving the paper after it has
        // been put back.
        toiletPaperTween?.Kill();
        if (m_ToiletPaper != null)
        {
            m_ToiletPaper.SetActive(false);
            m_ToiletPaper.transform.localPosition = originToiletPaper;
        }
        isPaused = false;
        isStartTrading = false;
        if (m_Animator != null)
        {
            // Needed when he was frozen with the paper out, as the idle state would otherwise
            // stand still at speed 0.
            m_Animator.speed = 1f;
            // Triggers not yet used up would otherwise fire from the idle pose later on.
            m_Animator.ResetTrigger(GIVE);
            m_Animator.ResetTrigger(ANIM_ATTACK);
            m_Animator.Play(IdleState);
        }
    }
}

/// <summary>The paper the guard holds out: taking it completes the trade.</summary>
public sealed class PaperPoliceInteract : InteractableObject
{
    public PoliceMan? policeMan;
    public int _totalValue;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.PaperPolice;

    public void Initialize(PoliceMan guard) => policeMan = guard;

    public override void OnInteract()
    {
        base.OnInteract();
        var guard = policeMan;
        // Asks for the payment before anything else, so a second tap, or a tap after the rest
        // routine has collected, does nothing.
        if (guard == null || !guard.TryTakePayment()) return;
        // By now this is the agreed price, as the paper comes out only after OnPriceAgreed or
        // through the rest routine.
        _totalValue = guard.totalValueTrade;
        guard.CompleteTrade(_totalValue);
    }
}
