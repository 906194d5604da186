using TunnelRun.Engine;

namespace TunnelRun.Game;

// Small working forms of types other parts of the game build; each goes when its owner lands.

/// <summary>The drink machine as the HUD's drink button reads it: the share of energy a drink gives, and the stock-changed event.</summary>
public class VendingMachine : SingletonMono<VendingMachine>
{
    public float EnergyRegenPercent = 0.3f;
    public event Action? OnUpdateDrinks;
    public void OnUpdate() => OnUpdateDrinks?.Invoke();
}
