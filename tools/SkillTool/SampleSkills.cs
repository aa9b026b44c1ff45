using Assets.Scripts.Logic.Skill;

namespace SkillTool;

/// <summary>The sample game's skills, as the skill editor would put them together.</summary>
public static class SampleSkills
{
    /// <summary>The battle test fighter's attack: a swing, then a hit on a rectangle ahead.</summary>
    public const int FighterAttack = 1001;

    public static IReadOnlyList<SkillActionData> All(string projectFolder) => [Attack(projectFolder)];

    private static SkillActionData Attack(string projectFolder)
    {
        var skill = new SkillActionData { skillID = FighterAttack, ProjectFolder = projectFolder };
        skill.AddActionInfo("swing", "{ ActionStart = true, anim = 'attack', next = 'hit' }");
        skill.AddActionInfo("hit", "{ kind = 'Rectangle', length = 3, width = 0.8, time = 0.4 }");
        skill.AddMapInfo("attack", "swing");
        skill.AddMapInfo("attack", "hit");
        skill.AddMapInfo("area", "hit");
        return skill;
    }
}
