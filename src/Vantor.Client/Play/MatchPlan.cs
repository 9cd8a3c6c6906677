
namespace Vantor.Client.Play;

/// <summary>Client pacing choices.</summary>
public static class MatchPlan
{
    /// <summary>Frames per second to aim for from the display's refresh rate.</summary>
    public static int TargetFps(float refresh, bool mobile)
    {
        int r = (int)MathF.Round(refresh, MidpointRounding.ToEven);
        if (r <= 0 || !mobile) return 60;
        if (r > 74) return r < 100 ? r : r / 2;
        return r + 30;
    }
}
