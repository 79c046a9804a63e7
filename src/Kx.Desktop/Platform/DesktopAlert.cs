namespace Kx.Desktop.Platform;

/// <summary>A native one-button alert as the platform shows it.</summary>
public sealed record DesktopAlert(string Title, string Message, string Button);
