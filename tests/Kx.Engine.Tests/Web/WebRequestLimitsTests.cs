/*
 * Drives WebRequest against the local server to check when a body is accepted and what is left on
 * disk when it is not. A file download goes through a part file at PartPathOf(target), and the
 * target is written only once the body is accepted, so the tests look at both paths. The server is
 * shared by the class, while each test has its own engine whose data folder holds the files.
 * WaitForCompletion blocks, so results can be read right after it.
 */
using System.Security.Cryptography;
using WebRequest = Kx.Engine.Web.WebRequest;

namespace Kx.Engine.Tests.Web;

/// <summary>Body limits, digest-checked file downloads and resuming a part file with a range request.</summary>
public sealed class WebRequestLimitsTests(LocalServer server) : IClassFixture<LocalServer>, IDisposable
{
    private readonly EngineHost mEngine = new(EngineOptions.InTemporaryFolders());

    public void Dispose() => mEngine.Dispose();

    /// <summary>
    /// The limit is inclusive: 4096 bytes pass a limit of 4096 and 4097 fail. A "sized" reply
    /// declares its length up front, while an "unsized" one can only be judged as its bytes arrive.
    /// </summary>
    [Theory]
    [InlineData("sized", 4096, 4096, true)]
    [InlineData("sized", 4097, 4096, false)]
    [InlineData("unsized", 4096, 4096, true)]
    [InlineData("unsized", 300_000, 4096, false)]
    public void A_body_over_its_limit_fails_in_memory_and_to_a_file_and_leaves_nothing(string kind, int size, int limit, bool accepted)
    {
        var url = $"{server.BaseUrl}/{kind}/{size}";
        using var memory = WebRequest.Get(url);
        memory.MaxBodyBytes = limit;
        memory.Send().WaitForCompletion();

        var target = Path.Combine(mEngine.Application.PersistentDataPath, kind + size + ".bin");
        using var file = WebRequest.GetFile(url, target);
        file.MaxBodyBytes = limit;
        // Even with resuming on, a rejected body must leave no part file, or the next try would
        // continue a download that is already too big.
        file.ResumeFromPartFile = true;
        file.Send().WaitForCompletion();

        Assert.Equal(accepted, memory.Error is null);
        Assert.Equal(accepted ? LocalServer.Body(size) : [], memory.Bytes);
        Assert.Equal(accepted, file.Error is null);
        Assert.Equal(accepted, File.Exists(target));
        Assert.False(File.Exists(WebRequest.PartPathOf(target)));
        Assert.InRange((long)file.DownloadedBytes, 0, limit);
    }

    [Fact]
    public void A_file_with_another_digest_never_replaces_the_target()
    {
        var target = Path.Combine(mEngine.Application.PersistentDataPath, "digest.bin");
        File.WriteAllText(target, "previous");
        using var request = WebRequest.GetFile(server.BaseUrl + "/sized/1000", target);
        // Has the form of an MD5 digest but does not match the body, so the request fails on the
        // comparison.
        request.ExpectedMd5 = new string('0', 32);
        request.Send().WaitForCompletion();

        Assert.Equal("MD5 error", request.Error);
        Assert.Equal(Md5(LocalServer.Body(1000)), request.ReceivedMd5);
        Assert.Equal("previous", File.ReadAllText(target));
        Assert.False(File.Exists(WebRequest.PartPathOf(target)));
    }

    [Fact]
    public void A_part_file_another_download_is_writing_fails_this_one_plainly_and_is_left_to_the_other()
    {
        var target = Path.Combine(mEngine.Application.PersistentDataPath, "shared.bin");
        // FileShare.None holds the part file the way a running download would, so the request
        // cannot open it.
        using (var other = new FileStream(WebRequest.PartPathOf(target), FileMode.Create, FileAccess.Write, FileShare.None))
        {
            other.Write([1, 2, 3]);
            other.Flush();
            using var request = WebRequest.GetFile(server.BaseUrl + "/sized/1000", target);
            request.ResumeFromPartFile = true;
            request.Send().WaitForCompletion();

            Assert.NotNull(request.Error);
            Assert.False(request.WriteFailed);
        }

        // Still three bytes long: the failed request has neither truncated, extended nor deleted
        // the other's file.
        Assert.Equal(3, new FileInfo(WebRequest.PartPathOf(target)).Length);
        Assert.False(File.Exists(target));
    }

    [Theory]
    [InlineData("honoured", true)]
    [InlineData("ignored", false)]
    public void An_interrupted_download_continues_from_its_part_file_when_the_server_honours_the_range(string key, bool honoured)
    {
        // The prefix selects the server's branch without range support. The two cases use
        // different keys, so the first request of each is cut.
        var url = $"{server.BaseUrl}/ranged/{(honoured ? string.Empty : "ignore-")}{key}";
        var target = Path.Combine(mEngine.Application.PersistentDataPath, key + ".bin");
        var digest = Md5(LocalServer.Body(LocalServer.RANGED_SIZE));
        long kept;
        using (var cut = Fetch(url, target, digest))
        {
            Assert.NotNull(cut.Error);
            // How much reached the disk before the cut depends on timing, so the length is
            // measured, and 1 to 100,000 bytes are accepted.
            kept = new FileInfo(WebRequest.PartPathOf(target)).Length;
            Assert.InRange(kept, 1, LocalServer.RANGED_SIZE / 2);
        }

        using var rest = Fetch(url, target, digest);
        // When the range is ignored the whole body comes again, so the download must restart at 0;
        // appending it to the kept bytes would spoil the digest.
        var resumedFrom = honoured ? kept : 0;

        Assert.Null(rest.Error);
        Assert.Equal(resumedFrom, rest.ResumedFrom);
        Assert.Equal(digest, Md5(File.ReadAllBytes(target)));
        Assert.False(File.Exists(WebRequest.PartPathOf(target)));
        if (resumedFrom > 0)
        {
            // With 100,000 bytes kept, the header is "bytes=100000-", open-ended from the first
            // missing byte.
            Assert.Contains($"bytes={resumedFrom}-", server.RangeRequests);
        }
    }

    /// <summary>
    /// Used for both the cut and the continuing request, so they agree on target, digest and
    /// resuming. The limit equals the full size, so kept and new bytes together just fit. The
    /// caller disposes the request.
    /// </summary>
    private static WebRequest Fetch(string url, string target, string digest)
    {
        var request = WebRequest.GetFile(url, target);
        request.ExpectedMd5 = digest;
        request.ResumeFromPartFile = true;
        request.MaxBodyBytes = LocalServer.RANGED_SIZE;
        request.Send().WaitForCompletion();
        return request;
    }

    /// <summary>
    /// Lower case, because the result is compared with ReceivedMd5 as a plain string.
    /// </summary>
    private static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));
}
