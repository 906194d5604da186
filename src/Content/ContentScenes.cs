using TunnelRun.Engine;

namespace TunnelRun.Content;

/// <summary>The game's scenes: the boot scene (0) holds the SDK root, whose splash loads the game scene (1, "Main"); the stand-alone loading screen (2) loads "Main"; the scenes for looking at things are in Demos/.</summary>
public static class ContentScenes
{
    public const int BootIndex = 0;
    public const int GameIndex = 1;
    public const int LoadingIndex = 2;

    public static void Register()
    {
        ItemTemplates.Register();
        GoodsTemplates.Register();
        FurnitureTemplates.Register();
        CurrencyPictures.Register();
        SdkContent.RegisterTemplates();
        SceneManager.Register(BootIndex, "Boot", SdkContent.BuildBootScene);
        SceneManager.Register(GameIndex, Game.LoadingPopup.GameSceneName, PrisonScene.Build);
        SceneManager.Register(LoadingIndex, "Loading", Game.LoadingScreen.Build);
        DemoScenes.Register();
        PeopleDemoScenes.Register();
        TradeDemoScenes.Register();
        CanteenDemoScenes.Register();
        FurnitureDemo.Register();
        AudioAdDemo.Register();
        MyNetAdDemo.Register();
        AdCanvasDemo.Register();
        AdOverlayDemo.Register();
        AdBannerDemo.Register();
        NativeAdDemo.Register();
        NetworkAdDemo.Register();
        IronAdDemo.Register();
        DeveloperOverlayDemo.Register();
        PromotionPreview.Register();
        BlastDemoScene.Register();
        HudPreview.Register(PrisonScene.Build);
        PopupPreview.Register(PrisonScene.Build);
        WindowTestScene.Register();
        WorldCanvasTestScene.Register();
        ItemsTestScene.Register();
    }
}
