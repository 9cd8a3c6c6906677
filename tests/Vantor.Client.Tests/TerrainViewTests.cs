/*
 * Checks how a map grid becomes terrain: corner heights, the ground mesh with its walls,
 * conversion to world positions, chunking, minimap colours and shading. The tests build tiny grids
 * by hand, so heights and vertex counts can be worked out on paper. A quad is six vertices
 * throughout, which both the expected counts and WallVertices rely on.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Client.View;
using Vantor.Sim;

namespace Vantor.Client.Tests;

public class TerrainViewTests
{
    // 3 × 3 ground with the centre cell as given (level, sub).
    private static MapGrid Pit(byte level, byte sub = 0, byte around = 1)
    {
        var g = new MapGrid(3, 3, 64);
        Array.Fill(g.Level, around);
        // Index 4 is column 1, row 1. Heights are 4 × level + sub in steps, so level 0 with sub 2
        // is 2, and level 1 with sub 1 is 5.
        g.Level[4] = level;
        g.Sub[4] = sub;
        return g;
    }

    [Fact]
    public void Cell_two_steps_below_its_neighbours_keeps_its_height_and_gets_walls_all_round()
    {
        var t = new TerrainView(Pit(0, 2)); // height 2 against 4
        for (int k = 0; k < 4; k++) Assert.Equal(2 * TerrainView.StepM, t.Corner(4, k), 5);
        // Every neighbour's corner on the pit keeps the neighbour's own height: a cliff.
        Assert.Equal(4 * TerrainView.StepM, t.Corner(1, 2), 5);
        Node root = t.Build(new Material(Material.World));
        Mesh ground = root.Find("Ground")!.Mesh!;
        // 9 cells of 6 vertices, four walls toward the pit, and the map border walls.
        int borderWalls = 12, pitWalls = 4;
        // The border has three cell edges on four sides, hence 12 walls. With the pit's four that
        // makes 54 + 96 = 150 vertices.
        Assert.Equal(9 * 6 + (borderWalls + pitWalls) * 6, ground.VertexCount);
    }

    [Fact]
    public void Neighbours_one_step_apart_blend_into_a_slope()
    {
        var t = new TerrainView(Pit(1, 1)); // height 5 against 4
        // Top-left corner of the centre touches three ground cells and itself.
        Assert.Equal((4 + 4 + 4 + 5) / 4f * TerrainView.StepM, t.CornerHeight(1, 1, 1, 1), 5);
        // The centre's top-left corner and the first cell's bottom-right corner are the same map
        // point, so equal heights leave no gap between them.
        Assert.Equal(t.Corner(4, 0), t.Corner(0, 3), 5);
    }

    [Fact]
    public void Map_corners_average_only_cells_on_the_map_and_edges_wall_down_to_minus_1_2()
    {
        var g = new MapGrid(1, 1, 64);
        var t = new TerrainView(g);
        // A new grid starts at height 4. The corner keeps that full height because places off the
        // map are left out of the average instead of counting as zero.
        Assert.Equal(4 * TerrainView.StepM, t.Corner(0, 0), 5);
        Mesh m = t.Build(new Material(Material.World)).Find("Ground")!.Mesh!;
        Assert.Equal(6 + 4 * 6, m.VertexCount);
        Assert.Equal(-1.2f, m.BoundsMin.Y, 5);
    }

    /// <summary>
    /// A cell is 65536 units or 0.64 metres wide. Rows count down from the far edge, so on this
    /// 1.92 metre map z is 1.92 minus the row distance: half a cell gives 0.32 and 1.6.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0f, 1.92f)]
    [InlineData(32768, 32768, 0.32f, 1.6f)]
    [InlineData(65536 * 3, 65536 * 3, 1.92f, 0f)]
    [InlineData(-65536, 65536, -0.64f, 1.28f)]       // beyond the west edge: x keeps going
    [InlineData(65536 * 5, 65536 * 2, 3.2f, 0.64f)]  // beyond the east edge
    public void ToWorld_maps_columns_east_and_rows_toward_the_viewer(int sx, int sy, float x, float z)
    {
        var t = new TerrainView(Pit(1));
        Vector3 p = t.ToWorld(sx, sy);
        Assert.Equal(x, p.X, 4);
        Assert.Equal(z, p.Z, 4);
        Assert.Equal(4 * TerrainView.StepM, p.Y, 4);
    }

    [Fact]
    public void ToWorld_interpolates_corner_heights_and_clamps_height_to_the_edge_cell()
    {
        var g = new MapGrid(2, 1, 64);
        g.Level[0] = 1; g.Level[1] = 1; g.Sub[1] = 1; // heights 4 and 5: one slope
        var t = new TerrainView(g);
        float left = t.Corner(1, 0), right = t.Corner(1, 1);
        // Halfway across the second cell on its top edge, so the height is the mean of its two top
        // corners.
        Vector3 mid = t.ToWorld(65536 + 32768, 0);
        Assert.Equal((left + right) / 2, mid.Y, 4);
        // The last unit inside the map and a point seven cells beyond it get the same height.
        Assert.Equal(t.ToWorld(2 * 65536 - 1, 0).Y, t.ToWorld(9 * 65536, 0).Y, 3);
    }

    [Fact]
    public void Chunks_are_twenty_cells_with_narrower_last_ones_and_props_only_where_placed()
    {
        var g = new MapGrid(45, 21, 64);
        g.Flags[5 + 5 * 45] = MapGrid.Blocked | MapGrid.BlocksVision; // a tree
        Node root = new TerrainView(g).Build(new Material(Material.World));
        int grounds = 0, props = 0;
        foreach (Node n in root.Children) { if (n.Name == "Ground") grounds++; else if (n.Name == "Props") props++; }
        // 45 columns split into 20, 20 and 5, and 21 rows into 20 and 1.
        Assert.Equal(3 * 2, grounds);
        Assert.Equal(1, props);
        // The first chunk lies on the map's border, so its wall vertices are taken off before
        // counting the ground.
        Assert.Equal(20 * 20 * 6, root.Children[0].Mesh!.VertexCount - WallVertices(root.Children[0].Mesh!));
    }

    /// <summary>
    /// Tells walls from ground by the first normal of each quad: one pointing mostly sideways has a
    /// small Y.
    /// </summary>
    private static int WallVertices(Mesh m)
    {
        int n = 0;
        for (int i = 0; i < m.VertexCount; i += 6) if (m.Normals[i].Y < 0.5f) n += 6;
        return n;
    }

    [Fact]
    public void Mini_colours_are_tested_in_order()
    {
        var g = new MapGrid(7, 1, 64);
        // Flags 3 contains the bit that cell 1 has alone, yet must give its own colour. Cell 5
        // stays untouched and shows plain ground.
        g.Flags[0] = 3; g.Flags[1] = 1; g.Bush[2] = 1; g.Sub[3] = 2; g.Level[4] = 0; g.Level[6] = 2;
        g.Flags[2] = 0;
        var t = new TerrainView(g);
        int[] expect = [0x1E4A2C, 0x605C5A, 0x346E34, 0x967C5A, 0x3A80A4, 0x5C964A, 0x96A456];
        for (int c = 0; c < 7; c++) Assert.Equal(UnitModels.Hex(expect[c]), t.MiniColor(c));
    }

    [Fact]
    public void Hash_and_shade_are_stable()
    {
        Assert.Equal(0u, TerrainView.Hash(0));
        uint h = 1u * 0x9E3779B1u; h = (h ^ (h >> 15)) * 0x85EBCA77u; h ^= h >> 13;
        Assert.Equal(h, TerrainView.Hash(1));
        Assert.Equal(TerrainView.Shade(new Vector3(0.5f), 7, 0.2f), TerrainView.Shade(new Vector3(0.5f), 7, 0.2f));
        // Seed 0 hashes to 0, the dark end of the range: 0.5 × (1 − 0.2 / 2) = 0.45.
        Assert.Equal(Color32.FromFloat(0.45f, 0.45f, 0.45f), TerrainView.Shade(new Vector3(0.5f), 0, 0.2f));
    }
}
