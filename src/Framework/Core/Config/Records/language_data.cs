/// <summary>
/// A row of the language_data table; fields are named as its columns.
/// </summary>
public class language_data_language_data : ConfigBase
{
    public int Id;
    public string? Desc;
}
