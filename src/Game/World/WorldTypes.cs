using System.Numerics;
using Terravex;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The kind of tool selected on the HUD.</summary>
public enum eToolType { Weapon = 0, Dynamite = 1, Lamp = 2 }

/// <summary>The kind of digging weapon.</summary>
public enum eWeaponType { Shovel = 0, Drill = 1 }

/// <summary>Life state of a dug item.</summary>
public enum GameItemState { Prepare = 0, Normal = 1, Revealed = 2, Picked = 3 }

public enum PlayerInteractionType { None = 0, Interact = 1, DissMiss = 2, Accept = 3, Exchange = 4, Cancel = 5 }

public enum DetailInteractionType { None = 0, Hand = 1, DigTool = 2, Money = 3, Energy = 4 }

/// <summary>Payload of "ShowButtonInteract" / "HideButtonInteract".</summary>
public readonly record struct PlayerInteractionData(PlayerInteractionType type, DetailInteractionType detail)
{
    // Raised every frame while the view rests on something: boxed once, not per frame.
    internal static readonly object InteractHand = new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.Hand);
    internal static readonly object InteractDigTool = new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.DigTool);
    internal static readonly object Hidden = new PlayerInteractionData(PlayerInteractionType.None, DetailInteractionType.None);
    /// <summary>Hides the interact button alone (the trade's accept and cancel buttons stay).</summary>
    internal static readonly object InteractOff = new PlayerInteractionData(PlayerInteractionType.Interact, DetailInteractionType.None);
}

/// <summary>Scene layers the world code tests by number.</summary>
public static class LayerObjects
{
    public const int LAYER_ITEM = 8;
    public const int LAYER_TERRAIN = 9;
    public const int LAYER_INTERACTABLE = 10;
    public const int LAYER_PLAYER = 11;
    public const int LAYER_TOOLCAMERA = 12;
    public const int MASK_ITEM = 1 << LAYER_ITEM;
    public const int MASK_TERRAIN = 1 << LAYER_TERRAIN;
}

/// <summary>The world's toasts.</summary>
public static class WorldGame
{
    public static void Toast(string key) => FloatNotify.Current?.ShowNotify(key);
}

/// <summary>One buried item kept with the progression so a restart leaves it in the soil.</summary>
public sealed class BuriedItemData
{
    public int id;
    public float px, py, pz;
    public int state;
}
