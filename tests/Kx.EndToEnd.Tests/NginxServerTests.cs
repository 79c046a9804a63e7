/*
 * Starts NginxServer on a temporary folder, fetches a nested file and a missing one over HTTP,
 * then checks that the port no longer accepts connections after disposal. The folder is deleted
 * even when an assertion fails.
 */
using System.Net;
using System.Net.Sockets;
using Kx.EndToEnd.Tests.Support;

namespace Kx.EndToEnd.Tests;

public sealed class NginxServerTests
{
    [Fact]
    public async Task Serves_a_folder_byte_for_byte_on_loopback_and_stops_when_disposed()
    {
        var folder = Directory.CreateTempSubdirectory("kx-nginx-served-").FullName;
        try
        {
            var bytes = new byte[300_000];
            // The fixed seed gives the same bytes on every run.
            new Random(3).NextBytes(bytes);
            Directory.CreateDirectory(Path.Combine(folder, "Android", "Game"));
            await File.WriteAllBytesAsync(Path.Combine(folder, "Android", "Game", "abc.assetbundle"), bytes);

            // Declared outside the using block because the port is needed after the server is
            // gone.
            int port;
            using (var nginx = NginxServer.Start(folder))
            {
                port = nginx.Port;
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
                Assert.StartsWith("http://127.0.0.1:", nginx.BaseUrl, StringComparison.Ordinal);
                Assert.Equal(bytes, await http.GetByteArrayAsync(nginx.BaseUrl + "/Android/Game/abc.assetbundle"));
                Assert.Equal(HttpStatusCode.NotFound, (await http.GetAsync(nginx.BaseUrl + "/Android/Game/missing.assetbundle")).StatusCode);
            }

            using var client = new TcpClient();
            // A refused connection surfaces as SocketException; a successful connect fails the
            // test.
            await Assert.ThrowsAsync<SocketException>(() => client.ConnectAsync(IPAddress.Loopback, port));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
