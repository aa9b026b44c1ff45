/// <summary>
/// A row of the running_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class running_data_running_data : ConfigBase
{
}
