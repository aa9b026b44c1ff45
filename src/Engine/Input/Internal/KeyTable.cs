namespace Engine.Input.Internal;

/// <summary>Per-key arrays are indexed by the key's number; this knows how long they are.</summary>
internal static class KeyTable
{
    public static readonly int Count = (int)Enum.GetValues<Key>().Max() + 1;

    public const int MouseButtonCount = 3;

    public static bool IsKey(Key key) => key != Key.None && (uint)key < (uint)Count;

    public static bool IsMouseButton(int button) => (uint)button < MouseButtonCount;
}
