/*
 * Draws the short-lived parts of the world view: shots, skill shots, ghosts of dead units and the
 * fog. SyncShots and SyncSkills mirror simulation slots onto pooled nodes, with CellVisible
 * deciding whether they show and ShotMesh choosing their look. Died fills a ring of ghosts from a
 * unit's current node, and UpdateGhosts animates them until their life runs out. UpdateFog eases
 * one brightness per cell and writes it to the fog and minimap textures.
 */
using System.Numerics;
using Vantor.Client.Engine;
using Vantor.Sim;

namespace Vantor.Client.View;

public sealed partial class WorldView
{
    private void SyncShots()
    {
        World w = World;
        int count = SimReads.ShotCount(w);
        for (int k = 0; k < MaxShots; k++)
        {
            Node? n = _shots[k];
            if (k >= count) { n?.SetActive(false); continue; }
            int x = SimReads.ShotX(w, k), y = SimReads.ShotY(w, k);
            bool visible = CellVisible(x, y);
            n ??= _shots[k] = new Node("shot" + k, Root);
            if (n.Active != visible) n.SetActive(visible);
            if (!visible) continue;
            int src = SimReads.ShotSource(w, k);
            Mesh mesh = ShotMesh(src, out Material mat);
            // Comparing the mesh alone is enough, because ShotMesh returns a given mesh with the
            // same material every time.
            if (n.Mesh != mesh) { n.Mesh = mesh; n.Material = mat; }
            Vector3 p = Terrain.ToWorld(x, y) + new Vector3(0, 0.7f, 0);
            n.LocalPosition = p;
            int target = SimReads.ShotTarget(w, k);
            if (target >= 0 && target < World.MaxUnits)
            {
                Vector3 dir = Terrain.ToWorld(w.X[target], w.Y[target]) + new Vector3(0, 0.7f, 0) - p;
                // At 0.1 world units or less from the target the node keeps its last rotation,
                // which avoids aiming along a near-zero vector.
                if (dir.LengthSquared() > 0.01f) n.LookAlong(dir, Vector3.UnitY);
            }
            bool big = src >= 0 && src < World.MaxUnits && w.Kind[src] > UnitDef.Creep;
            n.LocalScale = new Vector3(big ? 2.2f : mesh == _shotMesh ? 1.4f : 1.5f);
        }
    }

    private void SyncSkills()
    {
        World w = World;
        int count = SimReads.SkillCount(w);
        for (int k = 0; k < MaxSkills; k++)
        {
            Node? n = _skill[k];
            if (k >= count) { n?.SetActive(false); continue; }
            SimReads.Skill(w, k, out int src, out int x, out int y, out int dx, out int dy, out int half);
            bool visible = CellVisible(x, y);
            if (!visible) { n?.SetActive(false); continue; }
            n ??= _skill[k] = new Node("skill" + k, Root);
            n.SetActive(true);
            Mesh mesh = ShotMesh(src, out Material mat);
            if (n.Mesh != mesh) { n.Mesh = mesh; n.Material = mat; }
            n.LocalPosition = Terrain.ToWorld(x, y) + new Vector3(0, 0.7f, 0);
            if (dx != 0 || dy != 0) n.LookAlong(new Vector3(dx, 0, -dy), Vector3.UnitY);
            // The factor gives 2.4 at a half of 49152 and 5 at 102400; values outside that span
            // are clamped.
            n.LocalScale = new Vector3(Math.Clamp(half * 0.000009765625f * 5f, 2.4f, 5f));
        }
    }

    private bool CellVisible(int x, int y)
    {
        var g = Terrain.Map;
        // Must run before the division: integer division truncates toward zero, so a slightly
        // negative coordinate would land in cell 0.
        if (x < 0 || y < 0) return false;
        int cx = x / g.CellSub, cy = y / g.CellSub;
        if (cx < 0 || cy < 0 || cx >= g.Width || cy >= g.Height) return false;
        return SimReads.CellSeen(World, ViewTeam, cx + cy * g.Width);
    }

    /// <summary>The mesh a unit's projectiles and skill shots are drawn with.</summary>
    private Mesh ShotMesh(int source, out Material mat)
    {
        World w = World;
        UnitDef? def = source >= 0 && source < World.MaxUnits ? w.Def[source] : null;
        if (def == null || !DetailedModels || def.Kind != UnitDef.Hero) { mat = _shot; return _shotMesh; }
        mat = _plain;
        // The cache key is the definition, so heroes with the same definition share one mesh
        // whatever their team.
        if (_shotMeshes.TryGetValue(def, out Mesh? m)) return m;
        Color32 col = UnitModels.Colors(def.Id)[1];
        var b = new MeshBuilder();
        // Each shape has its front toward +Z and its tail toward -Z; a new weapon case must do the
        // same to fly the right way round.
        switch (HeroRig.WeaponOf(def))
        {
            case HeroRig.Weapon.Gun:
                b.Sphere(Vector3.Zero, new Vector3(0.1f, 0.1f, 0.17f), 6, 4, MeshBuilder.Col(0.2f, 0.2f, 0.22f));
                b.Rod(new(0, 0, -0.08f), new(0, 0, -0.6f), 0.07f, 0, 5, MeshBuilder.Col(1f, 0.6f, 0.2f));
                break;
            case HeroRig.Weapon.Bow:
                b.Rod(new(0, 0, -0.5f), new(0, 0, 0.32f), 0.02f, 0.02f, 4, MeshBuilder.Col(0.42f, 0.29f, 0.17f));
                b.Rod(new(0, 0, 0.3f), new(0, 0, 0.56f), 0.07f, 0, 4, MeshBuilder.Col(0.75f, 0.77f, 0.8f));
                b.Box(new(-0.08f, -0.005f, -0.52f), new(0.08f, 0.005f, -0.3f), col, col);
                b.Box(new(-0.005f, -0.08f, -0.52f), new(0.005f, 0.08f, -0.3f), col, col);
                break;
            default:
                b.Sphere(Vector3.Zero, 0.17f, 6, 4, Color32.Lerp(col, new Color32(255, 255, 255), 0.45f));
                b.Sphere(Vector3.Zero, 0.22f, 5, 3, col);
                b.Rod(new(0, 0, -0.1f), new(0, 0, -0.75f), 0.15f, 0, 5, col);
                break;
        }
        m = b.Build("shot-" + def.Id);
        _shotMeshes[def] = m;
        return m;
    }

    /// <summary>A unit died: leave a copy of its object that falls over (or collapses) and fades.</summary>
    public void Died(int u)
    {
        if (!DetailedModels || u < 0 || u >= World.MaxUnits) return;
        Node? n = _unit[u];
        // Rigged units are skipped since SyncUnit keeps their own node as the corpse, and a hidden
        // unit leaves no ghost. Call this before the next Sync changes the node.
        if (n == null || !n.Active || _rig[u] != null || n.Mesh == null) return;
        // Slots are taken in turn, so once the ring is full the oldest ghost is replaced even if
        // it is still animating.
        int slot = _ghostNext % MaxGhosts;
        _ghostNext++;
        Ghost g = _ghosts[slot] ??= new Ghost { T = new Node("ghost", Root) };
        g.T.Mesh = n.Mesh;
        g.T.Material = n.Material;
        g.Pos = n.LocalPosition;
        g.Rot = n.LocalRotation;
        g.Scale = n.LocalScale;
        g.T.LocalPosition = g.Pos;
        g.T.LocalRotation = g.Rot;
        g.T.LocalScale = g.Scale;
        byte kind = World.Kind[u];
        g.Big = kind == UnitDef.Tower || kind == UnitDef.Core;
        g.Life = g.Big ? 1.5f : 0.55f;
        g.Start = _clock();
        g.T.SetActive(true);
    }

    private void UpdateGhosts(double now)
    {
        for (int k = 0; k < MaxGhosts; k++)
        {
            Ghost? g = _ghosts[k];
            if (g == null || !g.T.Active) continue;
            float b = (float)((now - g.Start) / g.Life);
            if (b >= 1f) { g.T.SetActive(false); continue; }
            if (g.Big)
            {
                // Buildings shake less and less while sinking with the square of progress: at half
                // life they are 0.8 down, at the end 3.2.
                g.T.LocalPosition = g.Pos + new Vector3(0.06f * (1 - b) * MathF.Sin(60f * b), -3.2f * b * b, 0);
                g.T.LocalRotation = g.Rot * Node.Euler(9f * b, 0, 5f * b);
                g.T.LocalScale = g.Scale;
            }
            else
            {
                // The fall eases out over the first 45% of life: at b = 0.225, e is 0.75 and the
                // tilt 58.5 degrees. Sinking and shrinking wait until 55%.
                float e = 1f - MathF.Pow(1f - Math.Clamp(b / 0.45f, 0f, 1f), 2f);
                float sink = Math.Clamp((b - 0.55f) / 0.45f, 0f, 1f);
                g.T.LocalRotation = g.Rot * Node.Euler(0, 0, 78f * e);
                g.T.LocalPosition = g.Pos + new Vector3(0, 0.12f * e - 0.3f * sink, 0);
                g.T.LocalScale = g.Scale * (1f - 0.7f * sink);
            }
        }
    }

    internal bool GhostActive(int k) => _ghosts[k]?.T.Active == true;
    internal int GhostCursor => _ghostNext;
    internal float FogValue(int cell) => _fog[cell];
    internal int FogFrame => _fogFrame;
    internal Node? UnitObject(int i) => _unit[i];
    internal HeroRig? RigOf(int i) => _rig[i];
    internal bool Corpse(int i) => _deadAt[i] >= 0;

    /// <summary>Eases every cell's brightness toward what the view team sees; refreshes the minimap now and then.</summary>
    public void UpdateFog(float dt)
    {
        // A dt of 50 or more snaps: it ignores the switch and the frame skipping, and k clamps to
        // 1.
        bool forced = dt >= 50f;
        if (!forced && !FogUpdates) return;
        int f = _fogFrame;
        _fogFrame = f + 1;
        var g = Terrain.Map;
        int w = g.Width, h = g.Height;
        if (w * h > 8000)
        {
            if (!forced && (f & 1) == 0) return;
            // Large maps do the work on every second call, so the step is doubled to keep the
            // easing speed about equal.
            dt *= 2f;
        }
        // Tests the already advanced counter: unforced updates of large maps get here on even
        // values only, so multiples of six still occur.
        bool mini = forced || _fogFrame % 6 == 0;
        float k = Math.Clamp(dt * 7f, 0f, 1f);
        Color32[] fogPx = _fogTex.Pixels, miniPx = _miniTex.Pixels;
        for (int y = 0; y < h; y++)
        {
            // Texture rows run opposite to map rows: cell row 0 goes to the last pixel row.
            int row = (h - 1 - y) * w;
            for (int x = 0; x < w; x++)
            {
                int c = x + y * w;
                float target;
                if (SimReads.CellSeen(World, ViewTeam, c)) { target = 1f; _explored[c] = true; }
                else target = _explored[c] ? 0.48f : 0.22f;
                // With dt 0.02, k is 0.14, so a newly seen cell at 0.22 rises to about 0.33 in one
                // step.
                float v = _fog[c] += k * (target - _fog[c]);
                byte b = (byte)((int)(v * 255f) & 255);
                fogPx[row + x] = new Color32(b, b, b, 255);
                if (mini)
                {
                    // Shades from the stored base colour each time, so darkening does not build
                    // up.
                    Color32 m = _miniBase[c];
                    miniPx[row + x] = new Color32((byte)(m.R * v), (byte)(m.G * v), (byte)(m.B * v), 255);
                }
            }
        }
        _fogTex.Apply();
        if (mini) _miniTex.Apply();
    }
}
