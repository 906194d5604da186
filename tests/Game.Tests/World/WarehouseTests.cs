/*
 * Checks that a Warehouse offers the first entries of the buy table on its spots, in table order,
 * and leaves out furniture the player already owns. Templates, the owned piece and the spots are
 * all set up before the host steps, which is when the spots are filled.
 */
using System.Numerics;
using TunnelRun.Engine;
using Xunit;

namespace TunnelRun.Game.Tests.PrisonWorld;

public sealed class WarehouseTests
{
    [Fact]
    public void Five_sale_spots_show_the_first_five_pieces_of_the_table_and_owned_ones_leave_their_spot_empty()
    {
        using var f = new DecorFixture();
        for (int id = 1; id <= 8; id++)
        {
            // The loop variable is shared by all the lambdas; without this copy each would build
            // piece 9.
            int k = id;
            Resources.RegisterTemplate("DecorItems/" + k, () => DecorFixture.Piece(k));
        }
        f.Manager();
        var entries = f.W.Data.DataBuyItem.itemDatas;
        Assert.True(entries.Length >= 8);
        // The second entry is owned already.
        f.W.Data.Progression.FurnitureDatas.Add(new DecorData { FurnitureID = entries[1].id });
        var warehouse = new GameObject("Warehouse").AddComponent<Warehouse>();
        for (int i = 0; i < 5; i++)
        {
            var spot = new GameObject("Spot" + i).AddComponent<DecorSellPosition>();
            spot.transform.position = new Vector3(10f + i * 2f, 0f, 20f);
            warehouse.DecorSellPositions.Add(spot);
        }
        f.W.Host.Step();
        var shown = warehouse.DecorSellPositions.Select(s => s.shown?.ItemBuyData?.id).ToArray();
        // The owned entry leaves a null in its place; the sixth entry does not move up to fill it.
        Assert.Equal(new int?[] { entries[0].id, null, entries[2].id, entries[3].id, entries[4].id }, shown);
        Assert.Equal(warehouse.DecorSellPositions[2].transform.position, warehouse.DecorSellPositions[2].shown!.transform.position);
    }
}
