namespace CustomDataStruct
{
    /// <summary>A holder of pooled delegates that the scene-load clean-up empties.</summary>
    public interface IDelegateBase
    {
        void Cleanup();
    }

    /// <summary>The registry of delegate holders; it is its own lock.</summary>
    public static class BetterDelegate
    {
        internal static readonly List<IDelegateBase> instanceList = new();

        public static void Register(IDelegateBase holder)
        {
            ArgumentNullException.ThrowIfNull(holder);
            lock (instanceList) instanceList.Add(holder);
        }

        /// <summary>Cleans every registered holder, then forgets them all.</summary>
        public static void Cleanup()
        {
            lock (instanceList)
            {
                foreach (var holder in instanceList) holder.Cleanup();
                instanceList.Clear();
            }
        }
    }
}
