using System.Globalization;
using System.Text;
using Kx.Engine;
using Kx.Engine.Diagnostics;

namespace Kx;

/// <summary>
/// Stand-in for the phone's crash reporting service: every report is appended to
/// <see cref="REPORT_FILE_NAME"/> in the report folder (the persistent folder by default), and
/// unhandled exceptions are reported once the handler is enabled.
/// </summary>
public static class CrashReporter
{
    public const string REPORT_FILE_NAME = "crash_reports.txt";
    public const string OLD_REPORT_FILE_NAME = "crash_reports.old.txt";

    // Every engine error is reported, so the file is kept from growing without end.
    private const long MAX_REPORT_FILE_SIZE = 1024 * 1024;

    private static readonly object Gate = new();
    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);
    private static bool sHandlerEnabled;

    public static bool DebugMode { get; private set; }

    public static string AppId { get; private set; } = string.Empty;

    public static string UserId { get; private set; } = string.Empty;

    /// <summary>Where reports are written; when not set, the persistent folder of the current engine.</summary>
    public static string? ReportFolder { get; set; }

    public static void SetDebugMode(bool debugMode) => DebugMode = debugMode;

    public static void Init(string appId) => AppId = appId;

    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (sHandlerEnabled)
            {
                return;
            }

            sHandlerEnabled = true;
        }

        AppDomain.CurrentDomain.UnhandledException += (_, args) =>
        {
            var e = args.ExceptionObject as Exception;
            ReportException(e?.GetType().FullName ?? "unhandled exception", e?.Message ?? string.Empty, e?.StackTrace ?? string.Empty);
        };
    }

    public static void SetUserId(string userId) => UserId = userId;

    public static void ReportException(string name, string reason, string stack)
    {
        var folder = ReportFolder ?? EngineHost.CurrentOrNull?.Application.PersistentDataPath;
        if (string.IsNullOrEmpty(folder))
        {
            return;
        }

        var record = new StringBuilder()
            .Append("--- ").Append(DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture))
            .Append(" app:").Append(AppId)
            .Append(" user:").Append(UserId).Append('\n')
            .Append("name: ").Append(name).Append('\n')
            .Append("reason: ").Append(reason).Append('\n')
            .Append("stack:\n").Append(stack).Append('\n')
            .ToString();
        try
        {
            lock (Gate)
            {
                Directory.CreateDirectory(folder);
                var path = Path.Combine(folder, REPORT_FILE_NAME);
                if (File.Exists(path) && new FileInfo(path).Length > MAX_REPORT_FILE_SIZE)
                {
                    File.Move(path, Path.Combine(folder, OLD_REPORT_FILE_NAME), overwrite: true);
                }

                File.AppendAllText(path, record, Utf8NoBom);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A warning, not an error: an error would be routed back here.
            Log.Warning("crash report not written: " + e.Message);
        }
    }
}
