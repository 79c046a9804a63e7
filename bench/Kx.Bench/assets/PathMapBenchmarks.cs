/*
 * Times path lookups in AssetsPathMapping against a dictionary holding the same 50,000 keys, with
 * Setup filling both from one pass and both benchmarks running the same 64 probes.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;
using Kx.Group;

namespace Kx.Bench.Assets;

/// <summary>A path map lookup on a 50,000-asset map against a plain dictionary lookup of the same keys.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class PathMapBenchmarks
{
    private const int ASSETS = 50_000;

    private readonly AssetsPathMapping mMap = new(GroupType.Game);
    private readonly Dictionary<string, string> mPlain = new(StringComparer.Ordinal);
    private string[] mProbes = [];

    [GlobalSetup]
    public void Setup()
    {
        var text = new StringBuilder();
        // 5,000 bundles of 10 assets. Each line of the map text is a bundle name followed by its
        // asset paths, separated by commas:
        // "ui/panel0_prefab.assetbundle,UI/Panels/Panel0/Part0.prefab,...".
        for (var bundle = 0; bundle < ASSETS / 10; bundle++)
        {
            text.Append("ui/panel").Append(bundle).Append("_prefab.assetbundle");
            for (var asset = 0; asset < 10; asset++)
            {
                var path = $"UI/Panels/Panel{bundle}/Part{asset}.prefab";
                text.Append(',').Append(path);
                mPlain[path] = "x";
            }

            text.Append('\n');
        }

        mMap.Initialize(text.ToString());
        // Fresh string instances, as a script hands them over, so no lookup is a reference match.
        mProbes = [.. Enumerable.Range(0, 64).Select(i => new string($"UI/Panels/Panel{i * 77}/Part{i % 10}.prefab".AsSpan()))];
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = 64)]
    public int DictionaryLookup()
    {
        var found = 0;
        foreach (var probe in mProbes)
        {
            found += mPlain.TryGetValue(probe, out _) ? 1 : 0;
        }

        return found;
    }

    [Benchmark(OperationsPerInvoke = 64)]
    public int MapAssetPath()
    {
        var found = 0;
        foreach (var probe in mProbes)
        {
            found += mMap.MapAssetPath(probe, out _, out _) ? 1 : 0;
        }

        return found;
    }
}
