using System.Numerics;
using Terravex;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with a scripted player, for screenshots and for showing the game without input:
/// "demo-dig" takes the shovel and digs at the rug's spot; "demo-tunnel" digs a tunnel down,
/// walks into it and hangs a lamp; "demo-offline" starts the app without a network, so the
/// connection check shows its popup after the splash. Started with --scene NAME; each uses a throwaway data folder.
/// </summary>
public static class DemoScenes
{
    public const string Dig = "demo-dig";
    public const string Tunnel = "demo-tunnel";
    public const string Offline = "demo-offline";

    public static void Register()
    {
        SceneManager.Register(80, Dig, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<DigDemo>(); });
        SceneManager.Register(81, Tunnel, s => { PrisonScene.Build(s); new GameObject("Demo").AddComponent<TunnelDemo>(); });
        SceneManager.Register(82, Offline, s =>
        {
            SdkContent.BuildBootScene(s);
            // on the root, which outlives the boot scene
            GameObject.Find(SdkContent.RootName)!.AddComponent<OfflineDemo>();
        });
        VoxelToolsScene.Register();
        MinigameDemos.Register();
        YardGameDemos.Register();
    }

    internal abstract class Demo : Component
    {
        protected int frame;
        protected GameObject Player => GameObject.FindWithTag("Player")!;
        protected Transform Pivot => Player.transform.Find("CameraPivot")!;

        protected void Aim(Vector3 target)
        {
            var v = target - Pivot.position;
            Player.transform.localRotation = VectorEx.Euler(0f, MathF.Atan2(v.X, v.Z) * 180f / MathF.PI, 0f);
            Pivot.localRotation = VectorEx.Euler(-MathF.Atan2(v.Y, new Vector2(v.X, v.Z).Length()) * 180f / MathF.PI, 0f, 0f);
            Player.GetComponent<FirstPersonController>()!.SetPivotCamera();
        }

        protected void Teleport(Vector3 p)
        {
            var cc = Player.GetComponent<CharacterController>()!;
            cc.enabled = false;
            Player.transform.position = p;
            cc.enabled = true;
        }

        protected static void Interact() => EventBus.Emit(EventName.OnInteractAction);

        protected override void Awake()
        {
            // A demo never writes over the player's saves.
            PlayerPrefs.SetInt("cf_tutorial", 29);
            var save = FindObjectOfType<SaveManager>();
            if (save != null) save.Progression.isRugClose = false;
        }

        protected override void Update() { frame++; Step(); }
        protected abstract void Step();
    }

    sealed class DigDemo : Demo
    {
        protected override void Step()
        {
            var spot = new Vector3(0f, PrisonScene.F, 0.2f);
            if (frame == 3)
            {
                Teleport(new Vector3(0.15f, PrisonScene.F, -0.75f));
                PlayerHandle.Instance!.HandState = HandState.Tool;
                PlayerHandle.Instance.SpawnTool();
            }
            int n = frame / 25;
            if (frame >= 4) Aim(spot + new Vector3(0.12f * MathF.Sin(n * 2.1f), -0.08f * n, 0.12f * MathF.Cos(n * 2.1f)));
            if (frame % 25 == 5) Interact();
        }
    }

    sealed class TunnelDemo : Demo
    {
        protected override void Step()
        {
            if (frame == 3)
            {
                // A sloping tunnel from the cell floor down to about 3 m.
                for (int i = 0; i < 16; i++)
                    GameManager.Current!.OnDigAction(new Vector3(0f, PrisonScene.F - 0.4f - i * 0.2f, -0.1f + i * 0.35f), BrushType.Sphere, ActionType.Dig, Math.Min(3, i / 4), 6f, 1.6f);
                DataManager.Instance?.AddLamps(3);
            }
            if (frame == 8)
            {
                Teleport(new Vector3(0f, PrisonScene.F - 3.4f, 4.4f));
                PlayerHandle.Instance!.HandState = HandState.Tool;
                PlayerHandle.Instance.OnChangeTool((int)eToolType.Lamp);
            }
            if (frame == 14) { Aim(new Vector3(0.9f, PrisonScene.F - 2.4f, 5.5f)); Interact(); }
            if (frame == 20) PlayerHandle.Instance!.OnChangeTool((int)eToolType.Weapon);
            if (frame >= 20 && MapManager.allLamps.Count > 0)
            {
                // Step back and look at the lamp and the tunnel rising behind it toward the cell.
                var lamp = MapManager.allLamps[0].transform.position;
                if (frame == 20) Teleport(new Vector3(-0.25f, PrisonScene.F - 2.3f, 2.7f));
                Aim(new Vector3(0.15f, PrisonScene.F - 3.1f, 5.6f));
            }
        }
    }

    /// <summary>No network and no grace left: once the splash is over the connection check blocks with its popup.</summary>
    sealed class OfflineDemo : Component
    {
        bool _asked;

        protected override void Awake()
        {
            TunnelRun.Sdk.SDKManager.IsNetworkReachable = () => false;
            TunnelRun.Sdk.PlayerPrefsBase.Instance.setInt("cf_count_open_checkcon", 0);
        }

        protected override void Update()
        {
            if (_asked || TunnelRun.Sdk.SDKManager.Instance is not { isCallShowSplash: true } sdk) return;
            _asked = true;
            sdk.checkConnection(TunnelRun.Sdk.MutilLanguage.getStringWithKeyNormal("sdk_warning_title", "Warning!"),
                TunnelRun.Sdk.MutilLanguage.getStringWithKeyNormal("sdk_no_connection_msg", ""));
        }
    }
}
