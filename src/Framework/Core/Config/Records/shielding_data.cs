/// <summary>
/// A row of the shielding_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class shielding_data_shielding_data : ConfigBase
{
}
