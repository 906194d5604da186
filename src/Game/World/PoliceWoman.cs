using System.Globalization;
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
    /// <summary>Steps of her tours as they happen (developer overlay, tests).</summary>
    public readonly List<string> Steps = new(64);

    protected override void OnEnable() => EventBus.Subscribe(GameManager.EvStartLunch, OnStartLunch);
    protected override void OnDisable()
    {
        EventBus.Unsubscribe(GameManager.EvStartLunch, OnStartLunch);
        IsOpenningDoors = false;
    }

    protected override void Start()
    {
        // the first lunch opens its tutorial by itself: made now rather than in the tour's frame
        if (!PlayerPrefsUtil.IsShowTutorialFirstLunch) CanvasManager.Instance?.Prewarm<TutorialLunch>();
        _doorSteps = new string[m_PrisonerDoorPositions.Count];
        for (int i = 0; i < _doorSteps.Length; i++) _doorSteps[i] = "door " + i.ToString(CultureInfo.InvariantCulture);
    }

    string[] _doorSteps = Array.Empty<string>();
    // a wait only holds its length: one of each serves every tour
    static readonly WaitForSeconds s_lunchDelay = new(WaitForLunchDelay), s_atDoor = new(0.5f), s_afterCheck = new(2f);

    void OnStartLunch()
    {
        // One tour at a time on one agent: a second bell during the tour is not a second tour.
        if (IsOnTour || !isActiveAndEnabled) return;
        _tour = StartCoroutine(LunchTour());
    }

    protected override void Update()
    {
        if (!Input.DeveloperKeys) return;
        if (Input.GetKeyDown(KeyCode.Z)) DayCycleManager.Instance?.SetClock(11, 0);
        if (Input.GetKeyDown(KeyCode.X)) EventBus.Emit(GameManager.EvEndDay);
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

    IEnumerator LunchTour()
    {
        if (PrisonPeople.State == GameState.WaitForLunch)
        {
            Step("wait");
            yield return s_lunchDelay;
        }
        Step("start");
        EventBus.Emit(GameManager.EvPrisonerWaitDoorOpen);
        yield return GoTo(m_AudioPosition);
        IsOpenningDoors = true;
        for (int i = 0; i < m_PrisonerDoorPositions.Count; i++)
        {
            Step(i < _doorSteps.Length ? _doorSteps[i] : "door " + i.ToString(CultureInfo.InvariantCulture));
            yield return GoTo(m_PrisonerDoorPositions[i]);
            yield return s_atDoor;
        }
        Step("player door");
        yield return GoTo(m_PlayerDoorPosition);
        if (PlayerCurrentState.PoliceWomanCheckNow())
        {
            Step("passed");
            if (!PlayerPrefsUtil.IsShowTutorialFirstLunch) PopupDirectory.Show("TutorialLunch");
            Say(DialogueType.LunchTime);
        }
        else
        {
            Step("caught");
            Say(DialogueType.EscapeAlert);
            PrisonPeople.Gm?.OnPrisonerArrested();
            if (m_Head != null) GameSeams.WorldFlow.RotateToTarget(m_Head.position, 0f, null);
        }
        yield return s_afterCheck;
        IsOpenningDoors = false;
        Step("back");
        yield return GoTo(m_BasePosition);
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
