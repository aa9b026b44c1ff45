/// <summary>
/// A row of the world_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class world_data_world_data : ConfigBase
{
}
