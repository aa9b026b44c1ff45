namespace Engine.Rendering;

/// <summary>Command buffers reused across passes and frames: take one by name, give it back after executing it.</summary>
public static class CommandBufferPool
{
    private static readonly Stack<CommandBuffer> s_free = new();

    public static int FreeCount => s_free.Count;

    public static CommandBuffer Get(string name)
    {
        var buffer = s_free.Count > 0 ? s_free.Pop() : new CommandBuffer();
        buffer.Name = name;
        return buffer;
    }

    public static void Release(CommandBuffer? buffer)
    {
        if (buffer is null || s_free.Contains(buffer)) return;
        buffer.Clear();
        s_free.Push(buffer);
    }
}
