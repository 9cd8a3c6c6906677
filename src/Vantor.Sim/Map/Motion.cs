/*
 * Both steps have empty bodies, so calling them leaves the world as it was.
 */
namespace Vantor.Sim;

public static class Motion
{
    public static void StepDashes(World w) { }

    public static void StepSkillShots(World w) { }
}
