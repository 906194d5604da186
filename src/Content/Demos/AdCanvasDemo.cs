using System.Numerics;
using System.Security.Cryptography;
using TunnelRun.Engine;
using TunnelRun.Game;
using TunnelRun.Platform.InGameAds;
using TunnelRun.Sdk;
using TunnelRun.Sdk.Ads;

namespace TunnelRun.Content;

/// <summary>
/// The game scene with its in-game ad boards placed, for looking at them: "demo-adcanvas-corridor"
/// stands in the corridor before a video panel, an Adverty banner and a Gadsme poster;
/// "demo-adcanvas-follow" stands in the yard before the board that turns to the player. A generated
/// placeholder stands in for the deployment's Adverty key when none is set.
/// </summary>
public static class AdCanvasDemo
{
    public const string Corridor = "demo-adcanvas-corridor";
    public const string Follow = "demo-adcanvas-follow";

    public static void Register()
    {
        SceneManager.Register(150, Corridor, s => Build(s, new Vector3(-2.5f, 0f, 3.4f), 62f, 8f));
        SceneManager.Register(151, Follow, s => Build(s, new Vector3(-13.5f, 0f, 9.5f), 40f, 2f));
    }

    static void Build(Scene s, Vector3 stand, float yaw, float pitch)
    {
        PlayerPrefs.SetInt("cf_tutorial", 29);
        PlayerPrefs.SetInt("cf_session_show_immersive_ads", 0);
        PlayerPrefs.SetInt("cf_time_delay_show_immersive_ads", 5);
        PlayerPrefs.SetString("cf_adcanvas_video", "1,0");
        if (string.IsNullOrEmpty(AdIdsConfig.InGameAdKey)) AdIdsConfig.InGameAdKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(66));
        SdkUtil.SystemMemoryMb = () => 8192;
        GadsmeSdk.ContentDelaySeconds = 0.3f;
        AdvertySdk.RegistrationDelaySeconds = 0.2f;
        AdvertySdk.ActivationDelaySeconds = 0.2f;
        PrisonScene.Build(s);
        AdCanvasContent.Build();
        var demo = new GameObject("Demo").AddComponent<Player>();
        demo.stand = new Vector3(stand.X, PrisonScene.F, stand.Z);
        demo.yaw = yaw;
        demo.pitch = pitch;
    }

    sealed class Player : Component
    {
        public Vector3 stand;
        public float yaw, pitch;
        int _frame;

        protected override void Update()
        {
            _frame++;
            var player = GameObject.FindWithTag("Player");
            if (player == null) return;
            if (_frame <= 3)
            {
                player.transform.position = stand;
                player.transform.localRotation = VectorEx.Euler(0f, yaw, 0f);
                if (player.transform.Find("CameraPivot") is { } pivot) pivot.localRotation = VectorEx.Euler(pitch, 0f, 0f);
                player.GetComponent<FirstPersonController>()?.SetPivotCamera();
            }
            // what the chooser's notice does in a full boot
            if (_frame == 5)
            {
                TunnelRun.Sdk.Ads.AdCanvasHelper.OnChangeCamera(Camera.main);
                AdCanvasManager.InitInScene();
            }
        }
    }
}
