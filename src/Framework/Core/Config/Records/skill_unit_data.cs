/// <summary>
/// A row of the skill_unit_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class skill_unit_data_skill_unit_data : ConfigBase
{
}
