/*
 * Turns a MapGrid into ground meshes with props and places simulation positions on that ground.
 * The constructor computes four corner heights per cell into _corner; both ToWorld and the mesh
 * building read them, so units stand on the surface that is drawn. Build cuts the map into chunks,
 * and BuildChunk adds a quad, the cliff walls and at most one kind of prop per cell. All variation
 * comes from hashes of the cell number, so the same map looks the same each time.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

/// <summary>
/// Ground geometry and props of a map grid, and the conversion of simulation positions to world
/// positions on that ground. x grows east with the column, y is up, z shrinks as the row grows.
/// </summary>
public sealed class TerrainView
{
    public const float SubToM = 1f / 102400f;
    public const float StepM = 0.3f;
    public const int Chunk = 20;
    /// <summary>
    /// Ground height assumed beyond the map, to which Wall drops the outer edges.
    /// </summary>
    private const float OutsideM = -1.2f;

    public readonly MapGrid Map;
    public readonly float CellM, WidthM, DepthM;
    /// <summary>
    /// Four heights per cell, at cell * 4 + k: bit 0 of k picks the next column, bit 1 the next
    /// row. Neighbours keep separate values for a shared point, which lets a cliff have two heights
    /// there.
    /// </summary>
    internal readonly float[] _corner;

    public TerrainView(MapGrid map)
    {
        Map = map;
        CellM = map.CellSize * 0.01f;
        WidthM = map.Width * CellM;
        DepthM = map.Height * CellM;
        _corner = new float[map.Width * map.Height * 4];
        for (int cy = 0; cy < map.Height; cy++)
            for (int cx = 0; cx < map.Width; cx++)
                for (int k = 0; k < 4; k++)
                    _corner[(cx + cy * map.Width) * 4 + k] = CornerHeight(cx, cy, cx + (k & 1), cy + (k >> 1));
    }

    private int H4(int cell) => Map.Height4(cell);

    /// <summary>Average height of the cells around a grid point that are within one step of the cell.</summary>
    public float CornerHeight(int cx, int cy, int gx, int gy)
    {
        int a = H4(cx + cy * Map.Width);
        int sum = 0, n = 0;
        for (int dy = -1; dy <= 0; dy++)
            for (int dx = -1; dx <= 0; dx++)
            {
                // With dx and dy of -1 and 0 this visits the four cells that meet at the grid
                // point.
                int x = gx + dx, y = gy + dy;
                if (x < 0 || y < 0 || x >= Map.Width || y >= Map.Height) continue;
                int h = H4(x + y * Map.Width);
                // Small differences blend into a slope, while larger ones are left out and stay a
                // cliff. For a cell at 4 whose neighbours are 4, 5 and 8, the 8 is skipped: 13 / 3
                // × 0.3 = 1.3.
                if (Math.Abs(h - a) > 1) continue;
                sum += h;
                n++;
            }
        // n is at least 1 as long as the grid point is a corner of the cell itself, since its own
        // height always passes. Callers must keep to that.
        return (float)sum / n * StepM;
    }

    public float Corner(int cell, int k) => _corner[cell * 4 + k];

    public Vector3 ToWorld(int subX, int subY)
    {
        float u = subX / (float)Map.CellSub, v = subY / (float)Map.CellSub;
        // On the far edge, u equal to Width gives the last column with fx = 1. Positions off the
        // map take the height of the nearest edge, though their x and z are not clamped.
        int cx = Math.Clamp((int)u, 0, Map.Width - 1), cy = Math.Clamp((int)v, 0, Map.Height - 1);
        float fx = Math.Clamp(u - cx, 0f, 1f), fy = Math.Clamp(v - cy, 0f, 1f);
        int i = (cx + cy * Map.Width) * 4;
        float c0 = _corner[i], c1 = _corner[i + 1], c2 = _corner[i + 2], c3 = _corner[i + 3];
        // Bilinear blend: first along x on both row edges of the cell, then between the two by fy.
        float top = c0 + (c1 - c0) * fx, bottom = c2 + (c3 - c2) * fx;
        return new Vector3(u * CellM, top + (bottom - top) * fy, DepthM - v * CellM);
    }

    public Vector3 P(float gx, float gy, float h) => new(CellM * gx, h, DepthM - CellM * gy);

    public static uint Hash(uint c)
    {
        // The products are meant to wrap at 32 bits. Input 0 gives 0.
        uint h = c * 0x9E3779B1u;
        h = (h ^ (h >> 15)) * 0x85EBCA77u;
        return h ^ (h >> 13);
    }

    /// <summary>A stable per-cell brightness jitter of the colour.</summary>
    public static Color32 Shade(Vector3 col, int cell, float amount)
    {
        // The low 8 bits of the hash give a factor within 1 ± amount / 2, so 0.05 means 0.975 to
        // 1.025. Callers pass seeds such as 7 * cell + 1 to give the parts of one prop different
        // shades.
        float f = 1f + amount * ((Hash((uint)cell) & 255) / 255f - 0.5f);
        return Color32.FromFloat(col.X * f, col.Y * f, col.Z * f, 1f);
    }

    private bool Blocked(int cell) => (Map.Flags[cell] & MapGrid.Blocked) != 0;

    /// <summary>True when every cell of the 3×3 block around the cell that lies on the map is blocked.</summary>
    public bool Deep(int cell)
    {
        int cx = cell % Map.Width, cy = cell / Map.Width;
        // The block includes the cell itself, so an open cell is never deep. Places off the map
        // are skipped and do not count as open.
        for (int y = cy - 1; y <= cy + 1; y++)
            for (int x = cx - 1; x <= cx + 1; x++)
                if (x >= 0 && y >= 0 && x < Map.Width && y < Map.Height && !Blocked(x + y * Map.Width)) return false;
        return true;
    }

    public Color32 MiniColor(int cell)
    {
        byte f = Map.Flags[cell];
        // The first match wins: flags hide bush, bush hides sub, and sub hides level. Level 2 and
        // above share the last colour.
        int rgb = (f & 1) != 0 && (f & 2) != 0 ? 0x1E4A2C
            : (f & 1) != 0 ? 0x605C5A
            : Map.Bush[cell] != 0 ? 0x346E34
            : Map.Sub[cell] != 0 ? 0x967C5A
            : Map.Level[cell] == 0 ? 0x3A80A4
            : Map.Level[cell] == 1 ? 0x5C964A : 0x96A456;
        return UnitModels.Hex(rgb);
    }

    public Node Build(Material material)
    {
        var root = new Node("Terrain");
        // Steps by chunk origin; BuildChunk clips the last ones, so a map 50 wide gets chunks of
        // 20, 20 and 10.
        for (int y0 = 0; y0 < Map.Height; y0 += Chunk)
            for (int x0 = 0; x0 < Map.Width; x0 += Chunk)
                BuildChunk(root, material, x0, y0);
        return root;
    }

    private static readonly Vector3 Bushy = new(0.2f, 0.42f, 0.2f), Slope = new(0.62f, 0.5f, 0.35f),
        Low = new(0.22f, 0.52f, 0.66f), Ground = new(0.37f, 0.6f, 0.29f), High = new(0.6f, 0.66f, 0.33f);

    private void BuildChunk(Node root, Material material, int x0, int y0)
    {
        var ground = new MeshBuilder();
        var props = new MeshBuilder();
        Color32 wallTop = Color32.FromFloat(0.5f, 0.46f, 0.43f), wallBottom = Color32.FromFloat(0.3f, 0.27f, 0.27f);
        int w = Map.Width, h = Map.Height;
        for (int cy = y0; cy < Math.Min(y0 + Chunk, h); cy++)
            for (int cx = x0; cx < Math.Min(x0 + Chunk, w); cx++)
            {
                int cell = cx + cy * w;
                float x0m = CellM * cx, x1m = CellM * (cx + 1), z0m = DepthM - CellM * cy, z1m = DepthM - CellM * (cy + 1);
                // A, B, C, D run round the cell, so corner 3 comes before corner 2.
                var A = new Vector3(x0m, Corner(cell, 0), z0m);
                var B = new Vector3(x1m, Corner(cell, 1), z0m);
                var C = new Vector3(x1m, Corner(cell, 3), z1m);
                var D = new Vector3(x0m, Corner(cell, 2), z1m);
                Vector3 col = Map.Bush[cell] != 0 ? Bushy : Map.Sub[cell] != 0 ? Slope
                    : Map.Level[cell] == 0 ? Low : Map.Level[cell] == 1 ? Ground : High;
                ground.Quad(A, B, C, D, Shade(col, cell, 0.05f));
                // The two numbers are the neighbour's corners that lie on the same grid points as
                // the edge's ends. Towards the previous row, A and B are that cell's corners 2 and
                // 3. A wrong pair would compare heights at different points.
                Wall(ground, A, B, cx, cy - 1, 2, 3, wallTop, wallBottom);
                Wall(ground, B, C, cx + 1, cy, 0, 2, wallTop, wallBottom);
                Wall(ground, C, D, cx, cy + 1, 1, 0, wallTop, wallBottom);
                Wall(ground, D, A, cx - 1, cy, 3, 1, wallTop, wallBottom);
                Vector3 m = (A + B + C + D) * 0.25f;
                // Bush is tested first, so a blocked cell with bush gets no rock or tree.
                if (Map.Bush[cell] != 0) Bush(props, m, cell);
                else if (Blocked(cell))
                {
                    // Blocked border cells become boxes filling the cell, whatever their other
                    // flags.
                    if (cx == 0 || cx == w - 1 || cy == 0 || cy == h - 1) EdgeRock(props, A, C, cell);
                    else if ((Map.Flags[cell] & 2) != 0) Tree(props, m, cell);
                    else Rock(props, m, cell);
                }
            }
        new Node("Ground", root) { Mesh = ground.Build("ground"), Material = material };
        if (!props.Empty) new Node("Props", root) { Mesh = props.Build("props"), Material = material };
    }

    /// <summary>A wall down from the edge p→q to the neighbour's corners, drawn only by the higher side.</summary>
    private void Wall(MeshBuilder b, Vector3 p, Vector3 q, int nx, int ny, int kp, int kq, Color32 top, Color32 bottom)
    {
        float hp = OutsideM, hq = OutsideM;
        if (nx >= 0 && ny >= 0 && nx < Map.Width && ny < Map.Height)
        {
            int n = nx + ny * Map.Width;
            hp = Corner(n, kp);
            hq = Corner(n, kq);
        }
        // Seen from the lower side the drop is negative, so a cliff is not drawn twice. Where the
        // neighbour is higher at just one end, Min pulls that end of the wall up to the edge and
        // the quad narrows to a triangle.
        if (p.Y - hp >= 0.02f || q.Y - hq >= 0.02f)
            b.Quad(p, q, new Vector3(q.X, MathF.Min(hq, q.Y), q.Z), new Vector3(p.X, MathF.Min(hp, p.Y), p.Z), top, bottom);
    }

    private void Bush(MeshBuilder b, Vector3 m, int cell)
    {
        // 0x17156075 is 5 × 0x9E3779B1 in 32 bits. With the addition at the end of the loop, k
        // therefore equals Hash(5 * cell + i), the same seed that Shade gets below.
        uint a = (uint)cell * 0x17156075u;
        for (int i = 0; i < 5; i++)
        {
            uint k = (a ^ (a >> 15)) * 0x85EBCA77u;
            k ^= k >> 13;
            // Separate bit groups of k set size (0.7 to 1.2) and offset, which reaches at most
            // 0.45 of a cell from the middle.
            float s = ((k >> 8) & 15) / 15f * 0.5f + 0.7f;
            var at = m + new Vector3(((k & 15) / 15f - 0.5f) * 0.9f * CellM, 0, (((k >> 4) & 15) / 15f - 0.5f) * 0.9f * CellM);
            b.Cylinder(at, 0.16f * s, 0, 0.85f * s, 4, Shade(new Vector3(0.24f, 0.55f, 0.24f), 5 * cell + i, 0.3f));
            a += 0x9E3779B1u;
        }
    }

    private static void EdgeRock(MeshBuilder b, Vector3 a, Vector3 c, int cell)
    {
        uint h = Hash((uint)cell);
        // Min and Max are needed because z falls from a to c. The base sinks 0.1 below the lower
        // corner, and the top rises 1.4 to 2.1 above the higher one.
        var min = new Vector3(MathF.Min(a.X, c.X), MathF.Min(a.Y, c.Y) - 0.1f, MathF.Min(a.Z, c.Z));
        var max = new Vector3(MathF.Max(a.X, c.X), MathF.Max(a.Y, c.Y) + 1.4f + (h & 15) / 15f * 0.7f, MathF.Max(a.Z, c.Z));
        b.Box(min, max, Shade(new Vector3(0.44f, 0.41f, 0.4f), cell, 0.2f), Shade(new Vector3(0.33f, 0.3f, 0.31f), cell, 0.2f));
    }

    private void Tree(MeshBuilder b, Vector3 m, int cell)
    {
        uint h = Hash((uint)cell);
        float j = 0.3f * CellM;
        // Shifts the tree by up to 0.15 of a cell each way, using hash bits other than the six
        // that set its size.
        var p = m + new Vector3((((h >> 6) & 15) / 15f - 0.5f) * j, 0, (((h >> 10) & 15) / 15f - 0.5f) * j);
        float e = (h & 63) / 63f * 0.45f + 0.85f;
        // A tree surrounded by blocked cells gets no trunk and 4 sides instead of 6, which saves
        // geometry inside a forest.
        bool deep = Deep(cell);
        if (!deep) b.Cylinder(p, 0.09f * e, 0.07f * e, 0.45f * e, 5, Color32.FromFloat(0.36f, 0.25f, 0.18f));
        int n = deep ? 4 : 6;
        b.Cylinder(p + new Vector3(0, 0.35f * e, 0), 0.42f * e, 0, 0.75f * e, n, Shade(new Vector3(0.16f, 0.42f, 0.24f), 7 * cell + 1, 0.25f));
        b.Cylinder(p + new Vector3(0, 0.8f * e, 0), 0.32f * e, 0, 0.7f * e, n, Shade(new Vector3(0.24f, 0.54f, 0.28f), 7 * cell + 2, 0.25f));
    }

    private static void Rock(MeshBuilder b, Vector3 m, int cell)
    {
        uint h = Hash((uint)cell);
        // Size from 0.8 to 1.2. It scales the radii of both spheres but not their offsets.
        float s = (h & 31) / 31f * 0.4f + 0.8f;
        Color32 col = Shade(new Vector3(0.55f, 0.53f, 0.5f), cell, 0.15f);
        b.Sphere(m + new Vector3(0, 0.1f, 0), new Vector3(0.3f * s, 0.24f * s, 0.27f * s), 6, 4, col);
        b.Sphere(m + new Vector3(0.16f, 0.05f, -0.1f), new Vector3(0.17f * s, 0.14f * s, 0.16f * s), 5, 3, col);
    }
}
