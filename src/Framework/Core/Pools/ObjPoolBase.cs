namespace CustomDataStruct
{
    /// <summary>
    /// Base of typed object pools. Every pool registers itself at construction; the scene-load
    /// clean-up disposes every registered pool and empties the registry, which is its own lock.
    /// </summary>
    public abstract class ObjPoolBase
    {
        internal static readonly List<ObjPoolBase> instanceList = new();

        protected ObjPoolBase()
        {
            lock (instanceList) instanceList.Add(this);
        }

        /// <summary>Takes back one object that this pool handed out.</summary>
        public abstract void Release(object obj);

        public abstract void Dispose();

        public static void Cleanup()
        {
            lock (instanceList)
            {
                foreach (var pool in instanceList) pool.Dispose();
                instanceList.Clear();
            }
        }
    }
}
