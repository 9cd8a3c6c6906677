namespace Vantor.Server.Game;

/// <summary>The hero pool of the online draft, in content order.</summary>
public static class Heroes
{
    public static readonly string[] All =
    [
        "aldren", "brakk", "caelan", "eskar", "fenwick", "gorran", "halvard", "kazuma", "myra", "noctis",
        "orrik", "ragmor", "sylra", "vexa", "zorak", "liora", "thalos", "rhen", "vashti", "maelle",
    ];

    public static bool Known(string id) => Array.IndexOf(All, id) >= 0;
}
