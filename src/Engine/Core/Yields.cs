namespace Engine.Core;

/// <summary>
/// Something a routine can wait for: it resumes in the first routine phase in which
/// <see cref="IsDone"/> is true. Loaders, requesters and scene loads implement it.
/// </summary>
public interface IAwaitable
{
    bool IsDone { get; }
}

/// <summary>Resumes after this many seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after rendering, in the same frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes right after the next fixed step.</summary>
public sealed class WaitForFixedStep
{
    public static readonly WaitForFixedStep Instance = new();
}

/// <summary>Resumes once the predicate is true (checked once per frame).</summary>
public sealed class WaitUntil(Func<bool> predicate) : IAwaitable
{
    public bool IsDone => predicate();
}
