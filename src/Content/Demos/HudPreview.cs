using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Sdk;

namespace TunnelRun.Content;

/// <summary>
/// Preview scenes of the HUD over a given scene, one per language, with every element shown
/// (interaction buttons, hint, depth, climb-out, warning, toast) for screenshots and layout checks.
/// </summary>
public static class HudPreview
{
    public const int FirstIndex = 120;
    public static readonly (string name, string lang)[] Scenes = { ("hud", "default"), ("hud_ar", "ar"), ("hud_ja", "ja"), ("hud_ru", "ru"), ("hud_de", "de"), ("hud_th", "th") };

    public static void Register(Action<Scene> baseScene)
    {
        for (int i = 0; i < Scenes.Length; i++)
        {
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

    sealed class Driver : Component
    {
        int _frames;

        protected override void LateUpdate()
        {
            if (_frames == 3) DigTunnel();
            if (_frames == 8) StandInTheTunnel();
            // The world clears the hint whenever the crosshair rests on nothing; keep one on show.
            if (_frames > 20 && GameplayScreen.IsInstanceValid()) GameplayScreen.Instance!.SetInteractionText("txt_interaction5", "#FFFFFF");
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

        // Below ground the depth and the climb-out show: a tunnel slopes down from the cell floor and
        // the player stands at its end, about 4 m down, facing back up toward the cell.
        static void DigTunnel()
        {
            if (GameManager.Current is not { } gm) return;
            const float floor = GameTerrainDefaults.SurfaceWorldHeight;
            for (int i = 0; i < 16; i++)
                gm.OnDigAction(new Vector3(0f, floor - 0.4f - i * 0.2f, -0.1f + i * 0.35f), BrushType.Sphere, ActionType.Dig, Math.Min(3, i / 4), 6f, 1.6f);
        }

        static void StandInTheTunnel()
        {
            if (PlayerInteraction.Instance is not { } pi || pi == null) return;
            pi.GetComponent<FirstPersonController>()?.TeleportTo(new Vector3(0f, GameTerrainDefaults.SurfaceWorldHeight - 3.4f, 4.4f), VectorEx.Euler(0f, 180f, 0f));
        }

        void Toast()
        {
            var item = UIExtension.GetTextValue("item_name_10013", StateCapText.None, FormatText.None, "");
            CanvasManager.Instance?.floatNotify?.ShowNotify("pick_up_item_x", StateCapText.None, FormatText.F_String, item, "");
        }
    }
}
