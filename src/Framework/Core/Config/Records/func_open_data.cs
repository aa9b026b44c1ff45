/// <summary>
/// A row of the func_open_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class func_open_data_func_open_data : ConfigBase
{
}
