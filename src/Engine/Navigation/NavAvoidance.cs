namespace Engine.Navigation;

/// <summary>How carefully an agent is to avoid others. Stored for callers; agents here do no avoidance.</summary>
public enum NavAvoidance
{
    None,
    Low,
    Medium,
    Good,
    High,
}
