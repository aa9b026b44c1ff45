/// <summary>
/// A row of the order_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class order_data_order_data : ConfigBase
{
}
