/// <summary>
/// A row of the skill_data table; fields are named as its columns.
/// </summary>
public class skill_data_skill_data : ConfigBase
{
    /// <summary>
    /// ConfigBase.SerializeObject includes public fields under their declared names, so renaming a
    /// column here also renames its JSON key.
    /// </summary>
    public int SkillID;
    public int Level;
    public int Type;
    public int Job;
    /// <summary>
    /// Null until assigned; SerializeObject then writes the key with null instead of omitting it.
    /// </summary>
    public string? Name;
    public string? Effect;
    public string? Icon;
    public string? Desc;
    public string? KeyInfo;
    public string? KeyInfoDesc;
    public int PreLevel;
    public int LinkSkillLev;
    public string? UseCost;
    public string? PreUseSkill;
    public string? PreSkill;
    public string? NextSkill;
    public int Move;
    public int Cost;
    public int Power;
    public int Wear;
    public int Trigger;
    public int TriggerRate;
    public string? TriggerArg;
    public int Hatred;
    public int PreColdDown;
    public int CDType;
    public int ColdDown;
    public string? Remove;
    public int Remote;
    public int LoadType;
    /// <summary>
    /// Text, unlike the int LoadType, so it must be parsed before any arithmetic.
    /// </summary>
    public string? LoadTime;
    public int ChaseArea;
    public int AtkArea;
}
