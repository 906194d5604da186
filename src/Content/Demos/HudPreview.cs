/*
 * Registers one scene per entry of a name and language table; each builds the caller's base scene,
 * sets the language, installs the HUD and adds a driver component. The driver's Start puts a
 * wrapper round the current HUD world so that the depth reads as -3. It then counts frames and on
 * the twentieth sets the money, raises the buttons and the warning and starts a repeating toast,
 * through the event bus and the HUD's own instance.
 */
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.Content;

/// <summary>
/// Preview scenes of the HUD over a given scene, one per language, with every element shown
/// (interaction buttons, hint, depth, warning, toast) for screenshots and layout checks.
/// </summary>
public static class HudPreview
{
    public const int FirstIndex = 120;
    public static readonly (string name, string lang)[] Scenes = { ("hud", "default"), ("hud_ar", "ar"), ("hud_ja", "ja"), ("hud_ru", "ru"), ("hud_de", "de"), ("hud_th", "th") };

    public static void Register(Action<Scene> baseScene)
    {
        // The position in Scenes decides the index, from 120 for "hud" to 125 for "hud_th", so an
        // entry inserted in the middle moves the later ones.
        for (int i = 0; i < Scenes.Length; i++)
        {
            // Declared inside the loop, so each lambda keeps its own pair for when its scene is
            // built.
            var (name, lang) = Scenes[i];
            SceneManager.Register(FirstIndex + i, name, scene =>
            {
                baseScene(scene);
                MutilLanguage.Instance.setLang(lang);
                GameUiTemplates.InstallHud();
                new GameObject("HudPreview").AddComponent<Driver>();
            });
        }
    }

    /// <summary>The player's own services, standing below ground so the depth and climb-out show.</summary>
    sealed class BelowGround(IHudWorld inner) : IHudWorld
    {
        /// <summary>
        /// This fixed depth and the empty ClearRope are what the wrapper changes; the other members
        /// pass straight to the inner world.
        /// </summary>
        public int DepthDig() => -3;
        public void ClearRope() { }
        public void Jump() => inner.Jump();
        public void HandleDigging(bool autoDig) => inner.HandleDigging(autoDig);
        public bool PlayerJumpOutHole(Action onDone) => inner.PlayerJumpOutHole(onDone);
        public bool IsClimbing => inner.IsClimbing;
        public void DrillPlay() => inner.DrillPlay();
        public void DrillStop() => inner.DrillStop();
        public void OnChangeTool(int id) => inner.OnChangeTool(id);
        public eToolType CurrentToolType => inner.CurrentToolType;
    }

    sealed class Driver : Component
    {
        int _frames;

        /// <summary>
        /// The right side is read first, so the wrapper holds the world that was current and can
        /// forward to it.
        /// </summary>
        protected override void Start() => GameUiServices.World = new BelowGround(GameUiServices.World);

        protected override void LateUpdate()
        {
            // The world clears the hint whenever the crosshair rests on nothing; keep one on show.
            if (_frames > 20 && GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.SetInteractionText("txt_interaction5", "#FFFFFF");
            // The hint test above sees the count before this increment, so the hint is first set
            // below on call 20 and refreshed from call 22 on.
            if (++_frames != 20) return;
            DataManager.Instance?.SetMoney(1250);
            EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.DigTool));
            EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(PlayerInteractionType.Accept, DetailInteractionType.None));
            EventBus.Emit(EventName.ShowButtonInteract, new PlayerInteractionData(PlayerInteractionType.Cancel, DetailInteractionType.None));
            if (GameplayScreen.IsInstanceValid())
            {
                var hud = GameplayScreen.Instance!;
                hud.SetInteractionText("txt_interaction5", "#FFFFFF");
                hud.ActiveWarning(true);
            }
            InvokeRepeating(Toast, 0f, 1.5f);
        }

        void Toast()
        {
            var item = UIExtension.GetTextValue("item_name_10013", StateCapText.None, FormatText.None, "");
            CanvasManager.Instance?.floatNotify?.ShowNotify("pick_up_item_x", StateCapText.None, FormatText.F_String, item, "");
        }
    }
}
