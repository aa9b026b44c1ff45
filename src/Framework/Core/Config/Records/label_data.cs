/// <summary>
/// A row of the label_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class label_data_label_data : ConfigBase
{
}
