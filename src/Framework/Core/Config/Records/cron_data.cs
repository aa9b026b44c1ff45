/// <summary>
/// A row of the cron_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class cron_data_cron_data : ConfigBase
{
}
