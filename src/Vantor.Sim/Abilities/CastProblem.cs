namespace Vantor.Sim;

/// <summary>Why a cast, level-up or talent command was refused; the HUD explains it by name.</summary>
public enum CastProblem
{
    None = 0,
    NotLearned = 1,
    OnCooldown = 2,
    NoMana = 3,
    CannotCast = 4,
    BadTarget = 5,
    NoSkillPoint = 6,
    CannotLevel = 7,
    CannotChooseTalent = 8,
}
