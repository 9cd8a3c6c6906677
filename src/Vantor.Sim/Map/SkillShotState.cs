/*
 * A plain value: assigning it copies Source, which is 0 by default.
 */
namespace Vantor.Sim;

public struct SkillShotState
{
    public int Source;
}
