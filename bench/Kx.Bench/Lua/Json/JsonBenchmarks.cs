using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kx.Lua;

namespace Kx.Bench.Lua.Json;

/// <summary>
/// "rapidjson" encode and decode of a 1 KB object, a 100 KB array of records and a 1 MB document,
/// each looped inside Lua, against lua5.4 with lua-cjson looping the same way in its own process,
/// and against System.Text.Json's source-generated code for the same documents as typed objects.
/// Every side's output is checked against the document before anything is timed. Both Lua sides
/// run the same collector mode: the host's states run incremental, Debian's lua5.4 interpreter
/// starts in generational mode.
/// </summary>
[MemoryDiagnoser]
public class JsonBenchmarks
{
    private LuaState mLua = null!;
    private ScriptFunction mEncodeLoop = null!;
    private ScriptFunction mDecodeLoop = null!;
    private CjsonProcess mCjson = null!;
    private byte[] mUtf8 = [];
    private object mTyped = null!;

    [Params("small", "records", "large")]
    public string Document { get; set; } = "small";

    [Params("incremental", "generational")]
    public string Gc { get; set; } = "incremental";

    /// <summary>Operations per timed call, so each call runs a few milliseconds on every side.</summary>
    public int Loops => Document switch
    {
        "small" => 2000,
        "records" => 20,
        _ => 2,
    };

    [GlobalSetup]
    public void SetUp()
    {
        var path = JsonDocuments.PathOf(Document);
        mUtf8 = File.ReadAllBytes(path);
        var text = System.Text.Encoding.UTF8.GetString(mUtf8);
        mLua = new LuaState();
        mLua.RegisterModule("rapidjson", LuaModules.RapidJson);
        mLua.SetGlobal("text", text);
        mLua.SetGlobal("gc", Gc);
        mLua.DoString("""
            collectgarbage(gc)
            local rapidjson = require('rapidjson')
            local encode, decode = rapidjson.encode, rapidjson.decode
            value = decode(text)
            function EncodeLoop(n) for _ = 1, n do encode(value) end return n end
            function DecodeLoop(n) for _ = 1, n do decode(text) end return n end
            function Show() return encode(decode(text)) end
            """);
        mEncodeLoop = mLua.GetFunction("EncodeLoop")!;
        mDecodeLoop = mLua.GetFunction("DecodeLoop")!;
        mCjson = new CjsonProcess(path, Gc);
        mTyped = StjDecode();

        Check("rapidjson", (string)mLua.DoString("return Show()")[0]!, text);
        Check("cjson", mCjson.Show(), text);
        Check("System.Text.Json", System.Text.Encoding.UTF8.GetString(StjEncode()), text);
    }

    [GlobalCleanup]
    public void CleanUp()
    {
        mCjson.Dispose();
        mLua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public void CjsonEncode() => mCjson.Encode(Loops);

    [Benchmark]
    public void CjsonDecode() => mCjson.Decode(Loops);

    [Benchmark]
    public void RapidjsonEncode() => mEncodeLoop.Invoke<int, int>(Loops);

    [Benchmark]
    public void RapidjsonDecode() => mDecodeLoop.Invoke<int, int>(Loops);

    [Benchmark]
    public void StjEncode_Loop()
    {
        for (var i = 0; i < Loops; i++)
        {
            StjEncode();
        }
    }

    [Benchmark]
    public void StjDecode_Loop()
    {
        for (var i = 0; i < Loops; i++)
        {
            StjDecode();
        }
    }

    private byte[] StjEncode() => mTyped switch
    {
        Profile p => JsonSerializer.SerializeToUtf8Bytes(p, BenchJsonContext.Default.Profile),
        List<Unit> u => JsonSerializer.SerializeToUtf8Bytes(u, BenchJsonContext.Default.ListUnit),
        World w => JsonSerializer.SerializeToUtf8Bytes(w, BenchJsonContext.Default.World),
        _ => [],
    };

    private object StjDecode() => Document switch
    {
        "small" => JsonSerializer.Deserialize(mUtf8, BenchJsonContext.Default.Profile)!,
        "records" => JsonSerializer.Deserialize(mUtf8, BenchJsonContext.Default.ListUnit)!,
        _ => JsonSerializer.Deserialize(mUtf8, BenchJsonContext.Default.World)!,
    };

    private static void Check(string side, string output, string document)
    {
        using var expected = JsonDocument.Parse(document);
        using var actual = JsonDocument.Parse(output);
        if (!JsonElement.DeepEquals(expected.RootElement, actual.RootElement))
        {
            throw new InvalidOperationException($"{side} does not give the document back");
        }
    }
}
