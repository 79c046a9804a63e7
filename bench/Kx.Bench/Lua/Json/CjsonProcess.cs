using System.Diagnostics;

namespace Kx.Bench.Lua.Json;

/// <summary>
/// Debian's lua5.4 with lua-cjson, kept running: each request runs a loop of encodes or decodes of
/// one document inside Lua and answers when done, so the pipe costs once per loop.
/// </summary>
public sealed class CjsonProcess : IDisposable
{
    private const string Script = """
        collectgarbage(arg[2])
        local cjson = require('cjson')
        local f = assert(io.open(arg[1], 'rb'))
        local text = f:read('a')
        f:close()
        local value = cjson.decode(text)
        local encode, decode = cjson.encode, cjson.decode
        for line in io.lines() do
          local op, n = line:match('^(%a+) (%d+)$')
          n = tonumber(n)
          if op == 'encode' then
            for _ = 1, n do encode(value) end
            io.write('ok\n')
          elseif op == 'decode' then
            for _ = 1, n do decode(text) end
            io.write('ok\n')
          elseif op == 'show' then
            io.write(encode(decode(text)), '\n')
          end
          io.flush()
        end
        """;

    private readonly Process mProcess;
    private readonly string mScriptPath;

    /// <param name="documentPath">The JSON file.</param>
    /// <param name="gcMode">"incremental" or "generational", for collectgarbage.</param>
    public CjsonProcess(string documentPath, string gcMode)
    {
        mScriptPath = Path.Combine(Path.GetTempPath(), $"kx-cjson-{Environment.ProcessId}-{Guid.NewGuid():N}.lua");
        File.WriteAllText(mScriptPath, Script);
        var start = new ProcessStartInfo("lua5.4")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(mScriptPath);
        start.ArgumentList.Add(documentPath);
        start.ArgumentList.Add(gcMode);
        mProcess = Process.Start(start) ?? throw new InvalidOperationException("lua5.4 did not start");
    }

    /// <summary>cjson's text for the decoded document, to check it against the other sides.</summary>
    public string Show() => Ask("show 1");

    public void Encode(int times) => Ask("encode " + times);

    public void Decode(int times) => Ask("decode " + times);

    public void Dispose()
    {
        mProcess.StandardInput.Close();
        if (!mProcess.WaitForExit(5000))
        {
            mProcess.Kill();
        }

        mProcess.Dispose();
        File.Delete(mScriptPath);
    }

    private string Ask(string request)
    {
        mProcess.StandardInput.WriteLine(request);
        mProcess.StandardInput.Flush();
        return mProcess.StandardOutput.ReadLine() ?? throw new InvalidOperationException("lua5.4 ended");
    }
}
