using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Kx.EndToEnd.Tests.Support;

/// <summary>
/// nginx serving one folder on 127.0.0.1 and a free port, as its own process with a configuration,
/// logs and temporary files in a folder of its own (nothing outside it is written). Its life is
/// bounded: it stops when disposed and, should the owner die first, after <see cref="MaxLifetime"/>.
/// </summary>
public sealed class NginxServer : IDisposable
{
    public const string NGINX = "/usr/sbin/nginx";

    public static readonly TimeSpan MaxLifetime = TimeSpan.FromMinutes(15);

    private static readonly TimeSpan ReadyWait = TimeSpan.FromSeconds(10);

    private readonly Process mProcess;
    private readonly string mPrefix;

    private NginxServer(Process process, string prefix, int port)
    {
        mProcess = process;
        mPrefix = prefix;
        Port = port;
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port", without a trailing "/".</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public static bool IsInstalled => File.Exists(NGINX);

    /// <summary>
    /// Starts nginx serving <paramref name="folder"/>; returns once it accepts connections. With a
    /// <paramref name="limitRate"/> (nginx's "limit_rate", such as "16m") each answer is sent at
    /// that rate and every request goes to <see cref="AccessLog"/>.
    /// </summary>
    public static NginxServer Start(string folder, string? limitRate = null)
    {
        var root = Path.GetFullPath(folder);
        Exception? last = null;
        for (var attempt = 0; attempt < 3; attempt++)
        {
            // The free port is found by binding it; another process may take it before nginx does, so try again then.
            var prefix = Directory.CreateTempSubdirectory("kx-nginx-").FullName;
            var port = FreePort();
            File.WriteAllText(Path.Combine(prefix, "nginx.conf"), Configuration(prefix, root, port, limitRate));
            var process = Launch(prefix);
            var server = new NginxServer(process, prefix, port);
            try
            {
                server.WaitUntilReady();
                return server;
            }
            catch (IOException e)
            {
                last = e;
                server.Dispose();
            }
        }

        throw new IOException("nginx did not start", last);
    }

    public void Dispose()
    {
        try
        {
            if (!mProcess.HasExited)
            {
                mProcess.Kill(entireProcessTree: true);
                mProcess.WaitForExit();
            }
        }
        catch (InvalidOperationException)
        {
            // Never started or already gone.
        }

        mProcess.Dispose();
        try
        {
            Directory.Delete(mPrefix, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    // One process and no workers, so nothing outlives it. Started by root, nginx would serve as
    // "nobody", who may not read a private temporary folder.
    /// <summary>The requests logged so far (with a rate limit only): "URI STATUS BODY-BYTES RANGE" a line.</summary>
    public IReadOnlyList<string> AccessLog()
    {
        var file = Path.Combine(mPrefix, "access.log");
        return File.Exists(file) ? File.ReadAllLines(file) : [];
    }

    private static string Configuration(string prefix, string root, int port, string? limitRate) => $$"""
        {{(Environment.UserName == "root" ? "user root;" : string.Empty)}}
        daemon off;
        master_process off;
        pid {{prefix}}/nginx.pid;
        error_log {{prefix}}/error.log warn;
        events { worker_connections 512; }
        http {
            log_format kx '$request_uri $status $body_bytes_sent $http_range';
            access_log {{(limitRate is null ? "off" : prefix + "/access.log kx")}};
            sendfile on;
            tcp_nopush on;
            keepalive_requests 100000;
            default_type application/octet-stream;
            client_body_temp_path {{prefix}}/client_body;
            proxy_temp_path {{prefix}}/proxy;
            fastcgi_temp_path {{prefix}}/fastcgi;
            uwsgi_temp_path {{prefix}}/uwsgi;
            scgi_temp_path {{prefix}}/scgi;
            server {
                listen 127.0.0.1:{{port}};
                root {{root}};
                location / { {{(limitRate is null ? string.Empty : "limit_rate " + limitRate + ";")}} }
            }
        }
        """;

    private static Process Launch(string prefix)
    {
        // "timeout" stops nginx should this process die without disposing it.
        var info = new ProcessStartInfo("timeout")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { ((int)MaxLifetime.TotalSeconds).ToString(CultureInfo.InvariantCulture), NGINX, "-p", prefix + "/", "-c", Path.Combine(prefix, "nginx.conf"), "-e", Path.Combine(prefix, "error.log") })
        {
            info.ArgumentList.Add(arg);
        }

        var process = Process.Start(info) ?? throw new IOException("nginx could not be started");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private void WaitUntilReady()
    {
        var deadline = Stopwatch.StartNew();
        while (true)
        {
            if (mProcess.HasExited)
            {
                throw new IOException("nginx exited: " + ErrorLog());
            }

            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, Port);
                return;
            }
            catch (SocketException) when (deadline.Elapsed < ReadyWait)
            {
                // Still starting: wait for its exit or the next try.
                mProcess.WaitForExit(TimeSpan.FromMilliseconds(20));
            }
            catch (SocketException e)
            {
                throw new IOException("nginx did not accept connections: " + ErrorLog(), e);
            }
        }
    }

    private string ErrorLog()
    {
        var file = Path.Combine(mPrefix, "error.log");
        return File.Exists(file) ? File.ReadAllText(file) : "(no error log)";
    }
}
