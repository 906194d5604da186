using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The shop popup's type, opened by the HUD's money button and the not-enough toast; its screen is built with the shop.</summary>
public class ShopPopup : SingletonUI<ShopPopup> { }

/// <summary>The settings popup's type, opened by the HUD's settings button; its screen is built with the settings.</summary>
public class SettingPopup : BaseUI { }
