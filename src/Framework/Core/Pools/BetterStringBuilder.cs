namespace CustomDataStruct
{
    /// <summary>The shared string buffer and its leak detector; the scene-load clean-up drops the buffer.</summary>
    public static class BetterStringBuilder
    {
        public static List<string>? mGlobalBuffer;
        public static readonly MemoryLeakDetecter globalDetecter = MemoryLeakDetecter.Add(typeof(string).FullName!, 1000, 1000, 1000);

        public static void Cleanup()
        {
            mGlobalBuffer?.Clear();
            mGlobalBuffer = null;
        }
    }
}
