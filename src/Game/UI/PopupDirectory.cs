using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The popups the world opens by name (PopupDirectory.Show): one table, one line per name.</summary>
public static class PopupDirectory
{
    static readonly Dictionary<string, Action<CanvasManager>> s_openers = new(StringComparer.Ordinal)
    {
        [nameof(ShopPopup)] = m => m.Show<ShopPopup>(),
        [nameof(SettingPopup)] = m => m.Show<SettingPopup>(),
        [nameof(BuyEnergyPopup)] = m => m.Show<BuyEnergyPopup>(),
        [nameof(EnlargementPopup)] = m => m.Show<EnlargementPopup>()?.Show(),
        [nameof(OutOfLampPopup)] = m => m.Show<OutOfLampPopup>(),
        [nameof(OutOfDynamite)] = m => m.Show<OutOfDynamite>(),
        [nameof(RevivePopup)] = m => m.Show<RevivePopup>(),
        [nameof(WelcomePopup)] = m => m.Show<WelcomePopup>(),
        [nameof(TutorialBossIntroduction)] = m => m.Show<TutorialBossIntroduction>(),
        [nameof(TutorialBuyShovel)] = m => m.Show<TutorialBuyShovel>(),
        [nameof(TutorialDynamite)] = m => m.Show<TutorialDynamite>(),
        [nameof(TutorialInventoryFull)] = m => m.Show<TutorialInventoryFull>(),
        [nameof(TutorialLunch)] = m => m.Show<TutorialLunch>(),
        [nameof(TutorialReturnItems)] = m => m.Show<TutorialReturnItems>(),
        [nameof(TutorialRope)] = m => m.Show<TutorialRope>(),
        [nameof(TutorialRunOutOfEnergy)] = m => m.Show<TutorialRunOutOfEnergy>(),
        [nameof(TutorialSleep)] = m => m.Show<TutorialSleep>(),
        [nameof(PrisonerChooseMiniGamePopup)] = m => m.Show<PrisonerChooseMiniGamePopup>(),
    };

    public static IReadOnlyCollection<string> Names => s_openers.Keys;

    /// <summary>Adds or replaces the opener of a name (a subsystem with popups of its own adds them here).</summary>
    public static void Register(string name, Action<CanvasManager> open) => s_openers[name] = open;

    /// <summary>Opens the named popup on the game canvas; false for an unknown name or no canvas.</summary>
    public static bool Show(string name)
    {
        var m = CanvasManager.Instance;
        if (m == null) return false;
        if (!s_openers.TryGetValue(name ?? "", out var open))
        {
            Debug.LogWarning("[PopupDirectory] no popup named '" + name + "'");
            return false;
        }
        open(m);
        return true;
    }
}
