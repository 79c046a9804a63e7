/*
 * Answers editor requests by turning them into calls on the Lua debugger, the source map and the
 * profiler. Poll first binds the debugger to the current Lua state, then passes waiting messages
 * to Handle, which sends what Answer returns. When the debugger reports a stop, OnStopped runs a
 * nested message loop through the same Handle until a resume, the end of the session or a closed
 * window ends it. Breakpoints and the error-stop choice are also kept here, so a debugger made for
 * a new state gets them again. EndSession drops them but leaves a running profiler alone.
 */
using System.Text.Json.Nodes;
using Kx.AssetBundles;
using Kx.Engine.Diagnostics;
using Kx.Lua;
using Kx.Lua.Debug;

namespace Kx.Debug;

/// <summary>
/// The script debugger of kx-client (<c>--debug-port</c>): serves the debug protocol on the
/// debug port for the script world of <see cref="LuaManager"/>. <see cref="Poll"/> runs once a
/// frame on the main thread; while the scripts are stopped the server answers from inside the
/// stop, keeps the window alive through <see cref="KeepAlive"/> and lets no frame run.
/// </summary>
public sealed class ScriptDebugServer : IDisposable
{
    /// <summary>
    /// The threads answer and the stopped and continued events must carry the same id, because the
    /// editor matches them by it.
    /// </summary>
    private const int ThreadId = 1;
    private const string UncaughtFilter = "uncaught";
    private const int StoppedWaitMs = 15;

    private readonly DapConnection mConnection;
    private readonly ScriptSourceMap mSources;
    private readonly Dictionary<string, List<ScriptBreakpoint>> mBreakpoints = new(StringComparer.Ordinal);
    private readonly Log.Listener mLogListener;
    private LuaDebugger? mDebugger;
    /// <summary>
    /// Outlives the debugger, so a choice made before one exists is applied when Follow creates it.
    /// </summary>
    private bool mStopOnErrors;
    /// <summary>
    /// Ends the loop in OnStopped. Resume and EndSession set it, the latter even when nothing is
    /// stopped, so OnStopped must clear it before looping.
    /// </summary>
    private bool mResumeRequested;
    private ScriptProfiler? mProfiler;
    /// <summary>
    /// Set before mProfiler on start, so it is not null whenever a profiler exists; the stop action
    /// relies on that.
    /// </summary>
    private string? mProfilePath;

    public ScriptDebugServer(int port, Func<LuaState?> currentState)
    {
        mConnection = new DapConnection(port);
        CurrentState = currentState ?? throw new ArgumentNullException(nameof(currentState));
        mSources = new ScriptSourceMap(ContentProject.Current);
        mLogListener = OnLog;
        Log.MessageLogged += mLogListener;
        Log.Info($"script debugger listening on 127.0.0.1:{mConnection.Port}");
    }

    public int Port => mConnection.Port;

    /// <summary>The script world to debug (it changes when the scripts restart).</summary>
    public Func<LuaState?> CurrentState { get; }

    /// <summary>Called while stopped, about every 15 ms: keep the window alive; false when it was asked to close.</summary>
    public Func<bool>? KeepAlive { get; set; }

    /// <summary>Set when the window was closed while the scripts were stopped.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The profiler a <c>profile</c> request started, for the frame loop's per-frame figures.</summary>
    public ScriptProfiler? Profiler => mProfiler;

    /// <summary>Once a frame: answers what the editor sent and follows a restarted script world.</summary>
    public void Poll()
    {
        // Comes before the messages so that they act on the current state's debugger, not on one
        // bound to a replaced state.
        Follow(CurrentState());
        while (mConnection.Take(0) is { } message)
        {
            Handle(message, stopped: false);
        }
    }

    private void Follow(LuaState? state)
    {
        // A debugger is bound to one state, so it is dropped when that state is gone, dead or no
        // longer the current one.
        if (mDebugger is not null && (state is null || !ReferenceEquals(mDebugger.State, state) || !state.IsAlive))
        {
            mDebugger.Dispose();
            mDebugger = null;
        }

        // Without an attached editor no debugger is created.
        if (mDebugger is null && state is { IsAlive: true } && mConnection.IsAttached)
        {
            try
            {
                mDebugger = new LuaDebugger(state, OnStopped, text => SendOutput("console", text)) { StopOnErrors = mStopOnErrors };
            }
            catch (InvalidOperationException e)
            {
                // mDebugger stays null here, so the next Poll tries again. OnLog does not forward
                // this line, because of how it begins.
                Log.Error($"script debugger: cannot attach to the script world: {e.Message}");
                return;
            }

            // Replays the kept lists, including those requested while no debugger existed.
            foreach (var (chunk, list) in mBreakpoints)
            {
                mDebugger.SetBreakpoints(chunk, list);
            }
        }

        mProfiler?.Follow(state);
    }

    /// <summary>
    /// The debugger calls this at a stop, and the scripts stay halted until it returns. It
    /// therefore has to process messages itself, as Poll cannot run meanwhile.
    /// </summary>
    private void OnStopped(LuaDebugger debugger, ScriptStop stop)
    {
        var body = new JsonObject
        {
            ["reason"] = stop.Reason,
            ["threadId"] = ThreadId,
            ["allThreadsStopped"] = true,
        };
        if (stop.Text is { } text)
        {
            body["text"] = text;
            body["description"] = "Script error";
        }

        SendEvent("stopped", body);
        // Clears a value left over from an earlier resume or session end, which would otherwise
        // end this stop at once.
        mResumeRequested = false;
        while (!mResumeRequested)
        {
            if (mConnection.Take(StoppedWaitMs) is { } message)
            {
                Handle(message, stopped: true);
                // Goes straight back to the loop condition, so a resume takes effect at once and
                // KeepAlive runs only after a wait that brought no message.
                continue;
            }

            // With no KeepAlive set, only a message can end the stop.
            if (KeepAlive is { } keepAlive && !keepAlive())
            {
                QuitRequested = true;
                // Lets the script run on so that the call stack can unwind to the frame loop,
                // where QuitRequested can be read.
                debugger.Resume(StepKind.Continue);
                break;
            }
        }

        // Sent whichever way the loop ended. After a continue or step request it follows that
        // request's response, which Handle sent inside the loop.
        SendEvent("continued", new JsonObject { ["threadId"] = ThreadId, ["allThreadsContinued"] = true });
    }

    private void Handle(JsonObject message, bool stopped)
    {
        // The marker is recognised by reference, so no message from the editor can be mistaken for
        // it by its content.
        if (ReferenceEquals(message, DapConnection.Disconnected))
        {
            EndSession();
            return;
        }

        if ((string?)message["type"] != "request")
        {
            return;
        }

        var command = (string?)message["command"] ?? string.Empty;
        var args = message["arguments"] as JsonObject ?? [];
        try
        {
            // The order matters: the answer is worked out, the response is sent, and only then
            // does the follow-up action run.
            var body = Answer(command, args, stopped, out var after);
            SendResponse(message, command, true, null, body);
            after?.Invoke();
        }
        catch (DebugRequestException e)
        {
            // Throwing DebugRequestException is how the methods below refuse a request; its
            // message becomes the error the editor gets.
            SendResponse(message, command, false, e.Message, null);
        }
    }

    /// <summary>
    /// A null result means a successful response without a body. The after action is for work that
    /// must wait until the response is sent.
    /// </summary>
    private JsonObject? Answer(string command, JsonObject args, bool stopped, out Action? after)
    {
        after = null;
        switch (command)
        {
            case "initialize":
                // The protocol wants this event after the initialize response; the editor then
                // sends its breakpoints and exception filters.
                after = () => SendEvent("initialized", null);
                return Capabilities();
            case "launch":
            case "attach":
                // Binds now rather than at the next Poll, so later requests in the same batch can
                // already find a debugger.
                Follow(CurrentState());
                return null;
            case "configurationDone":
                return null;
            case "setBreakpoints":
                return SetBreakpoints(args);
            case "setExceptionBreakpoints":
                var filters = args["filters"] as JsonArray ?? [];
                // Each request replaces the former choice: ["uncaught"] turns error stops on, and
                // an empty or missing list turns them off.
                mStopOnErrors = filters.Any(f => (string?)f == UncaughtFilter);
                if (mDebugger is not null)
                {
                    mDebugger.StopOnErrors = mStopOnErrors;
                }

                // Gives one entry per filter received, known or not, because the editor matches
                // the entries by position.
                return new JsonObject { ["breakpoints"] = new JsonArray(filters.Select(_ => (JsonNode)new JsonObject { ["verified"] = true }).ToArray()) };
            case "threads":
                return new JsonObject { ["threads"] = new JsonArray(new JsonObject { ["id"] = ThreadId, ["name"] = "main script world" }) };
            case "pause":
                Debugger().Pause();
                return null;
            case "continue":
                Resume(stopped, StepKind.Continue);
                return new JsonObject { ["allThreadsContinued"] = true };
            case "next":
                Resume(stopped, StepKind.Over);
                return null;
            case "stepIn":
                Resume(stopped, StepKind.In);
                return null;
            case "stepOut":
                Resume(stopped, StepKind.Out);
                return null;
            case "stackTrace":
                RequireStopped(stopped);
                return StackTrace(args);
            case "scopes":
                RequireStopped(stopped);
                return Body(Debugger().Scopes(Int(args, "frameId")));
            case "variables":
                RequireStopped(stopped);
                return Body(Debugger().Variables(Int(args, "variablesReference"), (string?)args["filter"], Int(args, "start"), Int(args, "count")));
            case "evaluate":
                RequireStopped(stopped);
                return Body(Debugger().Evaluate(Int(args, "frameId"), (string?)args["expression"] ?? string.Empty));
            case "setVariable":
                RequireStopped(stopped);
                // A missing value is passed on as the text "nil".
                return Body(Debugger().SetVariable(Int(args, "variablesReference"), (string?)args["name"] ?? string.Empty, (string?)args["value"] ?? "nil"));
            case "source":
                return Source(args);
            case "profile":
                return Profile(args);
            case "disconnect":
                // Dropping the connection has to wait until the response has gone out over it.
                after = () => { EndSession(); mConnection.Drop(); };
                return null;
            default:
                throw new DebugRequestException($"\"{command}\" is not supported");
        }
    }

    /// <summary>
    /// Keep this in step with the handlers: the conditional, hit count and log point flags rest on
    /// the fields SetBreakpoints reads, and delayed stack loading on startFrame and levels in
    /// StackTrace.
    /// </summary>
    private static JsonObject Capabilities() => new()
    {
        ["supportsConfigurationDoneRequest"] = true,
        ["supportsConditionalBreakpoints"] = true,
        ["supportsHitConditionalBreakpoints"] = true,
        ["supportsLogPoints"] = true,
        ["supportsEvaluateForHovers"] = true,
        ["supportsSetVariable"] = true,
        ["supportsDelayedStackTraceLoading"] = true,
        ["supportTerminateDebuggee"] = false,
        ["exceptionBreakpointFilters"] = new JsonArray(
            new JsonObject
            {
                ["filter"] = UncaughtFilter,
                ["label"] = "Script errors",
                ["description"] = "Stop where a script error is raised that no script catches (the host logs it as an error line)",
                ["default"] = true,
            }),
    };

    /// <summary>
    /// A request carries the full list for one source, so it replaces what that chunk had instead
    /// of adding to it.
    /// </summary>
    private JsonObject SetBreakpoints(JsonObject args)
    {
        var source = args["source"] as JsonObject ?? [];
        // A known source reference wins over the path. With a project, a path below a script
        // folder becomes "@" plus the relative part, and a path outside those folders gives null.
        var chunk = mSources.ChunkOf((string?)source["path"], (string?)source["name"], Int(source, "sourceReference"));
        var requested = args["breakpoints"] as JsonArray ?? [];
        var answers = new JsonArray();
        var list = new List<ScriptBreakpoint>();
        foreach (var node in requested.OfType<JsonObject>())
        {
            var line = Int(node, "line");
            // Verified means only that the source maps to a chunk; the line is not checked, and no
            // debugger need exist yet.
            var answer = new JsonObject { ["verified"] = chunk is not null, ["line"] = line };
            if (chunk is null)
            {
                answer["message"] = "not a script of the content project";
            }
            else
            {
                list.Add(new ScriptBreakpoint(line, (string?)node["condition"], (string?)node["hitCondition"], (string?)node["logMessage"]));
            }

            // Refused breakpoints get an answer too, which keeps the answers in the order of the
            // request.
            answers.Add(answer);
        }

        if (chunk is not null)
        {
            if (list.Count == 0)
            {
                mBreakpoints.Remove(chunk);
            }
            else
            {
                mBreakpoints[chunk] = list;
            }

            // An empty list is passed on as well, since that is what clears the chunk's
            // breakpoints in the debugger.
            mDebugger?.SetBreakpoints(chunk, list);
        }

        return new JsonObject { ["breakpoints"] = answers };
    }

    private JsonObject StackTrace(JsonObject args)
    {
        var body = Body(Debugger().StackTrace(Int(args, "startFrame"), Int(args, "levels")));
        if (body["stackFrames"] is JsonArray frames)
        {
            foreach (var frame in frames.OfType<JsonObject>())
            {
                // Swaps the debugger's chunk name for the protocol's source object: a file path,
                // or a reference that later source and setBreakpoints requests can send back.
                if (frame["chunk"] is { } chunk)
                {
                    frame.Remove("chunk");
                    frame["source"] = mSources.SourceOf((string)chunk!);
                }
            }
        }

        return body;
    }

    private JsonObject Source(JsonObject args)
    {
        var reference = Int(args, "sourceReference");
        // References count from 1, so 0 means none was given at the top level and the nested
        // source object is tried.
        if (reference == 0 && args["source"] is JsonObject source)
        {
            reference = Int(source, "sourceReference");
        }

        return new JsonObject { ["content"] = mSources.TextOf(reference) ?? throw new DebugRequestException("no such source"), ["mimeType"] = "text/x-lua" };
    }

    private JsonObject Profile(JsonObject args)
    {
        var action = (string?)args["action"];
        if (action == "start")
        {
            // Checked first, so a start refused for lack of a state leaves a running profile
            // untouched.
            var state = CurrentState() ?? throw new DebugRequestException("no script world is running");
            // The process id keeps the default files of clients running side by side apart.
            mProfilePath = (string?)args["path"] ?? Path.Combine(Path.GetTempPath(), $"kx-profile-{Environment.ProcessId}.speedscope.json");
            // A second start ends the earlier profile without writing it.
            mProfiler?.Stop();
            mProfiler = new ScriptProfiler();
            mProfiler.Start(state);
            return new JsonObject { ["path"] = mProfilePath };
        }

        if (action == "stop")
        {
            var profiler = mProfiler ?? throw new DebugRequestException("the profiler is not running");
            profiler.Stop();
            profiler.Write(mProfilePath!);
            mProfiler = null;
            return new JsonObject { ["path"] = mProfilePath, ["csv"] = ScriptProfiler.CsvPathOf(mProfilePath!), ["samples"] = profiler.SampleCount };
        }

        throw new DebugRequestException("profile needs action \"start\" or \"stop\"");
    }

    /// <summary>
    /// Both steps are needed: the debugger learns how to run on, and the flag lets OnStopped
    /// return. The checks come first, so a refused request changes neither.
    /// </summary>
    private void Resume(bool stopped, StepKind how)
    {
        RequireStopped(stopped);
        Debugger().Resume(how);
        mResumeRequested = true;
    }

    private static void RequireStopped(bool stopped)
    {
        if (!stopped)
        {
            throw new DebugRequestException("the scripts are running");
        }
    }

    private LuaDebugger Debugger() => mDebugger ?? throw new DebugRequestException("no script world is running");

    /// <summary>
    /// Reached from a lost connection, a disconnect request and Dispose, possibly from inside
    /// OnStopped; setting the flag is what lets that loop finish.
    /// </summary>
    private void EndSession()
    {
        mBreakpoints.Clear();
        mStopOnErrors = false;
        mResumeRequested = true;
        if (mDebugger is { IsStopped: true } stoppedDebugger)
        {
            stoppedDebugger.Resume(StepKind.Continue);
        }

        // Disposing clears the breakpoints and removes the hook once the stop (if any) has returned.
        var debugger = mDebugger;
        mDebugger = null;
        debugger?.Dispose();
    }

    private void OnLog(LogLevel level, string message, string stackTrace)
    {
        // This class starts its own log lines with "script debugger", so they stay out of the
        // editor's console.
        if (!mConnection.IsAttached || message.StartsWith("script debugger", StringComparison.Ordinal))
        {
            return;
        }

        var category = level >= LogLevel.Warning ? "stderr" : "console";
        // The stack trace is added only from Error upwards: a warning goes to stderr as its
        // message alone.
        SendOutput(category, message + "\n" + (level >= LogLevel.Error && stackTrace.Length > 0 ? stackTrace.TrimEnd() + "\n" : string.Empty));
    }

    private void SendOutput(string category, string text) =>
        SendEvent("output", new JsonObject { ["category"] = category, ["output"] = text });

    private void SendEvent(string name, JsonObject? body)
    {
        var message = new JsonObject { ["type"] = "event", ["event"] = name };
        if (body is not null)
        {
            message["body"] = body;
        }

        mConnection.Send(message);
    }

    private void SendResponse(JsonObject request, string command, bool success, string? error, JsonObject? body)
    {
        var message = new JsonObject
        {
            ["type"] = "response",
            ["request_seq"] = (int?)request["seq"] ?? 0,
            ["success"] = success,
            ["command"] = command,
        };
        if (error is not null)
        {
            message["message"] = error;
            // The protocol reads {name} in format as a placeholder, so braces become parentheses:
            // "{x}" is sent as "(x)". The message field keeps the text unchanged.
            body = new JsonObject { ["error"] = new JsonObject { ["id"] = 1, ["format"] = error.Replace("{", "(", StringComparison.Ordinal).Replace("}", ")", StringComparison.Ordinal) } };
        }

        if (body is not null)
        {
            message["body"] = body;
        }

        mConnection.Send(message);
    }

    /// <summary>A debugger answer as a response body; an answer carrying "error" fails the request.</summary>
    private static JsonObject Body(string json)
    {
        // JSON that is not an object, including a bare null, fails the request.
        var node = JsonNode.Parse(json) as JsonObject ?? throw new DebugRequestException("the debugger gave no answer");
        if (node["error"] is { } error)
        {
            throw new DebugRequestException((string?)error ?? "failed");
        }

        return node;
    }

    /// <summary>
    /// A missing, non-numeric or fractional value gives 0, so callers cannot tell it from a 0 that
    /// was sent.
    /// </summary>
    private static int Int(JsonObject args, string name) => args[name] is JsonValue value && value.TryGetValue<int>(out var n) ? n : 0;

    public void Dispose()
    {
        // Unsubscribing first stops log lines from being sent while the session closes. The
        // connection goes last, after any stop is released, and a running profile is stopped
        // without being written.
        Log.MessageLogged -= mLogListener;
        EndSession();
        mProfiler?.Stop();
        mConnection.Dispose();
    }

    private sealed class DebugRequestException(string message) : Exception(message);
}
