using System.Diagnostics.CodeAnalysis;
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

/// <summary>
/// The world's dig entry and dig bookkeeping, the HUD's dig button state and toasts.
/// </summary>
public static class WorldGame
{
    /// <summary>Game time of the last dig (the idle terrain save counts from it).</summary>
    public static float LastDigTime;
    public static int DigsSinceSave;

    /// <summary>The world's dig: the game manager's (with its save bookkeeping) where the scene has one, else straight into the scene's voxel runtime.</summary>
    public static void Dig(Vector3 point, BrushType brush, ActionType action, int texture, float opacity, float size)
    {
        var gm = EngineObject.FindObjectOfType<GameManager>();
        if (gm != null && gm.terravexMasterRuntime != null)
        {
            gm.OnDigAction(point, brush, action, texture, opacity, size);
            NoteDig();
        }
        else DefaultDigAction(point, brush, action, texture, opacity, size);
    }

    /// <summary>The dig without the game manager: the scene's voxel runtime carves directly.</summary>
    public static void DefaultDigAction(Vector3 point, BrushType brush, ActionType action, int texture, float opacity, float size)
    {
        var runtime = EngineObject.FindObjectOfType<TerravexMasterRuntime>();
        if (runtime == null) return;
        runtime.Modify(point, brush, action, texture, opacity, size, 8f, false, false);
        runtime.hasChangeDataRunTime = true;
        NoteDig();
    }

    public static void NoteDig()
    {
        LastDigTime = Time.time;
        DigsSinceSave++;
    }

    // ------------------------------------------------------------ HUD

    /// <summary>True while the HUD's dig button is held (drill).</summary>
    public static Func<bool> DigPressed;

    public static void Toast(string key) => FloatNotify.Current?.ShowNotify(key);

    static WorldGame()
    {
        Reset();
        World.WorldReset += Reset;
    }

    /// <summary>Back to the stand-ins (world reset).</summary>
    [MemberNotNull(nameof(DigPressed))]
    public static void Reset()
    {
        LastDigTime = -1f;
        DigsSinceSave = 0;
        DigPressed = () => false;
    }
}

/// <summary>One buried item kept with the progression so a restart leaves it in the soil.</summary>
public sealed class BuriedItemData
{
    public int id;
    public float px, py, pz;
    public int state;
}
