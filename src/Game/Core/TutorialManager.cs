using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>One guided tutorial step set in the scene.</summary>
public sealed class TutorialConfig
{
    public int id;
    public Transform? target;
    public string description = "";
    public Vector3 positionModify = Vector3.UnitY;
    public Vector3 positionModifyTarget = Vector3.Zero;
}

/// <summary>
/// The tutorial step and the few calls the game flow and the world make on it. The guidance itself
/// (hand, bubble, path arrow, outline, mission tab text) is not drawn here: this component keeps
/// the step, finds the step's configuration and feeds mission progress once the tutorial is done.
/// </summary>
public class TutorialManager : Component
{
    public const string KeyTutorial = "cf_tutorial";
    public const string KeyMovementTutorial = "cf_movement_tutorial";
    public const int DefaultStep = 9;
    public const int LastStep = 28;

    public static TutorialManager? Instance { get; private set; }

    static TutorialManager() { World.WorldReset += () => Instance = null; }

    /// <summary>The step; a set logs tutorial_step_x and stores it. Callers follow a set with <see cref="UpdateTutorial"/>.</summary>
    public static int TutorialIndex
    {
        get => PlayerPrefs.GetInt(KeyTutorial, DefaultStep);
        set
        {
            FirebaseLogger.LogEvent(LogFirebaseEvent.tutorial_step_x, value);
            PlayerPrefs.SetInt(KeyTutorial, value);
        }
    }

    public static int TutorialMovement
    {
        get => PlayerPrefs.GetInt(KeyMovementTutorial, 0);
        set => PlayerPrefs.SetInt(KeyMovementTutorial, value);
    }

    public TutorialConfig[] tutorialConfigs = Array.Empty<TutorialConfig>();
    public TutorialConfig? CurrentTutorial { get; private set; }
    public int currentIndexShowArrow = 2;

    /// <summary>Where the hand was last shown (<see cref="ShowArrowOnTarget"/>), with its index; none when hidden.</summary>
    public (Vector3 position, int index)? ShownArrow { get; private set; }

    /// <summary>Number of <see cref="UpdateTutorial"/> calls (developer overlay, tests).</summary>
    public int UpdateCount { get; private set; }

    public bool IsCompletedTutorial => TutorialIndex > LastStep;

    protected override void Awake() => Instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Re-reads the step and takes its configuration; past the last step the guidance is hidden.</summary>
    public void UpdateTutorial(bool isRotate = true, bool isShowArrowTarget = true, bool isHighlight = true, Transform? target = null)
    {
        UpdateCount++;
        int step = TutorialIndex;
        CurrentTutorial = null;
        foreach (var c in tutorialConfigs)
            if (c is not null && c.id == step) { CurrentTutorial = c; break; }
        if (CurrentTutorial is not null && target is not null) CurrentTutorial.target = target;
        if (step > currentIndexShowArrow) ShownArrow = null;
        if (IsCompletedTutorial)
        {
            ShownArrow = null;
            CheckMissionTabList();
        }
    }

    /// <summary>True when the tutorial is done or the step is close enough to <paramref name="targetId"/>.</summary>
    public bool IsValidCurrentTutorial(int targetId)
    {
        if (IsCompletedTutorial || targetId - TutorialIndex < 2) return true;
        var key = CurrentTutorial?.description ?? "";
        GameSeams.Ui.ShowNotify("you_need_x", TextCap.None, TextFormat.F_String, GameSeams.Ui.GetTextValue(key).Replace("{0}/", ""));
        return false;
    }

    /// <summary>Mission progress counts only once the tutorial is complete.</summary>
    public void AddProgress(TaskID taskID, int delta = 1)
    {
        if (!IsCompletedTutorial) return;
        SaveManager.Instance?.AddProgress(taskID, delta);
        CheckMissionTabList();
    }

    /// <summary>After the tutorial the HUD's mission tab shows the active mission (drawn by the UI).</summary>
    public void CheckMissionTabList() { }

    public void ShowArrowOnTarget(Vector3 position, int index)
    {
        currentIndexShowArrow = index;
        ShownArrow = (position, index);
    }

    /// <summary>The outline moves from one target to another (none: nothing lit); recorded until the tutorial view is built.</summary>
    public void UpdateNewAdaptiveHighlight(Transform? from, Transform? to) => AdaptiveHighlights.Add((from, to));

    public readonly List<(Transform? from, Transform? to)> AdaptiveHighlights = new();

    public void HideLineArrowWithFade() { }
    public void HideLineArrow() { }
    public void DisableTutorial() => CurrentTutorial = null;
}
