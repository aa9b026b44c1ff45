/// <summary>
/// A row of the unit_data table; fields are named as its columns.
/// </summary>
public class unit_data_unit_data : ConfigBase
{
    public string? MapEditorName;
    /// <summary>
    /// Zero until assigned, like the other int columns, so a 0 cannot be told from a column that
    /// was never filled.
    /// </summary>
    public int UnitId;
    public string? Desc;
    /// <summary>
    /// An int here, while skill_data_skill_data.Name is a string.
    /// </summary>
    public int Name;
    public string? UnitType;
    public int MonsterType;
    public int RageTime;
    public int HpStrip;
    public int HpHide;
    public int GroupType;
    public int Level;
    public int AttributeType;
    public int DamageType;
    public int Attribute;
    public string? Head;
    public int Model;
    public int Speed;
    public string? TeamDam;
    public string? TeamHp;
    /// <summary>
    /// Held as unparsed text; readers must interpret it themselves and allow for null.
    /// </summary>
    public string? SkillList;
    public string? Ai;
    public int MaxArea;
    public int AttSize;
    public int Size;
    public int DisTime;
    public string? DisEff;
    public string? KillSlowMotion;
    public string? Speech;
}
