namespace BundleTool;

/// <summary>A mistake in the build description or the content that stops the build; the message says what and where.</summary>
public sealed class BuildError(string message) : Exception(message);
