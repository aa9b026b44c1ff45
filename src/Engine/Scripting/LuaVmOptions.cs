namespace Engine.Scripting;

/// <summary>How a <see cref="LuaVm"/> is set up.</summary>
public sealed record LuaVmOptions
{
    /// <summary>512 MB: room for a large game's scripts, well inside what a phone gives one process.</summary>
    public const long DefaultMemoryLimit = 512L * 1024 * 1024;

    /// <summary>
    /// The most memory the VM's scripts may use. An allocation by a script that would pass it first
    /// collects garbage and then fails as Lua's "not enough memory" error, which the script can catch.
    /// </summary>
    public long MemoryLimitBytes { get; init; } = DefaultMemoryLimit;

    /// <summary>Opens the whole debug library instead of traceback alone; for tests of the host's own defences.</summary>
    internal bool FullDebugLibrary { get; init; }
}
