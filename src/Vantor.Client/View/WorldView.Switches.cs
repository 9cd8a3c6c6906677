namespace Vantor.Client.View;

/// <summary>View features that can be turned off to measure what they cost, and a forced rig pose.</summary>
public sealed record ViewSwitches
{
    /// <summary>Rigs, per-unit models, decals, marks and ghosts.</summary>
    public bool DetailedModels { get; set; } = true;
    public bool Shadows { get; set; } = true;
    public bool FogUpdates { get; set; } = true;
    /// <summary>0 = off; 1..7 force a rig pose (wind-up, strike, cast, walk, stun, death, recall).</summary>
    public int DebugPose { get; set; }
}

public sealed partial class WorldView
{
    public readonly ViewSwitches Switches;
    private bool DetailedModels => Switches.DetailedModels;
    private bool Shadows => Switches.Shadows;
    private bool FogUpdates => Switches.FogUpdates;
    private int DebugPose => Switches.DebugPose;
    public const float CorpseSeconds = 1.9f;

    /// <summary>Overrides the rig input with debug pose k.</summary>
    public static void ApplyDebugPose(ref HeroRig.Input input, int k, float dt)
    {
        switch (k)
        {
            case 1: input.Winding = true; input.Windup = 1f; break;
            case 2: input.SinceHit = 0.1f; break;
            case 3: input.Casting = true; break;
            case 4: input.Moved = dt * 3.2f; break;
            case 5: input.Stunned = true; break;
            case 6: input.Dead = 0.8f; break;
            case 7: input.Recalling = true; break;
        }
    }
}
