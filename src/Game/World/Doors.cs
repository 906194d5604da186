using TunnelRun.Engine;

namespace TunnelRun.Game;

public enum DoorType { PrisonerDoor = 0, PlayerDoor = 1, SteelDoor = 2 }

/// <summary>Who is who at a door: collider names and tags of the prison's people.</summary>
public static class PrisonNames
{
    public const string Policeman = "Policeman";
    public const string Policewoman = "Policewoman";
    public const string PoliceTag = "Police";
    public const string PrisonerTag = "Prisoner";
}

/// <summary>The player's cell door: the guard opens it as he arrives and shuts it as he goes, by the time of day.</summary>
public sealed class PlayerDoorTrigger : AutoOpenDoor
{
    public PoliceMan? m_PoliceMan;
    Coroutine? _endDayWait, _arrestWait;

    public override DoorType DoorType => DoorType.PlayerDoor;

    protected override void Awake()
    {
        SubscribeWhileEnabled(EventName.EndDay, OnEndDay);
        // the night's and the arrest's waits to shut, made now so the first lights out makes none
        CloseWhen.Prepare(2);
    }

    public override void OnTriggerEnter(Collider other)
    {
        if (other.name == PrisonNames.Policeman)
        {
            if (m_PoliceMan != null && m_PoliceMan.CurrentState == PolicemanState.Returning) CloseDoor(true);
            else OpenDoor(true, true);
        }
        else if (other.name == PrisonNames.Policewoman && PeopleContext.IsLunchTime) OpenDoor(false, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.name != PrisonNames.Policeman) return;
        var state = m_PoliceMan?.CurrentState;
        // Off shopping: the door stays open and passable so the player may walk out meanwhile.
        if (state == PolicemanState.Leaving && PeopleContext.State == GameState.Shopping) { ToggleAllColliders(false); return; }
        if (state == PolicemanState.Arresting) { ToggleAllColliders(false); return; }
        if (!PeopleContext.IsLunchFreeTime) CloseDoor(true);
        else if (!IsOpen) OpenDoor(false, true);
        else ToggleAllColliders(false);
    }

    void OnEndDay()
    {
        if (m_PoliceMan != null && m_PoliceMan.CurrentState is PolicemanState.Checking or PolicemanState.Trading) return;
        if (!isActiveAndEnabled) return;
        if (_endDayWait is not null) StopCoroutine(_endDayWait);
        _endDayWait = StartCoroutine(CloseWhen.Rent().Of(this, false));
    }

    /// <summary>Shuts the door once the guard's punch has landed.</summary>
    public void OnArrest()
    {
        if (!isActiveAndEnabled) return;
        if (_arrestWait is not null) StopCoroutine(_arrestWait);
        _arrestWait = StartCoroutine(CloseWhen.Rent().Of(this, true));
    }

    /// <summary>True while the door waits for the punch of an arrest.</summary>
    public bool IsWaitingForPunch => _arrestWait is { IsDone: false };

    /// <summary>
    /// Shuts the door once the player is in the cell (the day's end) or the guard's punch has landed (an
    /// arrest). A step object that serves again: the day's end comes every day.
    /// </summary>
    sealed class CloseWhen : ReusableStep<CloseWhen>
    {
        PlayerDoorTrigger _door = null!;
        bool _punch;

        public CloseWhen Of(PlayerDoorTrigger door, bool punch)
        {
            _door = door;
            _punch = punch;
            return this;
        }

        protected override bool Next()
        {
            var door = _door;
            bool due = _punch ? door.m_PoliceMan != null && door.m_PoliceMan.DonePunch : PlayerCurrentState.Current?.IsInCell ?? true;
            if (!due) return Yield(null, 0);
            door.CloseDoor(true);
            return End();
        }

        protected override void Clear() => _door = null!;
    }

    protected override void Update()
    {
        if (Input.DeveloperKeys && Input.GetKeyDown(KeyCode.Tab))
        {
            OpenDoor(false, true);
            EventBus.Emit(EventName.StartShopping);
        }
    }
}

/// <summary>A prisoner's cell door: the second guard opens it at lunch; he shuts it behind him at other times.</summary>
public sealed class PrisonerDoorTrigger : AutoOpenDoor
{
    public Prisoner? m_PrisonerInCell;
    public override DoorType DoorType => DoorType.PrisonerDoor;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.name != PrisonNames.Policewoman) return;
        if (m_PrisonerInCell != null) m_PrisonerInCell.IsDoorOpened = true;
        OpenDoor(true, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PrisonNames.PrisonerTag) || PeopleContext.IsLunchTime) return;
        if (m_PrisonerInCell == null || other.name != m_PrisonerInCell.name) return;
        m_PrisonerInCell.IsDoorOpened = false;
        CloseDoor(true);
    }
}

/// <summary>A steel door of the block: opens for the guards, shuts behind them outside lunch.</summary>
public sealed class SteelDoorTrigger : AutoOpenDoor
{
    public override DoorType DoorType => DoorType.SteelDoor;

    public override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PrisonNames.PoliceTag)) OpenDoor(false, true);
    }

    public override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PrisonNames.PoliceTag) && !PeopleContext.IsLunchTime) CloseDoor(true);
    }
}

/// <summary>Knocking on the player's cell door calls the guard.</summary>
public sealed class PlayerDoorInteraction : InteractableObject
{
    public PlayerDoorTrigger? m_PlayerDoor;
    public override InteractionObjectType interactionObjectType => InteractionObjectType.Door;

    public override bool IsInteractable()
        => !PeopleContext.IsLunchTime && PeopleContext.State is not (GameState.WardenCheck or GameState.WardenReturn);

    public override void OnInteract()
    {
        base.OnInteract();
        var gm = PeopleContext.Gm;
        var state = gm?.GameState;
        if (state == GameState.EndDay) { WorldGame.Toast("cannot_call_end_of_day"); return; }
        if (TutorialManager.TutorialIndex <= 24) { WorldGame.Toast("need_complete_tutorial"); return; }
        FirebaseLogger.LogEvent(LogFirebaseEvent.call_guard);
        PeopleContext.Sfx("KnockDoor");
        if (state == GameState.Free)
        {
            gm!.SwitchWardenCheckState();
            EventBus.Emit(EventName.HideNotify);
        }
        else if (state is GameState.Shopping or GameState.EndLunch)
        {
            EventBus.Emit(EventName.HideNotify);
            gm!.StopTimeAndSwitchTo(GameState.WardenReturn);
            (m_PlayerDoor?.m_PoliceMan ?? NPCManager.Current?.PoliceMan)?.ChangeState(PolicemanState.Returning);
        }
        if (TutorialManager.TutorialIndex == 25)
        {
            TutorialManager.TutorialIndex = 26;
            TutorialManager.Instance?.UpdateTutorial(true, true, true);
        }
    }
}

/// <summary>A decorative door that opens from a given day on.</summary>
public sealed class DecorDoorInteraction : InteractableObject
{
    public AutoOpenDoor? autoOpenDoor;
    public Collider? triggerCollider;
    public int dayOpenDoor = 1000;
    public override InteractionObjectType interactionObjectType => InteractionObjectType.WareHouseDoor;

    public override bool IsInteractable() => true;

    public override void OnInteract()
    {
        base.OnInteract();
        int day = DayCycleManager.Instance?.CurrentDay ?? 1;
        if (day >= dayOpenDoor)
        {
            if (autoOpenDoor != null && !autoOpenDoor.IsOpen) autoOpenDoor.OpenDoor(false, true);
            if (triggerCollider != null) triggerCollider.enabled = false;
        }
        else WorldGame.Toast("coming_soon");
    }
}
