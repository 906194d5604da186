using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The player's trade table as the interaction uses it.</summary>
public interface ITradeTable
{
    int MaxItemCount { get; }
    int CurrentItemCount { get; }
    /// <summary>True while the table's items fly to the warden.</summary>
    bool IsDeliveringToWarden { get; }
    /// <summary>Sum of the items' prices, each truncated to a whole number.</summary>
    int GetTotalPriceItems();
    void FillTableWithItemsFromInventory(List<GameObject> items, Transform from, Action? onDone);
    void MoveAllSpawnedItemsToTarget(Vector3 position, Action? onDone);
}

/// <summary>The toilet-paper effect used when paying a prisoner.</summary>
public interface ITolietPaper
{
    /// <summary>Takes the price at once and flies the rolls; false (nothing taken) while a payment still runs.</summary>
    bool ShowPaper(int number, Transform target, Action onFinish);
}

/// <summary>A prisoner who takes toilet paper (found on the interactable or its parents).</summary>
public interface IPaperReceiver
{
    Transform? PosTargetPaperToilet { get; }
    void FinishTrading();
    void OnStartTrading();
}
