/// <summary>
/// A row of the "Dungeon" sheet of the dungeon_data table. Its columns are not known to the native side yet, so it carries only
/// the base record's data; add the columns as public fields when native code needs them.
/// </summary>
public class dungeon_data_Dungeon : ConfigBase
{
}

/// <summary>
/// A row of the "Trap" sheet of the dungeon_data table. Its columns are not known to the native side yet, so it carries only
/// the base record's data; add the columns as public fields when native code needs them.
/// </summary>
public class dungeon_data_Trap : ConfigBase
{
}

/// <summary>
/// A row of the dungeon_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class dungeon_data_dungeon_data : ConfigBase
{
}
