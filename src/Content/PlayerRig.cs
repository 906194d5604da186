using System.Numerics;
using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>The player: controller capsule, camera pivot with the main camera, the tool camera and the hands.</summary>
public static class PlayerRig
{
    public static GameObject Create(Vector3 position, float yaw, float pitch)
    {
        int toolLayer = LayerObjects.LAYER_TOOLCAMERA;
        var player = new GameObject("Player") { tag = "Player", layer = LayerObjects.LAYER_PLAYER };
        player.transform.position = position;
        player.transform.rotation = VectorEx.Euler(0f, yaw, 0f);
        var cc = player.AddComponent<CharacterController>();
        // The body with its skin (0.11 m) is narrower than the level-1 shovel's shaft, which is
        // 0.12-0.15 m from its axis to the wall at every depth, so it goes down the shaft as it is dug.
        // A wider body hangs on the walls while the floor goes on down out of the 3 m dig reach (at
        // 0.225 m at once, at 0.12 m for a dozen digs now and then where the shaft narrows a little).
        cc.center = new Vector3(0f, 0.9f, 0f); cc.height = 1.8f; cc.radius = 0.1f; cc.skinWidth = 0.01f;

        var pivot = new GameObject("CameraPivot") { layer = LayerObjects.LAYER_PLAYER };
        pivot.transform.SetParent(player.transform, false);
        pivot.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        pivot.transform.localRotation = VectorEx.Euler(pitch, 0f, 0f);

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.SetParent(pivot.transform, false);
        var cam = camGo.AddComponent<Camera>();
        cam.cullingMask = ~(1 << toolLayer);
        cam.nearClipPlane = 0.05f; cam.fieldOfView = 65f;
        var collision = camGo.AddComponent<FirstPersonCameraCollision>();
        collision.playerHead = pivot.transform;

        var toolCamGo = new GameObject("ToolCamera") { layer = toolLayer };
        toolCamGo.transform.SetParent(camGo.transform, false);
        var toolCam = toolCamGo.AddComponent<Camera>();
        toolCam.depth = 1; toolCam.clearFlags = CameraClearFlags.Depth; toolCam.cullingMask = 1 << toolLayer;
        toolCam.nearClipPlane = 0.02f; toolCam.fieldOfView = 60f;
        var toolLightGo = new GameObject("ToolLight");
        toolLightGo.transform.SetParent(toolCamGo.transform, false);
        toolLightGo.transform.localPosition = new Vector3(0.3f, 0.4f, 0f);
        var toolLight = toolLightGo.AddComponent<Light>();
        toolLight.type = LightType.Point; toolLight.intensity = 0.35f; toolLight.range = 3f; toolLight.cullingMask = 1 << toolLayer;

        var skin = Build.Lit(new Color(0.93f, 0.72f, 0.58f));
        var hands = Build.Group("Hands", toolCamGo.transform);
        var right = Build.Group("RightHand", hands.transform, new Vector3(0.33f, -0.27f, 0.6f));
        var left = Build.Group("LeftHand", hands.transform, new Vector3(-0.42f, -0.32f, 0.5f));
        left.SetActive(false);
        var sand = Build.Group("SandHand", hands.transform, new Vector3(0.25f, -0.3f, 0.55f));
        Build.Box("Palm", sand.transform, Vector3.Zero, new Vector3(0.12f, 0.05f, 0.14f), skin, toolLayer, false);
        Build.Prim(PrimitiveType.Sphere, "Sand", sand.transform, new Vector3(0f, 0.05f, 0f), new Vector3(0.14f, 0.09f, 0.14f), Build.Lit(new Color(0.5f, 0.38f, 0.24f)), toolLayer, false);
        var sandAnim = sand.AddComponent<ToolAnimator>();
        sandAnim.clips["Hand_Picker"] = new ToolAnimator.Clip { duration = 0.4f, pose = t => (new Vector3(0f, -0.1f * MathF.Sin(t * MathF.PI), 0.1f * MathF.Sin(t * MathF.PI)), Vector3.Zero) };
        sandAnim.clips["Hand_Drop"] = new ToolAnimator.Clip { duration = 0.4f, pose = t => (Vector3.Zero, new Vector3(0f, 0f, -60f * MathF.Sin(t * MathF.PI))) };
        // Tipped over the bowl, the sand has left the hand: it takes back what it held before.
        sandAnim.clips["Hand_Drop"].events.Add((0.3f, nameof(SandHandEvent.ChangeHandState)));
        var sandEvent = sand.AddComponent<SandHandEvent>();
        sandAnim.onEvent = e => { if (e == nameof(SandHandEvent.ChangeHandState)) sandEvent.ChangeHandState(); };
        sand.SetActive(false);

        var handle = player.AddComponent<PlayerHandle>();
        handle.RightHand = right.transform; handle.LeftHand = left.transform; handle.SandHand = sand.transform;
        handle.SandHandanimator = sandAnim;
        var shovels = new List<GameObject>();
        for (int l = 1; l <= ItemTemplates.ShovelModels; l++)
        {
            var t = Resources.Load<GameObject>(string.Format(ItemTemplates.ShovelPath, l));
            if (t != null) shovels.Add(t);
        }
        handle.weaponTemplates = shovels.ToArray();
        handle.dynamiteTemplate = Resources.Load<GameObject>(ItemTemplates.DynamitePath);
        handle.lampTemplate = Resources.Load<GameObject>(ItemTemplates.LampPath);

        var fpc = player.AddComponent<FirstPersonController>();
        fpc.CinemachineCameraTarget = pivot.transform;
        var pi = player.AddComponent<PlayerInteraction>();
        pi.PlayerHandle = handle;
        pi.TolietPaper = TradeContent.InstallPaperStack(toolCamGo.transform, toolLayer);
        pi.FirstPersonController = fpc;
        var map = EngineObject.FindObjectOfType<MapManager>();
        if (map != null) map.player = player.transform;
        return player;
    }
}
