using System.Collections;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The second guard: at lunch she walks the cell block past every prisoner's door and then the
/// player's (the door triggers open them), checks the player on the way out and goes back to her post.
/// </summary>
public sealed class PoliceWoman : NPCMovementBase
{
    public const float WaitForLunchDelay = 20f;

    public PoliceWomanAnimationController? m_Animation;
    public Transform? m_BasePosition;
    public Transform? m_AudioPosition;
    public Transform? m_Head;
    public List<Transform> m_PrisonerDoorPositions = new();
    public Transform? m_PlayerDoorPosition;
    public NPCBubbleTalk? bubbleTalk;
    public bool IsOpenningDoors;

    Coroutine? _tour;

    public PoliceWomanAnimationController? Animation => m_Animation;
    /// <summary>True while her lunch tour runs.</summary>
    public bool IsOnTour => _tour is { IsDone: false };
    /// <summary>Steps of her latest tour as they happen (developer overlay, tests); a new tour starts it afresh.</summary>
    public readonly List<string> Steps = new(64);

    protected override void Awake() => SubscribeWhileEnabled(EventName.StartLunch, OnStartLunch);
    protected override void OnDisable() => IsOpenningDoors = false;

    // the first lunch opens its tutorial by itself and her tour names its doors: made now rather than in the tour's frames
    protected override void Start()
    {
        if (!PlayerPrefsUtil.IsShowTutorialFirstLunch) CanvasManager.Instance?.Prewarm<TutorialLunch>();
        for (int i = 0; i < m_PrisonerDoorPositions.Count; i++) DoorStep(i);
    }

    void OnStartLunch()
    {
        // One tour at a time on one agent: a second bell during the tour is not a second tour.
        if (IsOnTour || !isActiveAndEnabled) return;
        // a tour a day: the list would grow without end
        Steps.Clear();
        _tour = StartCoroutine(LunchTour.Rent().Of(this));
    }

    protected override void Update()
    {
        if (!Input.DeveloperKeys) return;
        if (Input.GetKeyDown(KeyCode.Z)) DayCycleManager.Instance?.SetClock(11, 0);
        if (Input.GetKeyDown(KeyCode.X)) EventBus.Emit(EventName.EndDay);
    }

    void Step(string s)
    {
        Steps.Add(s);
        if (ENABLE_LOGGING) Debug.Log("[PoliceWoman] Log: " + s);
    }

    void Say(DialogueType type)
    {
        if (bubbleTalk != null) bubbleTalk.RestartRoutine(bubbleTalk.ShowBubbleRoutine(DialogueTexts.GetRandomLine(type), 2f));
    }

    // the names of the door steps, made once: her tour runs every day
    readonly List<string> _doorSteps = new(8);

    string DoorStep(int i)
    {
        while (_doorSteps.Count <= i) _doorSteps.Add("door " + _doorSteps.Count);
        return _doorSteps[i];
    }

    /// <summary>Her lunch tour, a step object that serves again the next day.</summary>
    sealed class LunchTour : ReusableStep<LunchTour>
    {
        PoliceWoman _p = null!;
        int _door;
        readonly WaitForSeconds _wait = new(0f);

        public LunchTour Of(PoliceWoman p) { _p = p; return this; }

        bool Wait(float seconds, int resumeAt)
        {
            _wait.Seconds = seconds;
            return Yield(_wait, resumeAt);
        }

        protected override bool Next()
        {
            var p = _p;
            switch (Step)
            {
                case 0:
                    if (PeopleContext.State == GameState.WaitForLunch)
                    {
                        p.Step("wait");
                        return Wait(WaitForLunchDelay, 1);
                    }
                    goto case 1;
                case 1:
                    p.Step("start");
                    EventBus.Emit(EventName.PrisonerWaitDoorOpen);
                    return Yield(p.GoTo(p.m_AudioPosition), 2);
                case 2:
                    p.IsOpenningDoors = true;
                    _door = 0;
                    return NextDoor(p);
                case 3:
                    return Wait(0.5f, 4);
                case 4:
                    _door++;
                    return NextDoor(p);
                case 5:
                    if (PlayerCurrentState.PoliceWomanCheckNow())
                    {
                        p.Step("passed");
                        if (!PlayerPrefsUtil.IsShowTutorialFirstLunch) PopupDirectory.Show("TutorialLunch");
                        p.Say(DialogueType.LunchTime);
                    }
                    else
                    {
                        p.Step("caught");
                        p.Say(DialogueType.EscapeAlert);
                        PeopleContext.Gm?.OnPrisonerArrested();
                        if (p.m_Head != null) PlayerInteraction.TurnPlayerTo(p.m_Head.position, 0f, null);
                    }
                    return Wait(2f, 6);
                case 6:
                    p.IsOpenningDoors = false;
                    p.Step("back");
                    return Yield(p.GoTo(p.m_BasePosition), 7);
                default:
                    return End();
            }
        }

        bool NextDoor(PoliceWoman p)
        {
            if (_door < p.m_PrisonerDoorPositions.Count)
            {
                p.Step(p.DoorStep(_door));
                return Yield(p.GoTo(p.m_PrisonerDoorPositions[_door]), 3);
            }
            p.Step("player door");
            return Yield(p.GoTo(p.m_PlayerDoorPosition), 5);
        }

        protected override void Clear() => _p = null!;
    }
}

/// <summary>Feeds the second guard's walking speed to her animator.</summary>
public sealed class PoliceWomanAnimationController : Component
{
    public NavMeshAgent? m_Agent;
    public Animator? m_Animator;

    protected override void Update()
    {
        if (m_Animator != null && m_Agent != null) m_Animator.SetFloat("Speed", m_Agent.velocity.Length());
    }
}
