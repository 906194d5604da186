/*
 * Runs the boss's job chain and paces his idle animation. The chain's state is two saved numbers:
 * BossDataID, the index of the current job, and BossStep, 0 while that job is still to be offered
 * and 1 once it has been named. The holding callbacks only show or hide a bubble for that state;
 * OnInteract advances it, handing in, paying and offering the next job in one tap, then saving.
 * While CheckFirstInteractBoss is 0, taps go to the introduction and no job changes.
 */
using System.Globalization;
using TunnelRun.Engine;
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The boss in the canteen: at lunch he gives a chain of jobs, each asking for one dug item and
/// paying money. The first meeting runs his introduction on the HUD.
/// </summary>
public sealed class BossInteract : InteractableObject
{
    public const string TalkState = "Boss_Tuongtac_talk", PointState = "Boss_Chitay";

    public BossAnimationController? BossAnimationController;
    public Transform? posTargetLookAt;
    public NPCBubbleTalk? bubbleTalk;
    public bool isBubbleShowing;
    public string hexColor = "#00a2ffff";
    /// <summary>
    /// Set once this object has started the introduction, so further taps signal the open talk
    /// instead of starting it again.
    /// </summary>
    public bool _interactCheckBubble;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Boss;

    public override bool IsInteractable() => PeopleContext.IsLunchTime;

    protected override void Awake() => SubscribeWhileEnabled(EventName.BossBubbleAnim, playAnimTalk);

    public void playAnimTalk() => BossAnimationController?.PlayAnim(TalkState);

    static SaveManager? Save => SaveManager.Instance;

    /// <summary>The job's price, coloured, in its shortest decimal form.</summary>
    public string PriceText(BossData job)
        => string.Format(CultureInfo.InvariantCulture, "<color={0}>${1}</color>", hexColor, job.priceMoney.ToString(CultureInfo.InvariantCulture));

    /// <summary>
    /// Null when there is no save, no job list or the index is outside the list; ShowStartBubble
    /// then hides the bubble.
    /// </summary>
    BossData? CurrentJob()
    {
        var save = Save;
        var jobs = save?.BossDataSO?.BossDatas;
        if (save == null || jobs is null) return null;
        int i = save.Progression.BossDataID;
        return i >= 0 && i < jobs.Count ? jobs[i] : null;
    }

    public override void OnHoldingEnter()
    {
        base.OnHoldingEnter();
        // The flag stops a repeated enter from reopening the bubble; OnHoldingExit clears it.
        if (isBubbleShowing) return;
        isBubbleShowing = true;
        ShowStartBubble();
    }

    public override void OnHoldingExit()
    {
        base.OnHoldingExit();
        isBubbleShowing = false;
        bubbleTalk?.HideBubble();
    }

    public void ShowStartBubble()
    {
        var job = CurrentJob();
        if (job is null)
        {
            bubbleTalk?.HideBubble();
            return;
        }
        // At step 0 only the pay is quoted; the item is named from step 1 on.
        if (Save!.Progression.BossStep == 0)
        {
            var price = PriceText(job);
            bubbleTalk?.ShowBubbleNotTimeCountDown("boss_mission_des_x", StateCapText.None, FormatText.F_String,
                "I have job for you. I will pay you " + price + ". Interested?", price, false);
        }
        else ShowJob(job);
    }

    /// <summary>
    /// The job's description is a text key, filled with the item name and the price. A missing
    /// translation falls back to the plain name, and an item id without data gives an empty one.
    /// </summary>
    void ShowJob(BossData job)
    {
        var items = LoadResourcesController.Instance?.LoadItemData() ?? DataManager.Instance?.DataItem;
        var name = items?.GetItemDataByID(job.IdItem)?.name ?? "";
        var localized = UIExtension.GetTextValue(name, StateCapText.None, FormatText.None, name);
        if (string.IsNullOrEmpty(localized)) localized = name;
        var price = PriceText(job);
        bubbleTalk?.ShowBubbleNotTimeCountDown(job.Description, StateCapText.None, FormatText.F_String,
            "I have a job: bring me " + name + ". I'll pay " + price + ".", new object?[] { localized, price }, job.IconItem);
    }

    public override void OnInteract()
    {
        base.OnInteract();
        var save = Save;
        var jobs = save?.BossDataSO?.BossDatas;
        if (save == null || jobs is null) return;
        var p = save.Progression;
        if (p.BossDataID >= jobs.Count)
        {
            WorldGame.Toast("boss_no_more_jods");
            return;
        }
        var job = jobs[p.BossDataID];
        if (PlayerPrefsUtil.CheckFirstInteractBoss == 0)
        {
            if (_interactCheckBubble)
            {
                EventBus.Emit(EventName.BossInteractBubbleDual);
                return;
            }
            AudioManager.Instance?.PlaySFX("MeetBoss", 1f);
            var fpc = PlayerInteraction.Instance?.FirstPersonController;
            if (fpc != null)
            {
                if (posTargetLookAt != null) fpc.RotateToTarget(posTargetLookAt.position, 0f, null);
                // Player control is turned off for the talk, and this class does not turn it back
                // on.
                fpc.enabled = false;
            }
            if (GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.bubbleChatUI?.Show();
            _interactCheckBubble = true;
            return;
        }
        BossAnimationController?.PlayAnim(PointState);
        // Without the item the step stays 1 and the same job stands. With it, BossDataID goes up
        // and BossStep returns to 0, which also lets the offer below run in the same tap. Of 3
        // jobs, handing in index 2 gives 3: no offer follows, and the next tap gets the toast
        // above.
        if (p.BossStep == 1)
        {
            var dm = DataManager.Instance;
            if (dm != null && dm.HasItemInInventory(job.IdItem))
            {
                dm.RemoveOneItemFromInventory(job.IdItem);
                p.BossDataID += 1;
                p.BossStep = 0;
                bubbleTalk?.HideBubble();
                dm.AddMoney((int)job.priceMoney);
                EventBus.Emit(EventName.DeActiveStarBoss);
                FirebaseLogger.LogEvent(LogFirebaseEvent.boss_complete_mission);
            }
            else WorldGame.Toast("required_item_not_mined");
        }
        // A job handed in is followed at once by the next one's offer; the bubble names the job now
        // current, not the one just paid, and after the last job there is nothing to offer.
        if (p.BossStep == 0 && p.BossDataID < jobs.Count)
        {
            ShowJob(jobs[p.BossDataID]);
            p.BossStep = 1;
        }
        // Covers hand-in and offer together; the early returns above have changed no progression.
        save.SaveProgression();
    }
}

/// <summary>The boss's animator: idles a random number of loops between his gestures (animation events).</summary>
public sealed class BossAnimationController : Component
{
    public const string InteractTrigger = "Interact";

    public Animator? m_Animator;
    public int m_LoopCountNeeded;
    public int m_CurrentLoopCount;

    /// <summary>
    /// With 12 loops needed, twelve calls count up and the thirteenth fires the trigger. The count
    /// then stays at the limit, so each further call fires again until ResetLoopCount starts a new
    /// round.
    /// </summary>
    public void StartIdle()
    {
        if (m_CurrentLoopCount >= m_LoopCountNeeded) m_Animator?.SetTrigger(InteractTrigger);
        else m_CurrentLoopCount++;
    }

    public void ResetLoopCount()
    {
        m_CurrentLoopCount = 0;
        m_LoopCountNeeded = TunnelRun.Engine.Random.Range(10, 15);
    }

    public void PlayAnim(string name) => m_Animator?.Play(name);
}
