using Engine.Core.Internal;

namespace Engine.Core;

/// <summary>
/// The engine key-value settings store: small typed values (int, float, string) under string keys,
/// kept in memory and persisted as <see cref="FileName"/> in <see cref="Application.PersistentDataPath"/>.
/// <para>
/// Loaded on first use. A missing file is an empty store; a file that cannot be read is a logged
/// error, is kept aside under a ".corrupt" name, and the store starts empty. A value keeps the type it
/// was set with: asking for another type gives the default. Changes are saved by <see cref="Save"/>,
/// when the application quits or pauses, and at the end of any frame that changed something, so a
/// crash loses at most that frame; each save replaces the file atomically. Meant for the main thread;
/// calls from other threads are safe but wait for each other.
/// </para>
/// </summary>
[Engine.Scripting.ScriptFacing]
public static class KeyValueSettings
{
    public const string FileName = "settings.json";
    public const string CorruptSuffix = ".corrupt";

    private static readonly Lock s_lock = new();
    private static readonly Dictionary<string, object> s_values = new(StringComparer.Ordinal);
    /// <summary>The file the values were loaded from and are saved to; null until loaded.</summary>
    private static string? s_filePath;
    private static long s_changes, s_savedChanges, s_failedChanges = -1;

    /// <summary>The file the store reads and writes: the loaded one, else the one in the current persistent folder.</summary>
    public static string FilePath
    {
        get
        {
            lock (s_lock) return s_filePath ?? CurrentFilePath();
        }
    }

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, nameof(GetInt), out int value) ? value : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, nameof(GetFloat), out float value) ? value : defaultValue;

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, nameof(GetString), out string? value) ? value! : defaultValue;

    public static void SetInt(string key, int value) => Set(key, value, nameof(SetInt));

    public static void SetFloat(string key, float value) => Set(key, value, nameof(SetFloat));

    public static void SetString(string key, string value)
    {
        if (value is null)
        {
            EngineLog.LogError($"KeyValueSettings.SetString: the value for '{key}' is null; nothing stored.");
            return;
        }
        Set(key, value, nameof(SetString));
    }

    public static bool HasKey(string key)
    {
        if (!ValidKey(key, nameof(HasKey))) return false;
        lock (s_lock)
        {
            EnsureLoaded();
            return s_values.ContainsKey(key);
        }
    }

    public static void DeleteKey(string key)
    {
        if (!ValidKey(key, nameof(DeleteKey))) return;
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.Remove(key)) s_changes++;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.Count == 0) return;
            s_values.Clear();
            s_changes++;
        }
    }

    /// <summary>Writes unsaved changes to the file now. False when the write failed (the error is logged).</summary>
    public static bool Save()
    {
        lock (s_lock) return SaveChanges();
    }

    /// <summary>Forgets unsaved changes and reads the file again, as a restart would.</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            Unload();
            EnsureLoaded();
        }
    }

    /// <summary>
    /// The end-of-frame save. After a failed save it waits for the next change before trying again, so a
    /// full or read-only disk logs one error per change rather than one per frame.
    /// </summary>
    internal static void SaveIfChanged()
    {
        lock (s_lock)
        {
            if (s_changes == s_savedChanges || s_changes == s_failedChanges) return;
            SaveChanges();
        }
    }

    /// <summary>Called when the persistent folder may have moved: saves what is pending to the old file and reloads from the new one on next use.</summary>
    internal static void FollowPersistentFolder()
    {
        lock (s_lock)
        {
            if (s_filePath is null || s_filePath == CurrentFilePath()) return;
            SaveChanges();
            Unload();
        }
    }

    /// <summary>Drops every value and unsaved change without touching the file, for tests.</summary>
    internal static void Reset()
    {
        lock (s_lock) Unload();
    }

    private static bool TryGet<T>(string key, string operation, out T? value)
    {
        value = default;
        if (!ValidKey(key, operation)) return false;
        lock (s_lock)
        {
            EnsureLoaded();
            if (!s_values.TryGetValue(key, out object? stored) || stored is not T typed) return false;
            value = typed;
            return true;
        }
    }

    private static void Set(string key, object value, string operation)
    {
        if (!ValidKey(key, operation)) return;
        lock (s_lock)
        {
            EnsureLoaded();
            if (s_values.TryGetValue(key, out object? old) && SameValue(old, value)) return;
            s_values[key] = value;
            s_changes++;
        }
    }

    /// <summary>Same type and same bits, so that 0 and -0 differ and NaN equals NaN.</summary>
    private static bool SameValue(object a, object b) => (a, b) switch
    {
        (float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y),
        _ => a.Equals(b),
    };

    private static bool ValidKey(string? key, string operation)
    {
        if (key is not null) return true;
        EngineLog.LogError($"KeyValueSettings.{operation}: the key is null.");
        return false;
    }

    private static string CurrentFilePath() => Path.Combine(Application.ResolvedPersistentDataPath, FileName);

    private static void EnsureLoaded()
    {
        if (s_filePath is not null) return;
        string path = Path.Combine(Application.PersistentDataPath, FileName);
        s_filePath = path;
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, e.Message);
            return;
        }
        try
        {
            foreach (var (key, value) in SettingsFileFormat.Read(bytes)) s_values[key] = value;
        }
        catch (InvalidDataException e)
        {
            SetAside(path, e.Message);
        }
    }

    /// <summary>Moves an unreadable file out of the way, under the first free ".corrupt" name, so nothing in it is lost.</summary>
    private static void SetAside(string path, string reason)
    {
        string aside = path + CorruptSuffix;
        for (int n = 1; File.Exists(aside); n++) aside = $"{path}.{n}{CorruptSuffix}";
        try
        {
            File.Move(path, aside);
            EngineLog.LogError($"KeyValueSettings: cannot read '{path}' ({reason}); starting with empty settings. " +
                               $"The file was kept as '{aside}'.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError($"KeyValueSettings: cannot read '{path}' ({reason}) nor set it aside ({e.Message}); " +
                               "starting with empty settings, and the next save replaces it.");
        }
    }

    private static bool SaveChanges()
    {
        if (s_filePath is null || s_changes == s_savedChanges) return true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(s_filePath)!);
            AtomicFile.Write(s_filePath, SettingsFileFormat.Write(s_values));
            s_savedChanges = s_changes;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_failedChanges = s_changes;
            EngineLog.LogError($"KeyValueSettings: cannot save '{s_filePath}': {e.Message}");
            return false;
        }
    }

    private static void Unload()
    {
        s_values.Clear();
        s_filePath = null;
        s_changes = s_savedChanges = 0;
        s_failedChanges = -1;
    }
}
