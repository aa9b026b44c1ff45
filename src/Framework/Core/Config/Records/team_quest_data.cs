/// <summary>
/// A row of the team_quest_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class team_quest_data_team_quest_data : ConfigBase
{
}
