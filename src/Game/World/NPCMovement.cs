using System.Collections;
using System.Numerics;
using TunnelRun.Engine;
using Random = TunnelRun.Engine.Random;

namespace TunnelRun.Game;

/// <summary>
/// Base of the walking NPCs: stepwise walk, turn and walk-and-turn routines over the navigation agent.
/// A walk belongs to the state routine that started it: <see cref="CancelWalks"/> (called on every change
/// of state) ends the walks and turns still running, so an old walk never steers the agent or turns the
/// NPC to an old heading.
/// </summary>
public abstract class NPCMovementBase : Component
{
    public static bool ENABLE_LOGGING;

    /// <summary>The walk gives up when the agent has come no nearer to its target for this long (seconds).</summary>
    public const float StuckSeconds = 5f;
    public const float StoppingDistance = 0.05f;
    const float TurnDuration = 0.3f;

    public NavMeshAgent? m_Agent;

    int _walkEpoch;
    TweenHandle _turn;

    /// <summary>Number of walks that ended by putting the NPC on the surface point nearest an unreachable target.</summary>
    public int UnreachableCount { get; private set; }

    /// <summary>Ends every walk and turn started so far.</summary>
    protected void CancelWalks()
    {
        _walkEpoch++;
        _turn.Kill();
        _turn = default;
    }

    /// <summary>Walks to the position; a walk that cannot get there ends on the surface point nearest it.</summary>
    public IEnumerator MoveTo(Vector3 target) => RentWalk().Set(Walk.Mode.Move, target, default);

    void PlaceNear(NavMeshAgent agent, Vector3 target, string why)
    {
        UnreachableCount++;
        bool placed = agent.Warp(target);
        Debug.LogWarning($"[{GetType().Name}] Log Warning: {name} cannot reach {target} ({why}); " + (placed ? "placed at the nearest surface point" : "left where it stands"));
    }

    /// <summary>Turns to the rotation's heading (yaw only) over 0.3 s.</summary>
    public IEnumerator RotateTo(Quaternion rotation) => RentWalk().Set(Walk.Mode.Turn, default, rotation);

    /// <summary>The heading of a rotation in degrees, 0 to 360.</summary>
    public static float YawOf(Quaternion rotation)
    {
        float y = rotation.ToEuler().Y % 360f;
        return y < 0f ? y + 360f : y;
    }

    /// <summary>
    /// <see cref="MoveTo"/>, then <see cref="RotateTo"/>, on the frames they would take as routines of their own
    /// awaited one after the other: a part that ends after its first frame is followed one frame later.
    /// </summary>
    public IEnumerator GoTo(Vector3 position, Quaternion rotation) => RentWalk().Set(Walk.Mode.MoveThenTurn, position, rotation);

    public IEnumerator GoTo(Transform? target) => target == null ? Walk.Nothing : GoTo(target.position, target.rotation);

    // Walks start several times a minute per person: their step objects come back once no routine holds them.
    // The stack is this person's own: a copy of the object (which shares reference fields) makes its own.
    Stack<Walk>? _spareWalks;
    int _spareWalksOf;

    Stack<Walk> SpareWalks
    {
        get
        {
            if (_spareWalks is null || _spareWalksOf != GetInstanceID()) { _spareWalks = new Stack<Walk>(4); _spareWalksOf = GetInstanceID(); }
            return _spareWalks;
        }
    }

    Walk RentWalk() => SpareWalks.TryPop(out var w) ? w : new Walk(this);

    /// <summary>
    /// Makes the walks a change of state takes (the old state's walk is let go only at the frame's end), so the
    /// person's first walks make none. Called as the person wakes.
    /// </summary>
    protected void PrepareWalks()
    {
        var spare = SpareWalks;
        while (spare.Count < 2) spare.Push(new Walk(this));
    }

    /// <summary>One walk, turn or both, as a routine step; reused once the scheduler lets go of it.</summary>
    sealed class Walk(NPCMovementBase npc) : IReusableRoutine
    {
        public enum Mode { Move, Turn, MoveThenTurn }
        enum Step { Start, Moving, AfterMove, Turning, AfterTurn, Done }

        public static readonly IEnumerator Nothing = Array.Empty<object>().GetEnumerator();

        Mode _mode;
        Step _step;
        Vector3 _target;
        Quaternion _rotation;
        bool _busy;
        // the walk's state, as a routine's locals
        int _epoch, _moveEpoch, _turnEpoch;
        NavMeshAgent? _agent;
        bool _planned;
        float _best, _still, _t;
        TweenHandle _turn;

        public Walk Set(Mode mode, Vector3 target, Quaternion rotation)
        {
            _mode = mode; _target = target; _rotation = rotation;
            _step = Step.Start;
            _busy = true;
            _agent = null;
            _turn = default;
            return this;
        }

        public object? Current => null;

        public void Reset() => throw new NotSupportedException();

        public void Released()
        {
            if (!_busy) return;
            _busy = false;
            _agent = null;
            var spare = npc.SpareWalks;
            if (spare.Count < 4) spare.Push(this);
        }

        public bool MoveNext()
        {
            switch (_step)
            {
                case Step.Start:
                    _epoch = npc._walkEpoch;
                    if (_mode == Mode.Turn) return StartTurn();
                    if (BeginMove()) return true;
                    // the walk ended on its first step: what follows goes on at once
                    if (_mode == Mode.Move) return Finish();
                    return AfterMove();
                case Step.Moving:
                    if (MoveStep()) return true;
                    if (_mode == Mode.Move) return Finish();
                    _step = Step.AfterMove;
                    return true;   // the frame an awaiting routine would take to see the walk's end
                case Step.AfterMove:
                    return AfterMove();
                case Step.Turning:
                    _t += Time.deltaTime;
                    if (TurnStep()) return true;
                    if (_mode == Mode.Turn) return Finish();
                    _step = Step.AfterTurn;
                    return true;
                case Step.AfterTurn:
                    return Finish();
                default:
                    return false;
            }
        }

        bool Finish() { _step = Step.Done; return false; }

        bool AfterMove()
        {
            if (_epoch != npc._walkEpoch) return Finish();
            return StartTurn();
        }

        // ---- the walk

        bool BeginMove()
        {
            _moveEpoch = npc._walkEpoch;
            var agent = npc.m_Agent;
            if (agent == null) return false;
            _agent = agent;
            agent.stoppingDistance = StoppingDistance;
            _planned = agent.SetDestination(_target);
            _best = float.MaxValue;
            _still = 0f;
            _step = Step.Moving;
            return MoveStep();
        }

        /// <summary>One frame of the walk; false once it is over.</summary>
        bool MoveStep()
        {
            var agent = _agent;
            if (_moveEpoch != npc._walkEpoch || agent == null || !agent.isActiveAndEnabled) return false;
            if (!_planned || agent.pathStatus == NavMeshPathStatus.PathInvalid)
            {
                npc.PlaceNear(agent, _target, "no path");
                return false;
            }
            float left = agent.remainingDistance;
            // The agent halts at its stopping distance give or take rounding.
            if (!agent.pathPending && left <= agent.stoppingDistance + 1e-3f && agent.pathStatus == NavMeshPathStatus.PathComplete) return false;
            // A partial path is walked to its end; then the agent comes no nearer and the wait below ends it.
            var transform = npc.transform;
            float d = Vector3.Distance(transform.position, _target);
            if (d < _best - 0.01f) { _best = d; _still = 0f; }
            else
            {
                _still += Time.deltaTime;
                if (_still >= StuckSeconds)
                {
                    npc.PlaceNear(agent, _target, "no nearer for " + StuckSeconds + " s");
                    return false;
                }
            }
            var v = agent.velocity;
            var flat = new Vector3(v.X, 0f, v.Z);
            if (v.LengthSquared() > 0.01f && flat.LengthSquared() > 1e-6f)
                transform.rotation = Quaternion.Slerp(transform.rotation, VectorEx.LookRotation(flat), MathF.Min(1f, Time.deltaTime * 5f));
            return true;
        }

        // ---- the turn

        bool StartTurn()
        {
            _turnEpoch = npc._walkEpoch;
            float yaw = YawOf(_rotation);
            npc._turn.Kill();
            _turn = npc.transform.DORotateRecycled(new Vector3(0f, yaw, 0f), TurnDuration, Ease.OutSine);
            npc._turn = _turn;
            _t = 0f;
            _step = Step.Turning;
            return TurnStep();
        }

        /// <summary>The turn's check before each frame it waits; false once it is over.</summary>
        bool TurnStep()
        {
            if (_t >= TurnDuration) return false;
            if (_turnEpoch != npc._walkEpoch) { _turn.Kill(); return false; }
            return true;
        }
    }

    static void Warning(bool on) => GameplayScreen.Live?.ActiveWarning(on);

    /// <summary>A guard's walk while the HUD's warning marker shows whether the player would fail his check.</summary>
    public IEnumerator GoToWithWarning(Vector3 position, Quaternion rotation, bool enableWarningCheck)
    {
        var walk = StartCoroutine(GoTo(position, rotation));
        while (true)
        {
            if (walk.IsDone) { Warning(false); yield break; }
            if (enableWarningCheck)
            {
                Warning(!PlayerCurrentState.IsValidNow());
                var g = NPCManager.Current?.PoliceMan;
                if (g == null || g.CurrentState is not (PolicemanState.Checking or PolicemanState.Returning)) { Warning(false); yield break; }
            }
            yield return null;
        }
    }

    /// <summary>The second guard's walk and stay while the marker follows her check; ends early once lunch is free time.</summary>
    public IEnumerator GoToWithWarning(Vector3 position, Quaternion rotation, float delayAfterArrive, bool enableWarningCheck)
    {
        var walk = StartCoroutine(GoTo(position, rotation));
        while (!walk.IsDone)
        {
            if (enableWarningCheck)
            {
                Warning(!PlayerCurrentState.PoliceWomanCheckNow());
                if (DayCycleManager.Instance is { IsLunchFreeTime: true }) { Warning(false); yield break; }
            }
            yield return null;
        }
        if (delayAfterArrive <= 0f) { Warning(false); yield break; }
        float t = 0f;
        while (t < delayAfterArrive)
        {
            if (enableWarningCheck)
            {
                Warning(!PlayerCurrentState.PoliceWomanCheckNow());
                if (DayCycleManager.Instance is { IsLunchFreeTime: true }) break;
            }
            yield return null;
            t += Time.deltaTime;
        }
        Warning(false);
    }
}

/// <summary>The scene's registry of the guard, the second guard and the prisoners.</summary>
public sealed class NPCManager : SingletonMono<NPCManager>
{
    public PoliceMan? m_PoliceMan;
    public PoliceWoman? m_PoliceWoman;
    public Prisoner[] m_Prisoners = Array.Empty<Prisoner>();

    public PoliceMan? PoliceMan => m_PoliceMan;
    public PoliceWoman? PoliceWoman => m_PoliceWoman;
    public Prisoner[] Prisoners => m_Prisoners;

    /// <summary>The registry when the scene has one; never creates it (a scene without people has none).</summary>
    public static NPCManager? Current => IsNull ? FindObjectOfType<NPCManager>() : Instance;

    /// <summary>The scene's guard, or none.</summary>
    public static PoliceMan? Guard => Current is { } m && m != null && m.PoliceMan is { } g && g != null ? g : null;

    // Everyone may turn at the moment a door swings for the guard; a person's next walk turns before the last
    // one's turn is let go, and a door swings again from where it is: two turns each. A bubble pops in its
    // parts while the last hiding may still run. Made as the scene loads, so that moment makes no tween.
    protected override void Start()
    {
        int turners = FindObjectsOfType<NPCMovementBase>(true).Length + FindObjectsOfType<AutoOpenDoor>(true).Length;
        DOTween.ReserveRecycled(2 * turners, 3 * FindObjectsOfType<NPCBubbleTalk>(true).Length);
        // and the speech lines' table, built and first read now rather than at the guard's first words
        DialogueTexts.Map.TryGetValue(DialogueType.Checking, out _);
    }
}

public enum DialogueType { Checking = 0, Warning = 1, CaughtDigging = 2, CaughtOutside = 3, CaughtEscapeSigns = 4, LunchTime = 5, EscapeAlert = 6 }

/// <summary>The localization keys of the NPCs' speech lines, five per kind.</summary>
public static class DialogueTexts
{
    public static readonly IReadOnlyDictionary<DialogueType, string[]> Map = Build();

    static Dictionary<DialogueType, string[]> Build()
    {
        static string[] Keys(string stem) => Enumerable.Range(0, 5).Select(i => $"dialogue_{stem}_{i}").ToArray();
        return new Dictionary<DialogueType, string[]>
        {
            [DialogueType.Checking] = Keys("checking"),
            [DialogueType.Warning] = Keys("warning"),
            [DialogueType.CaughtDigging] = Keys("caught_digging"),
            [DialogueType.CaughtOutside] = Keys("caught_outside"),
            [DialogueType.CaughtEscapeSigns] = Keys("caught_escape_signs"),
            [DialogueType.LunchTime] = Keys("lunch_time"),
            [DialogueType.EscapeAlert] = Keys("escape_alert"),
        };
    }

    /// <summary>One of the kind's keys, uniformly; empty when the kind has none.</summary>
    public static string GetRandomLine(DialogueType type)
        => Map.TryGetValue(type, out var keys) && keys.Length > 0 ? keys[Random.Range(0, keys.Length)] : "";
}

/// <summary>Turns a world-space label to face the camera after every frame's updates.</summary>
public class BillboardToCamera : Component
{
    public Canvas? canvas;
    public bool onlyYaw = true;

    protected override void LateUpdate() => Face(transform, canvas, onlyYaw);

    internal static void Face(Transform t, Canvas? canvas, bool onlyYaw)
    {
        var cam = canvas != null && canvas.worldCamera != null ? canvas.worldCamera : Camera.main;
        if (cam == null) return;
        if (!onlyYaw) { t.forward = cam.transform.forward; return; }
        var d = t.position - cam.transform.position;
        d.Y = 0f;
        if (d.LengthSquared() > 1e-6f) t.rotation = VectorEx.LookRotation(d);
    }
}

/// <summary>A world-space label with a localized text (the trade table's and the soup counter's hints).</summary>
public sealed class BubblePlace : Component
{
    public Canvas? canvas;
    public Text? BubblePlaceText;
    public bool onlyYaw = true;

    public void Show(string keyTxt)
    {
        gameObject.SetActive(true);
        ChangeText(keyTxt);
    }

    public void Hide() => gameObject.SetActive(false);

    public void ChangeText(string keyTxt)
    {
        if (BubblePlaceText != null) BubblePlaceText.text = UIExtension.GetTextValue(keyTxt);
    }

    protected override void LateUpdate() => BillboardToCamera.Face(transform, canvas, onlyYaw);
}
