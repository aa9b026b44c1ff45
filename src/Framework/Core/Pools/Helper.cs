using System.Text;
using Engine.Core;

namespace CustomDataStruct
{
    /// <summary>Entry points of the pooling library: start-up of its helper component and the scene-load clean-up.</summary>
    public static class Helper
    {
        public static void Startup() => CustomDataStructHelper.Instance.Startup();

        /// <summary>Empties the pools (not the stream-buffer pool) and clears every leak detector.</summary>
        public static void Cleanup()
        {
            EngineLog.Log("CustomDataStruct Cleanup!");
            BetterDelegate.Cleanup();
            BetterStringBuilder.Cleanup();
            ValueObject.Cleanup();
            ObjPoolBase.Cleanup();
            MemoryLeakDetecter.Cleanup();
        }

        /// <summary>
        /// A type's full name without its assembly qualifications: the comma-separated parts after the
        /// first are kept only where they open a type argument ("[..."); every other part (assembly
        /// name, version, culture, key token) keeps just its closing brackets. Parts are joined without
        /// separator, so a generic name keeps its brackets: "List`1[[System.Int32]]".
        /// </summary>
        public static string HandleTypeFullName(string? name)
        {
            if (string.IsNullOrEmpty(name)) return "";
            var parts = name.Split(',');
            var result = new StringBuilder(parts[0]);
            for (int i = 1; i < parts.Length; i++)
            {
                var part = parts[i].Trim();
                if (part.StartsWith('['))
                {
                    result.Append(part);
                    continue;
                }
                int close = part.IndexOf(']');
                if (close >= 0) result.Append(part, close, part.Length - close);
            }
            return result.ToString();
        }
    }
}
