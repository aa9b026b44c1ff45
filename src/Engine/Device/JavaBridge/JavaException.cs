namespace Engine.Device.JavaBridge;

/// <summary>A Java exception that reached the engine side: a failed constructor or static call.</summary>
public sealed class JavaException(string message, Exception? inner = null) : Exception(message, inner);
