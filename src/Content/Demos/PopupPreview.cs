/*
 * Keeps a table of preview names, languages and opening actions, and registers a scene for each. A
 * scene builds the caller's base, sets the language, installs the HUD and adds a driver that holds
 * the entry's action. The driver runs that action once, on its twentieth late update, when the
 * managers the actions look up have had time to start. Actions either show a popup through the
 * canvas or emit an event, and some first set game state that the popup is to be seen with.
 */
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.Content;

/// <summary>
/// Preview scenes of the popups and HUD widgets over a given scene, for screenshots and layout
/// checks: each opens one screen in a set state once the scene has started.
/// </summary>
public static class PopupPreview
{
    /// <summary>
    /// The fifteen entries take 160 to 174 in table order, so adding one anywhere but the end moves
    /// the indices after it.
    /// </summary>
    public const int FirstIndex = 160;

    static readonly (string name, string lang, Action open)[] s_scenes =
    {
        ("shop", "default", () => Canvas()?.Show<ShopPopup>()),
        ("energy", "default", () => { DataManager.Instance?.UpdateCurrency(eResourceType.Energy, 12); Canvas()?.Show<BuyEnergyPopup>(); }),
        ("revive0", "default", () => Revive(true, HandState.Free, 0, false)),
        ("revive1", "default", () => Revive(false, HandState.Tool, 0, true)),
        ("revive2", "default", () => Revive(true, HandState.Tool, 0, true)),
        ("revive3", "default", () => Revive(true, HandState.Free, 2, true)),
        ("settings", "default", () => Canvas()?.Show<SettingPopup>()),
        ("settings_ar", "ar", () => Canvas()?.Show<SettingPopup>()),
        ("notice", "default", () => EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.WardenCheck, 44.5f, "guard_return_in"))),
        ("notice_lunch", "default", () => EventBus.Emit(EventName.ShowNotify, new DataNotify(GameState.Lunch, 30f, "lunch_break_in"))),
        ("tab_bubble", "default", TabAndBubble),
        ("letter", "default", () => Canvas()?.Show<LettersPopup>()?.SetTextShowFollowDay(3)),
        ("sleep", "default", () => Canvas()?.Show<SleepPopup>()?.ShowSleepLoading(null, null)),
        ("tutorial", "default", () => Canvas()?.Show<TutorialLunch>()),
        ("reward", "default", () => Canvas()?.Show<RewardPopup>()?.ShowReward(
            RemoteConfigure.RewardsCompleteTutorial, "complete_tutorial_title", "complete_tutorial_description", null, null)),
    };

    /// <summary>
    /// The prefix has to stay the same as the one in Register, or these names would no longer match
    /// the registered scenes.
    /// </summary>
    public static IEnumerable<string> Names => s_scenes.Select(s => "preview_" + s.name);

    /// <summary>
    /// Looked up at each call, because the table is built before any scene has created the canvas.
    /// </summary>
    static CanvasManager? Canvas() => CanvasManager.Instance;

    /// <summary>
    /// Puts the player's state in place before showing the popup. The "revive3" entry, for example,
    /// gives a closed rug, a free hand, a mound of 2 and a player inside the cell.
    /// </summary>
    static void Revive(bool rugClosed, HandState hand, int mound, bool inCell)
    {
        var prog = SaveManager.Instance?.Progression;
        // Without saved progress there is nothing to set, so no popup is shown.
        if (prog is null) return;
        prog.isRugClose = rugClosed; prog.handState = hand; prog.hitCountRaise = mound;
        if (PlayerHandle.Instance is { } h && h != null) h.HandState = hand;
        // Uses the current state component if there is one and otherwise creates it, so the cell
        // flag always has a holder.
        var state = PlayerCurrentState.Current ?? new GameObject("PlayerCurrentState").AddComponent<PlayerCurrentState>();
        state.IsInCell = inCell;
        Canvas()?.Show<RevivePopup>();
    }

    static void TabAndBubble()
    {
        EventBus.Emit(EventName.ShowTabList, new MissionTabList.MissionTabListDataNotify("mission_dig5_meters", 2));
        // The tab list has been sent by now; only the bubble is left out when the gameplay screen
        // or its bubble is missing.
        if (!GameplayScreen.IsInstanceValid() || GameplayScreen.Instance!.bubbleChatUI is not { } bubble) return;
        // Set before Show, so the bubble starts from the first dialogue whatever was saved.
        PlayerPrefsUtil.currentDialogueBossIndex = 0;
        bubble.Show();
    }

    public static void Register(Action<Scene> baseScene)
    {
        for (int i = 0; i < s_scenes.Length; i++)
        {
            var (name, lang, open) = s_scenes[i];
            SceneManager.Register(FirstIndex + i, "preview_" + name, scene =>
            {
                baseScene(scene);
                MutilLanguage.Instance.setLang(lang);
                GameUiTemplates.InstallHud();
                new GameObject("PopupPreview").AddComponent<Driver>().open = open;
            });
        }
    }

    sealed class Driver : Component
    {
        public Action? open;
        int _frames;

        protected override void LateUpdate()
        {
            // Equality with 20 makes this a single run; later frames only count on.
            if (++_frames != 20) return;
            // A fresh data folder starts with the welcome page; the preview shows its own screen instead.
            CanvasManager.Instance?.Hide<WelcomePopup>();
            open?.Invoke();
        }
    }
}
