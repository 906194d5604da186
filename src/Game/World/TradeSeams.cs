using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>The player's trade table as the interaction uses it (the table itself comes with the shops).</summary>
public interface ITradeTable
{
    int MaxItemCount { get; }
    int CurrentItemCount { get; }
    /// <summary>True while the table's items fly to the warden.</summary>
    bool IsDeliveringToWarden { get; }
    void FillTableWithItemsFromInventory(List<GameObject> items, Transform from, Action? onDone);
    void MoveAllSpawnedItemsToTarget(Vector3 position, Action? onDone);
}

/// <summary>The toilet-paper effect used when paying a prisoner.</summary>
public interface ITolietPaper
{
    void ShowPaper(int number, Transform target, Action onFinish);
}

/// <summary>A prisoner who takes toilet paper (found on the interactable or its parents).</summary>
public interface IPaperReceiver
{
    Transform? PosTargetPaperToilet { get; }
    void FinishTrading();
    void OnStartTrading();
}
