namespace Vantor.Sim;

/// <summary>
/// One thing placed on a map: a marker character of the grid (Kind set, Name and Cells null)
/// or a marker line (Kind 0, Name and Cells set).
/// </summary>
public readonly record struct MapMarker(
    char Kind,
    int Team,
    int Cell,
    string? Name,
    int Lane,
    int Tier,
    int[]? Cells,
    string? Text);
