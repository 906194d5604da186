/*
 * Holds the string keys that senders and listeners pass to the event bus, so both sides share one
 * constant instead of repeating a literal that could be mistyped. An event is identified by its
 * string, so two constants with equal values would name the same event. Being const, the values
 * are copied into the calling code at compile time, and a separately built assembly keeps the old
 * string until it is rebuilt. ChangeLanguage takes its value from the SDK constant and follows it.
 */
using TunnelRun.Sdk;

namespace TunnelRun.Game;

/// <summary>
/// The names of the game's events on the bus, each declared here once; each value equals its name.
/// Listeners join with <c>SubscribeWhileEnabled</c>.
/// </summary>
public static class EventName
{
    public const string OnUpdateCurrency = "OnUpdateCurrency";
    public const string OnUpdateHealth = "OnUpdateHealth";
    public const string OnUpdateEnergy = "OnUpdateEnergy";
    public const string StartLunch = "StartLunch";
    public const string EndLunch = "EndLunch";
    public const string StartShopping = "StartShopping";
    public const string EndShopping = "EndShopping";
    public const string StartWardenWait = "StartWardenWait";
    /// <summary>
    /// While the developer speed menu is enabled it listens for this and sets the time scale back
    /// to 1.
    /// </summary>
    public const string PrisonerArrested = "PrisonerArrested";
    public const string NotiNextState = "NotiNextState";
    public const string ShowNotify = "ShowNotify";
    public const string HideNotify = "HideNotify";
    public const string Free = "Free";
    public const string EndDay = "EndDay";
    public const string GameStateChanged = "GameStateChanged";
    public const string ShowButtonInteract = "ShowButtonInteract";
    public const string HideButtonInteract = "HideButtonInteract";
    public const string StartPatrolling = "StartPatrolling";
    public const string ShowTabList = "ShowTabList";
    public const string ChangeDesTabList = "ChangeDesTabList";
    public const string OnStartNewDay = "OnStartNewDay";
    public const string OnInteractAction = "OnInteractAction";
    /// <summary>
    /// A key separate from PrisonerArrested: a handler subscribed to one is not thereby subscribed
    /// to the other.
    /// </summary>
    public const string ResetByPrisonerArrested = "ResetByPrisonerArrested";
    public const string UpdateShovel = "UpdateShovel";
    public const string Revive = "Revive";
    public const string BuyTimeWardenCheck = "BuyTimeWardenCheck";
    public const string SpawnLunchItem = "SpawnLunchItem";
    public const string PlayerStateChanged = "PlayerStateChanged";
    public const string CheckPlayerDepthDig = "CheckPlayerDepthDig";
    public const string OnUseLamp = "OnUseLamp";
    public const string OnUseDynamite = "OnUseDynamite";
    public const string BossBubbleAnim = "BossBubbleAnim";
    public const string BossInteractBubbleDual = "BossInteractBubbleDual";
    public const string ScaleAnimIconBagUI = "ScaleAnimIconBagUI";
    public const string PrisonerWaitDoorOpen = "PrisonerWaitDoorOpen";
    public const string DeActiveStarBoss = "DeActiveStarBoss";
    public const string BubblePlaceTable = "BubblePlaceTable";
    public const string SoupNewDayBubblePlace = "SoupNewDayBubblePlace";
    /// <summary>The localization's event, declared in the SDK, which cannot see this catalogue.</summary>
    public const string ChangeLanguage = MutilLanguage.EventChangeLanguage;
}
