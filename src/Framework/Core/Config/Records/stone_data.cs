/// <summary>
/// A row of the stone_data table. Its columns are not known to the native side yet, so it carries only
/// the base record's data; add the columns as public fields when native code needs them.
/// </summary>
public class stone_data_stone_data : ConfigBase
{
}
