using TunnelRun.Engine;
using TunnelRun.Game;

namespace TunnelRun.Content;

/// <summary>"demo-dev-speed" (with --dev): the game with the speed menu opened by its ten taps, Speed x10 chosen and the list open.</summary>
public static class DeveloperOverlayDemo
{
    public const string Name = "demo-dev-speed";
    public const int Index = 220;

    public static void Register() => SceneManager.Register(Index, Name, s =>
    {
        SdkContent.BuildBootScene(s);
        // on the SDK root, which outlives the boot scene
        GameObject.Find(SdkContent.RootName)!.AddComponent<Opener>();
    });

    sealed class Opener : Component
    {
        bool _done;

        protected override void Update()
        {
            if (_done || GameManager.Current is not { IsStarted: true }) return;
            var menu = EngineObject.FindObjectOfType<CheatTimeScaleUI>();
            if (menu == null || menu.dropdown == null) return;
            _done = true;
            for (int i = 0; i < 10; i++) menu.ActiveCheat();
            menu.dropdown.value = 4;
            menu.dropdown.Show();
        }
    }
}
