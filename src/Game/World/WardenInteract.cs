using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Game;

/// <summary>
/// The guard as the player uses him at the cell: the first tap hands the table over (he then
/// negotiates), the tap while he holds the paper out collects the payment.
/// </summary>
public sealed class WardenInteract : InteractableObject
{
    public PoliceMan? m_PoliceMan;
    public Vector3 positionFillItemFromWarden = new(0f, 1.3f, 0f);
    public int _totalValue;
    public int _totalCountItems;

    public override InteractionObjectType interactionObjectType => InteractionObjectType.Police;

    public override bool IsInteractable() => m_PoliceMan != null && m_PoliceMan.IsPoliceManAvailableInteract();

    public override void OnInteract()
    {
        base.OnInteract();
        var guard = m_PoliceMan;
        if (guard == null) return;
        if (guard.CurrentState == PolicemanState.Checking) HandOver(guard);
        else if (guard.CurrentState == PolicemanState.Trading && (guard.m_Animation?.isPaused ?? false)) Collect(guard);
    }

    void HandOver(PoliceMan guard)
    {
        var interaction = PlayerInteraction.Instance;
        var table = interaction?.TableController;
        _totalValue = table?.GetTotalPriceItems() ?? 0;
        _totalCountItems = table?.CurrentItemCount ?? 0;
        guard.totalValueTrade = _totalValue;
        guard.totalCountItems = _totalCountItems;
        if (_totalCountItems > 0)
        {
            interaction!.OnClickFillPrisonWarden(guard.transform.position + positionFillItemFromWarden, () =>
            {
                if (guard != null && guard.CurrentState == PolicemanState.Checking) guard.ChangeState(PolicemanState.Trading);
            });
            return;
        }
        WorldGame.Toast("need_dig_more_items");
        PeopleContext.Gm?.ChangeGameState(GameState.Shopping);
        guard.EndTrading();
        guard.ChangeState(PolicemanState.Leaving);
    }

    void Collect(PoliceMan guard)
    {
        // Paid already by the paper in his hand or by the rest routine: nothing more to pay.
        if (!guard.TryTakePayment()) return;
        _totalValue = guard.totalValueTrade;
        guard.CompleteTrade(_totalValue);
    }
}
