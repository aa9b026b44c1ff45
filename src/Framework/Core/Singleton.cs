/// <summary>
/// Base of the plain singletons: the first access of <see cref="Instance"/> constructs T, stores it and
/// then calls its <see cref="Init"/> (so Init may itself reach <see cref="Instance"/>). The base never
/// clears the instance nor calls <see cref="Dispose"/>; owners do. Main thread only.
/// </summary>
public abstract class Singleton<T> where T : Singleton<T>, new()
{
    private static T? m_instance;

    public static T Instance
    {
        get
        {
            if (m_instance is null)
            {
                m_instance = new T();
                m_instance.Init();
            }
            return m_instance;
        }
    }

    public virtual void Init() { }

    public abstract void Dispose();
}
