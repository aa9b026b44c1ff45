/// <summary>
/// A row of the mix_data table; fields are named as its columns.
/// </summary>
public class mix_data_mix_data : ConfigBase
{
    public int MixId;
    public string? FieldName;
    public string? Value;
    public string? Value_2;
}
