using System.Numerics;
using TunnelRun.Engine;

namespace TunnelRun.Engine.Tests.Physics;

/// <summary>Queries must reach every overlapping node however deep and lopsided a tree is.</summary>
public class TreeTraversalTests
{
    const int Leaves = 10_000;

    static Bounds Box(Vector3 min, Vector3 max) { var b = new Bounds(); b.SetMinMax(min, max); return b; }

    /// <summary>Unit boxes along +X inserted in order, unbalanced: each one lands on the right spine.</summary>
    static DynamicTree<string> ChainTree()
    {
        var tree = new DynamicTree<string> { Balanced = false, Margin = 0f };
        for (int i = 0; i < Leaves; i++) tree.Insert(Box(new Vector3(i, 0, 0), new Vector3(i + 1, 1, 1)), "leaf" + i);
        return tree;
    }

    [Fact]
    public void Dynamic_tree_overlap_and_ray_find_the_deepest_leaf_of_a_chain()
    {
        var tree = ChainTree();
        Assert.True(tree.Height > 1000, $"the fixture must be chain-like, height {tree.Height}");

        var found = new List<string>();
        tree.Query(new Vector3(Leaves - 0.9f, 0.1f, 0.1f), new Vector3(Leaves - 0.1f, 0.9f, 0.9f), found);
        Assert.Contains("leaf" + (Leaves - 1), found);

        found.Clear();
        // along the row: every leaf's box lies on the ray
        tree.QueryRay(new Vector3(-1, 0.5f, 0.5f), Vector3.UnitX, Leaves + 2, found);
        Assert.Equal(Leaves, found.Count);
        Assert.Contains("leaf" + (Leaves - 1), found);
    }

    /// <summary>
    /// A bounding-volume chain: each inner node's first child is the next inner node and its second a leaf
    /// holding one flat triangle; triangle i lies at height -i, so the deepest one is nearest a ray from below.
    /// </summary>
    static BakedMeshShape ChainShape()
    {
        var pos = new Vector3[Leaves * 3];
        var idx = new int[Leaves * 3];
        for (int i = 0; i < Leaves; i++)
        {
            pos[i * 3] = new Vector3(0, -i, 0); pos[i * 3 + 1] = new Vector3(0, -i, 1); pos[i * 3 + 2] = new Vector3(1, -i, 0);
            idx[i * 3] = i * 3; idx[i * 3 + 1] = i * 3 + 1; idx[i * 3 + 2] = i * 3 + 2;
        }
        var nodes = new BakedMeshShape.Node[2 * Leaves - 1];
        int inner = 0;
        for (int i = 0; i < Leaves - 1; i++)
        {
            int next = 2 * i + 1;
            nodes[inner] = new BakedMeshShape.Node { Min = new Vector3(0, -(Leaves - 1), 0), Max = new Vector3(1, -i, 1), Left = next, Count = 0 };
            nodes[next + 1] = new BakedMeshShape.Node { Min = new Vector3(0, -i, 0), Max = new Vector3(1, -i, 1), Left = i, Count = 1 };
            inner = next;
        }
        int last = Leaves - 1;
        nodes[inner] = new BakedMeshShape.Node { Min = new Vector3(0, -last, 0), Max = new Vector3(1, -last, 1), Left = last, Count = 1 };
        var bounds = Box(new Vector3(0, -last, 0), new Vector3(1, 0, 1));
        return new BakedMeshShape(pos, idx, nodes, nodes.Length, bounds);
    }

    [Fact]
    public void Mesh_tree_ray_and_overlap_find_the_deepest_triangle_of_a_chain()
    {
        var shape = ChainShape();

        Assert.True(shape.Raycast(new Vector3(0.25f, -Leaves - 1, 0.25f), Vector3.UnitY, Leaves * 2, out float t, out int tri));
        Assert.Equal(Leaves - 1, tri);
        Assert.Equal(2f, t, 3);

        var found = new List<int>();
        shape.Query(new Vector3(0.1f, -Leaves + 0.5f, 0.1f), new Vector3(0.3f, -Leaves + 1.5f, 0.3f), found);
        Assert.Equal(new[] { Leaves - 1 }, found);
    }
}
