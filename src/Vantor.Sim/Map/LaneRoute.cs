namespace Vantor.Sim;

/// <summary>A lane's waypoints with one flow field towards each of them.</summary>
public sealed class LaneRoute
{
    public readonly int[] Waypoints;
    public readonly FlowField[] Fields;

    public LaneRoute(MapGrid map, int[] waypoints)
    {
        Waypoints = waypoints;
        Fields = new FlowField[waypoints.Length];
        for (int i = 0; i < waypoints.Length; i++) Fields[i] = new FlowField(map, waypoints[i]);
    }
}
