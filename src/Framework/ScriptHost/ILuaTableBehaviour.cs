/// <summary>A script table seen as a behaviour: each operation calls the table's function of that name.</summary>
public interface ILuaTableBehaviour
{
    void OnEnable();

    void OnDisable();
}
