using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The shop popup's type, opened by the HUD's money button and the not-enough toast; its screen is built with the shop.</summary>
public class ShopPopup : SingletonUI<ShopPopup> { }

/// <summary>The settings popup's type, opened by the HUD's settings button; its screen is built with the settings.</summary>
public class SettingPopup : BaseUI { }

/// <summary>The full-screen fade around arrests and minigames; bare until its screen is built: runs the dark step, then the end.</summary>
public class FadePopup : BaseUI
{
    /// <summary>The line shown in the dark by the last fade.</summary>
    public string? LastText { get; private set; }

    public void Fade(Action? onFade, Action? onFinish, string? text, float timeIn, float timeOut, float delay)
    {
        LastText = text;
        onFade?.Invoke();
        Hide();
        onFinish?.Invoke();
    }
}

/// <summary>The arrest popup that offers a revive; bare until its screen is built.</summary>
public class RevivePopup : BaseUI { }

/// <summary>Bare templates of the stand-in popups, so the screens can be shown by type.</summary>
public static class PopupStandIns
{
    public static void Register()
    {
        Resources.RegisterTemplate("Popup/FadePopup", () => Bare<FadePopup>("FadePopup"));
        Resources.RegisterTemplate("Popup/RevivePopup", () => Bare<RevivePopup>("RevivePopup"));
        Resources.RegisterTemplate("Popup/RewardPopup", () => Bare<RewardPopup>("RewardPopup"));
    }

    static GameObject Bare<T>(string name) where T : BaseUI, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<T>().uiType = eUIType.Popup;
        return go;
    }
}

/// <summary>The reward popup; bare until its screen is built: credits its list when shown, then runs the show action.</summary>
public class RewardPopup : BaseUI
{
    public List<Reward> Rewards { get; private set; } = new();
    public string TitleKey { get; private set; } = "";
    public string DescriptionKey { get; private set; } = "";

    public void ShowReward(List<Reward> rewards, string titleKey, string descriptionKey, Action? onShow)
    {
        Rewards = rewards ?? new List<Reward>();
        TitleKey = titleKey;
        DescriptionKey = descriptionKey;
        DataManager.Instance?.ClaimReward(Rewards);
        onShow?.Invoke();
    }
}

/// <summary>
/// The boss's introduction on the HUD; bare until its screen is built: shows the dialogue keys one by
/// one from the saved index as toasts, advances on "BossInteractBubbleDual" and, after the last one,
/// frees the player and marks the introduction read.
/// </summary>
public sealed class BubbleChatUI
{
    public static BubbleChatUI Instance { get; private set; } = new();
    public bool IsShown { get; private set; }
    public string CurrentKey { get; private set; } = "";

    static BubbleChatUI() { World.WorldReset += () => { Instance.Close(); Instance = new BubbleChatUI(); }; }

    public static void Show() => Instance.Open();

    void Open()
    {
        if (IsShown) return;
        IsShown = true;
        EventBus.Subscribe(EventName.BossInteractBubbleDual, Next);
        ShowLine();
    }

    static List<string> Lines => SaveManager.Instance?.BossDataSO?.DialogueTexts ?? new List<string>();

    void ShowLine()
    {
        var lines = Lines;
        int i = PlayerPrefsUtil.currentDialogueBossIndex;
        if (i < 0 || i >= lines.Count)
        {
            Finish();
            return;
        }
        CurrentKey = lines[i];
        WorldGame.Toast(CurrentKey);
        EventBus.Emit(EventName.BossBubbleAnim);
    }

    void Next()
    {
        PlayerPrefsUtil.currentDialogueBossIndex += 1;
        ShowLine();
    }

    void Finish()
    {
        Close();
        var fpc = PlayerInteraction.Instance?.FirstPersonController;
        if (fpc != null) fpc.enabled = true;
        PlayerPrefsUtil.CheckFirstInteractBoss = 1;
    }

    void Close()
    {
        if (!IsShown) return;
        IsShown = false;
        CurrentKey = "";
        EventBus.Unsubscribe(EventName.BossInteractBubbleDual, Next);
    }
}

/// <summary>The HUD's sleep-or-take-the-shovel panel at the bed; records its opening until the HUD widget is built.</summary>
public static class SleepOrToolPanel
{
    public static bool IsShown { get; private set; }
    public static int Shows { get; private set; }

    public static void Show() { IsShown = true; Shows++; }
    public static void Hide() => IsShown = false;

    /// <summary>Clears the record (tests).</summary>
    public static void Reset() { IsShown = false; Shows = 0; }
}
