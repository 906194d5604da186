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
    }

    static GameObject Bare<T>(string name) where T : BaseUI, new()
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.AddComponent<T>().uiType = eUIType.Popup;
        return go;
    }
}
