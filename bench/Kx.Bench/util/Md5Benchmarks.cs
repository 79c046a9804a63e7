using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using Kx.AssetBundles;

namespace Kx.Bench.Util;

/// <summary>
/// The digest of a downloaded bundle file against the digest of the same bytes already in memory:
/// reading the file should cost little beside hashing, and nothing per read block.
/// </summary>
[MemoryDiagnoser]
[ShortRunJob]
public class Md5Benchmarks
{
    private const int FILE_SIZE = 64 * 1024 * 1024;

    private string mPath = string.Empty;
    private byte[] mBytes = [];

    [GlobalSetup]
    public void Setup()
    {
        mBytes = new byte[FILE_SIZE];
        new Random(1).NextBytes(mBytes);
        mPath = Path.Combine(Path.GetTempPath(), "kx-md5-bench-" + Environment.ProcessId + ".bin");
        File.WriteAllBytes(mPath, mBytes);
        if (AssetBundleUtility.GetFileMd5(mPath) != Convert.ToHexStringLower(MD5.HashData(mBytes)))
        {
            throw new InvalidOperationException("file and memory digests differ");
        }
    }

    [GlobalCleanup]
    public void Cleanup() => File.Delete(mPath);

    [Benchmark(Baseline = true)]
    public byte[] HashDataInMemory() => MD5.HashData(mBytes);

    [Benchmark]
    public string GetFileMd5() => AssetBundleUtility.GetFileMd5(mPath);
}
