namespace Kx.Tools.Content;

/// <summary>A fault in a content project that stops the build; the message names the file and the cause.</summary>
public sealed class ContentBuildException(string message) : Exception(message);
