using System.Collections;

namespace AssetBundles;

/// <summary>
/// The protocol of requesters and loaders: the manager advances them with <see cref="Update"/>, and a
/// routine can yield one as a nested step, resuming in the frame after it reports done. Pooled objects
/// go back to their pool in <see cref="Dispose"/>; callers must not touch them afterwards.
/// </summary>
[Engine.Scripting.ScriptFacing]
public abstract class BaseLoader : IEnumerator
{
    public virtual bool MoveNext() => !IsDone();

    public virtual object? Current => null;

    public virtual void Reset() { }

    public abstract void Update();

    public abstract bool IsDone();

    public abstract float Progress();

    public virtual void Dispose() { }

    public bool isDone => IsDone();

    public float progress => Progress();
}
