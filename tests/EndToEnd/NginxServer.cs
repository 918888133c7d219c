using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Skeinwork.EndToEnd;

/// <summary>
/// Debian's nginx serving a folder on 127.0.0.1, run in the foreground as a child process with its own
/// configuration, logs and temporary folders in a scratch folder.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;

    private NginxServer(Process process, string baseUrl, string accessLog)
    {
        _process = process;
        BaseUrl = baseUrl;
        AccessLog = accessLog;
    }

    public string BaseUrl { get; }

    public string AccessLog { get; }

    /// <summary>The nginx binary, or null when it is not installed.</summary>
    public static string? FindBinary() =>
        new[] { "/usr/sbin/nginx", "/usr/bin/nginx", "/usr/local/sbin/nginx" }.FirstOrDefault(File.Exists);

    public static NginxServer Start(string binary, string root, string scratch)
    {
        Directory.CreateDirectory(scratch);
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            var conf = Path.Combine(scratch, "nginx.conf");
            var accessLog = Path.Combine(scratch, "access.log");
            var errorLog = Path.Combine(scratch, "error.log");
            foreach (var t in new[] { "body", "proxy", "fastcgi", "uwsgi", "scgi" }) Directory.CreateDirectory(Path.Combine(scratch, t));
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{scratch}}/nginx.pid;
                error_log {{errorLog}} warn;
                events { worker_connections 64; }
                http {
                    access_log {{accessLog}};
                    client_body_temp_path {{scratch}}/body;
                    proxy_temp_path {{scratch}}/proxy;
                    fastcgi_temp_path {{scratch}}/fastcgi;
                    uwsgi_temp_path {{scratch}}/uwsgi;
                    scgi_temp_path {{scratch}}/scgi;
                    default_type application/octet-stream;
                    server {
                        listen 127.0.0.1:{{port}};
                        root {{root}};
                        location ~ /\. { deny all; }
                    }
                }
                """);
            var psi = new ProcessStartInfo(binary) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { "-p", scratch, "-e", errorLog, "-c", conf }) psi.ArgumentList.Add(a);
            var process = Process.Start(psi)!;
            if (WaitForPort(port, process)) return new NginxServer(process, $"http://127.0.0.1:{port}", accessLog);
            var why = process.HasExited ? process.StandardError.ReadToEnd() + ReadOrEmpty(errorLog) : "it did not open its port";
            Stop(process);
            if (attempt >= 3) throw new InvalidOperationException("nginx did not start: " + why);
        }
    }

    /// <summary>The paths (without query) requested so far, in order.</summary>
    public List<string> RequestedPaths()
    {
        var paths = new List<string>();
        if (!File.Exists(AccessLog)) return paths;
        using var reader = new StreamReader(new FileStream(AccessLog, FileMode.Open, FileAccess.Read, FileShare.ReadWrite));
        string? line;
        while ((line = reader.ReadLine()) != null)
        {
            var start = line.IndexOf("\"GET ", StringComparison.Ordinal);
            if (start < 0) continue;
            var end = line.IndexOf(" HTTP/", start, StringComparison.Ordinal);
            var target = line[(start + 5)..end];
            var q = target.IndexOf('?');
            paths.Add(q < 0 ? target : target[..q]);
        }
        return paths;
    }

    private static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private static bool WaitForPort(int port, Process process)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException)
            {
                Thread.Sleep(20);
            }
        }
        return false;
    }

    private static void Stop(Process process)
    {
        try
        {
            if (!process.HasExited) process.Kill();
            process.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }

    public void Dispose() => Stop(_process);
}
