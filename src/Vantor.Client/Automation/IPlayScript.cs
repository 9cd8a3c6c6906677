namespace Vantor.Client.Automation;

/// <summary>
/// An automated mode driving the game in place of a player (the picture tour, scripted runs, the online shot,
/// watching a bot match): it feeds its input through a <see cref="ScriptedInput"/> and looks at the game between frames.
/// </summary>
public interface IPlayScript
{
    /// <summary>The frame time the script wants simulated, or null for real time.</summary>
    float? FrameTime { get; }

    /// <summary>Before the frame step: set this frame's pointer, touches and keys on the scripted input.</summary>
    void BeforeFrame(GameMain g);

    /// <summary>After drawing, before the frame is shown; false ends the run with its exit code.</summary>
    bool AfterFrame(GameMain g, out int exitCode);
}
