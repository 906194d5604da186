using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>The game's scenes: the boot scene (0) holds the SDK root, whose splash loads the game scene (1).</summary>
public static class ContentScenes
{
    public const int BootIndex = 0;
    public const int GameIndex = 1;

    public static void Register()
    {
        ItemTemplates.Register();
        FurnitureTemplates.Register();
        SdkContent.RegisterTemplates();
        SceneManager.Register(BootIndex, "Boot", SdkContent.BuildBootScene);
        SceneManager.Register(GameIndex, "Game", PrisonScene.Build);
        DemoScenes.Register();
        PeopleDemoScenes.Register();
        TradeDemoScenes.Register();
        CanteenDemoScenes.Register();
        FurnitureDemo.Register();
        AudioAdDemo.Register();
    }
}
