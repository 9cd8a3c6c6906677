namespace Vantor.Client.Automation;

/// <summary>Drives the game in place of a player: the picture tour and scripted runs.</summary>
public interface IPlayScript
{
    /// <summary>The frame time the script wants simulated, or null for real time.</summary>
    float? FrameTime { get; }

    /// <summary>Before the frame step: set this frame's pointer, touches and keys.</summary>
    void BeforeFrame(GameMain g);

    /// <summary>After drawing, before the frame is shown; false ends the run with its exit code.</summary>
    bool AfterFrame(GameMain g, out int exitCode);
}
