/// <summary>
/// A row of the "Birth" sheet of the map_data table; fields are named as its columns.
/// </summary>
public class map_data_Birth : ConfigBase
{
    public int Id;
    public string? BirthName;
}

/// <summary>
/// A row of the "Map" sheet of the map_data table; fields are named as its columns.
/// </summary>
public class map_data_Map : ConfigBase
{
    public string? MapEditorName;
    public int Id;
    public int NameLanId;
    public int DrugAllow;
    public int MapResourceId;
    public int BigType;
    public int SubType;
    public int IsMirror;
    public string? FriendGroup;
    public int PlayerGroupType;
    public string? NpcPara;
    public string? NpcPara2;
    public string? MonsterPara;
    public string? TrapPara;
    public string? Birth;
    public string? RobotBirth;
    public string? CollectionPara;
    public int CameraPara;
    public int SceneCopyNum;
    public string? Reborn;
    public string? RobotReborn;
    public int LevelLimit;
    public int IsFollowAllowed;
    public int CameraId;
    public int CameraSave;
    public int FirstType;
    public string? MapPrompt;
    public int AppearShow;
    public int IsHideHp;
}

/// <summary>
/// A row of the "MapResource" sheet of the map_data table; fields are named as its columns.
/// </summary>
public class map_data_MapResource : ConfigBase
{
    public int Id;
    public string? ResPath;
    public string? MapIconPath;
    public string? MapSize;
    public string? MapCenterPos;
    public string? MiniMapImagePath;
}

/// <summary>
/// A row of the "TransPoint" sheet of the map_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class map_data_TransPoint : ConfigBase
{
}

/// <summary>
/// A row of the map_data table. The native side keeps no columns of it; the scripts read the table.
/// </summary>
public class map_data_map_data : ConfigBase
{
}
