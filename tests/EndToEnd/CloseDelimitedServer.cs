using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Skeinwork.EndToEnd;

/// <summary>
/// A bare HTTP/1.0-style server over a published folder: every answer has no Content-Length and ends when the
/// connection closes. For the paths in <see cref="ShortPaths"/> it closes after half the file, which the client
/// cannot tell from a whole answer by the transport alone.
/// </summary>
public sealed class CloseDelimitedServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly string _root;

    public CloseDelimitedServer(string root)
    {
        _root = Path.GetFullPath(root);
        _listener.Start();
        BaseUrl = "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptAsync);
    }

    public string BaseUrl { get; }

    public HashSet<string> ShortPaths { get; } = new();

    private async Task AcceptAsync()
    {
        while (true)
        {
            TcpClient c;
            try
            {
                c = await _listener.AcceptTcpClientAsync();
            }
            catch (Exception)
            {
                return;
            }
            _ = Task.Run(() => Answer(c));
        }
    }

    private void Answer(TcpClient c)
    {
        using (c)
        {
            try
            {
                var s = c.GetStream();
                var head = new StringBuilder();
                var one = new byte[1];
                while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && s.Read(one, 0, 1) == 1) head.Append((char)one[0]);
                var path = Uri.UnescapeDataString(head.ToString().Split(' ')[1].Split('?')[0]);
                var file = Path.GetFullPath(Path.Combine(_root, path.TrimStart('/')));
                if (!file.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(file))
                {
                    s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 404 Not Found\r\nConnection: close\r\n\r\n"));
                    return;
                }
                var bytes = File.ReadAllBytes(file);
                bool cut;
                lock (ShortPaths) cut = ShortPaths.Contains(path);
                s.Write(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nConnection: close\r\nContent-Type: application/octet-stream\r\n\r\n"));
                s.Write(bytes, 0, cut ? bytes.Length / 2 : bytes.Length);
            }
            catch (IOException)
            {
            }
        }
    }

    public void Dispose() => _listener.Stop();
}
