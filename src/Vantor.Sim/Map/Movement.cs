namespace Vantor.Sim;

/// <summary>The walking step of the tick: paths, flow fields and stick directions, with wall sliding.</summary>
public static class Movement
{
    public const int RepathEvery = 15;

    public static void Step(World w)
    {
        int count = w.Count;
        var m = w.Map;
        for (int i = 0; i < count; i++)
        {
            if (!w.Alive[i] || w.Immovable[i] || !Rules.CanMove(w, i) || w.Casting[i] || w.Dashes[i].Active) continue;
            int mode = w.Mode[i];
            if (mode == World.ModeIdle) continue;
            if (mode == World.ModeDir)
            {
                long s = w.Step[i];
                TryMove(w, i, w.X[i] + (int)(w.DirX[i] * s / 1024), w.Y[i] + (int)(w.DirY[i] * s / 1024));
                continue;
            }

            int px, py;
            bool final = false;
            if (mode == World.ModePath)
            {
                int pos = w.PathPos[i];
                if (pos < w.PathLen[i])
                {
                    int cell = w.PathBuf[i * World.MaxPath + pos];
                    px = m.CenterX(cell);
                    py = m.CenterY(cell);
                }
                else
                {
                    px = w.GoalX[i];
                    py = w.GoalY[i];
                    final = true;
                }
            }
            else if (mode == World.ModeFlow)
            {
                var flow = w.Flow[i];
                int cell = m.CellOf(w.X[i], w.Y[i]);
                int d = flow == null ? FlowField.None : flow.Dir[cell];
                if (d == FlowField.None)
                {
                    w.Mode[i] = World.ModeIdle;
                    continue;
                }
                int next = cell + MapGrid.DirX[d] + MapGrid.DirY[d] * m.Width;
                px = m.CenterX(next);
                py = m.CenterY(next);
            }
            else continue;

            long dx = px - w.X[i], dy = py - w.Y[i];
            int dist = Fix.ISqrt(dx * dx + dy * dy);
            int step = w.Step[i];
            if (step < dist)
            {
                w.FaceX[i] = (int)dx;
                w.FaceY[i] = (int)dy;
                if (!TryMove(w, i, w.X[i] + (int)(dx * step / dist), w.Y[i] + (int)(dy * step / dist))) Blocked(w, i);
            }
            else if (!TryMove(w, i, px, py)) Blocked(w, i);
            else if (mode == World.ModePath)
            {
                if (final) FinishPath(w, i);
                else w.PathPos[i]++;
            }
        }
    }

    /// <summary>Moves the unit to the point, or along one axis when only that slides past the wall; false if neither.</summary>
    public static bool TryMove(World w, int i, int x, int y)
    {
        var m = w.Map;
        int maxX = m.Width * m.CellSub - 1, maxY = m.Height * m.CellSub - 1;
        if (x < 0) x = 0; else if (x > maxX) x = maxX;
        if (y < 0) y = 0; else if (y > maxY) y = maxY;
        int sub = m.CellSub;
        int ax = w.X[i] / sub, ay = w.Y[i] / sub, bx = x / sub, by = y / sub;
        if (m.CanStep(ax, ay, bx, by))
        {
            w.X[i] = x;
            w.Y[i] = y;
            return true;
        }
        if (x != w.X[i] && m.CanStep(ax, ay, bx, ay))
        {
            w.X[i] = x;
            return true;
        }
        if (y != w.Y[i] && m.CanStep(ax, ay, ax, by))
        {
            w.Y[i] = y;
            return true;
        }
        return false;
    }

    /// <summary>A walking unit that cannot go on plans again, but only every 15 ticks and on a tick set by its slot.</summary>
    public static void Blocked(World w, int i)
    {
        if (w.Mode[i] != World.ModePath || (i + w.Tick) % RepathEvery != 0) return;
        w.PathTo(i, w.GoalX[i], w.GoalY[i]);
    }

    /// <summary>At the end of the path: idle when the goal's cell is reached, else plan the rest of the way.</summary>
    public static void FinishPath(World w, int i)
    {
        var m = w.Map;
        if (m.CellOf(w.X[i], w.Y[i]) != m.CellOf(w.GoalX[i], w.GoalY[i])) w.PathTo(i, w.GoalX[i], w.GoalY[i]);
        else w.Mode[i] = World.ModeIdle;
    }
}
