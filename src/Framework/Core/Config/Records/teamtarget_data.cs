/// <summary>
/// A row of the teamtarget_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class teamtarget_data_teamtarget_data : ConfigBase
{
}
