/// <summary>A script callback told of an animator (by its hash code) and one of its states (by short-name hash).</summary>
public delegate void UpdateFightStateDelegate(int hashCode, int shortNameHash);
