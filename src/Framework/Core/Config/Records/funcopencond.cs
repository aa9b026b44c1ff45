/// <summary>
/// A row of the funcopencond table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class funcopencond_funcopencond : ConfigBase
{
}
