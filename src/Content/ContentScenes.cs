using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>The game's scenes: the boot scene (0) goes on to the game scene (1) after one frame.</summary>
public static class ContentScenes
{
    public const int BootIndex = 0;
    public const int GameIndex = 1;

    public static void Register()
    {
        ItemTemplates.Register();
        FurnitureTemplates.Register();
        SceneManager.Register(BootIndex, "Boot", _ => new GameObject("Boot").AddComponent<BootLoader>());
        SceneManager.Register(GameIndex, "Game", PrisonScene.Build);
        DemoScenes.Register();
        FurnitureDemo.Register();
    }

    sealed class BootLoader : Component
    {
        int _frames;
        protected override void Update()
        {
            if (++_frames == 2) SceneManager.LoadScene(GameIndex);
        }
    }
}
