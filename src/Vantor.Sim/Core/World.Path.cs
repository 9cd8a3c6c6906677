namespace Vantor.Sim;

public sealed partial class World
{
    /// <summary>Plans a walk to a goal in sub-units; true when the unit now has somewhere to walk.</summary>
    public bool PathTo(int i, int goalX, int goalY)
    {
        // A goal off the map (a command is outside input) walks to the nearest edge instead of faulting.
        int maxX = Map.Width * Map.CellSub - 1, maxY = Map.Height * Map.CellSub - 1;
        if (goalX < 0) goalX = 0; else if (goalX > maxX) goalX = maxX;
        if (goalY < 0) goalY = 0; else if (goalY > maxY) goalY = maxY;
        GoalX[i] = goalX;
        GoalY[i] = goalY;
        PathPos[i] = 0;
        int from = Map.CellOf(X[i], Y[i]);
        int to = Map.CellOf(goalX, goalY);
        bool ok;
        if (from == to)
        {
            PathLen[i] = 0;
            ok = true;
        }
        else
        {
            // Red's base is blue's turned with the map; it searches the turned map, or ties between equally short
            // ways would send its units round the other side of towers and trees than blue's in the same place.
            PathLen[i] = Team[i] == 1 && Paths.HalfTurnSymmetric
                ? Paths.FindTurned(from, to, PathBuf, i * MaxPath, MaxPath, PathNodeLimit)
                : Paths.Find(from, to, PathBuf, i * MaxPath, MaxPath, PathNodeLimit);
            ok = PathLen[i] > 0;
        }
        Mode[i] = ok ? ModePath : ModeIdle;
        return ok;
    }

    /// <summary>Follow a flow field; the standing order is left as it is.</summary>
    public void OrderFlow(int i, FlowField flow)
    {
        Flow[i] = flow;
        Mode[i] = ModeFlow;
    }
}
