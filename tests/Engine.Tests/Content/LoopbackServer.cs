using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace PlushWorks.Engine.Tests.Content;

/// <summary>
/// A small HTTP/1.1 server on 127.0.0.1 that serves a folder, for download tests. It can drop the
/// connection part-way through a file's body, once, to imitate a transfer that breaks off.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly string _root;
    private readonly CancellationTokenSource _cts = new();
    private readonly ConcurrentDictionary<string, long> _cutAfter = new();

    public LoopbackServer(string root)
    {
        _root = Path.GetFullPath(root);
        _listener = new TcpListener(IPAddress.Loopback, 0);
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _ = Task.Run(AcceptLoop);
    }

    public string Url { get; }

    /// <summary>Every path requested, in order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    /// <summary>The next request of this path sends its headers and only this many body bytes, then drops the connection.</summary>
    public void CutOnce(string path, long bytes) => _cutAfter[path] = bytes;

    private readonly ConcurrentDictionary<string, bool> _hang = new();

    /// <summary>Requests of this path are read and never answered (a server that does not respond).</summary>
    public void Hang(string path) => _hang[path] = true;

    public int CountOf(string path) => Requests.Count(r => r == path);

    private readonly ConcurrentDictionary<string, TimeSpan> _drip = new();

    /// <summary>Requests of this path get their headers at once and then one byte of the body per interval (a server that trickles).</summary>
    public void Drip(string path, TimeSpan interval) => _drip[path] = interval;

    private async Task AcceptLoop()
    {
        while (!_cts.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_cts.Token); }
            catch { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var reader = new StreamReader(stream, Encoding.ASCII, false, 1024, leaveOpen: true);
                var requestLine = await reader.ReadLineAsync();
                if (requestLine is null) return;
                string? line;
                while (!string.IsNullOrEmpty(line = await reader.ReadLineAsync())) { }
                var parts = requestLine.Split(' ');
                var path = Uri.UnescapeDataString(parts[1].TrimStart('/'));
                Requests.Enqueue(path);
                if (_hang.ContainsKey(path))
                {
                    try { await Task.Delay(Timeout.Infinite, _cts.Token); } catch (OperationCanceledException) { }
                    return;
                }
                var file = Path.GetFullPath(Path.Combine(_root, path));
                if (!file.StartsWith(_root + Path.DirectorySeparatorChar) || !File.Exists(file))
                {
                    var body404 = Encoding.ASCII.GetBytes("not found");
                    await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 404 Not Found\r\nContent-Length: {body404.Length}\r\nConnection: close\r\n\r\n"));
                    await stream.WriteAsync(body404);
                    return;
                }
                var bytes = await File.ReadAllBytesAsync(file);
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {bytes.Length}\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
                if (_drip.TryGetValue(path, out var interval))
                {
                    for (int i = 0; i < bytes.Length && !_cts.IsCancellationRequested; i++)
                    {
                        await stream.WriteAsync(bytes.AsMemory(i, 1));
                        await stream.FlushAsync();
                        try { await Task.Delay(interval, _cts.Token); } catch (OperationCanceledException) { return; }
                    }
                    return;
                }
                if (_cutAfter.TryRemove(path, out var cut))
                {
                    await stream.WriteAsync(bytes.AsMemory(0, (int)Math.Min(cut, bytes.Length)));
                    await stream.FlushAsync();
                    client.Client.LingerState = new LingerOption(true, 0); // reset, not a clean end
                    return;
                }
                await stream.WriteAsync(bytes);
            }
            catch (IOException) { }
            catch (SocketException) { }
        }
    }

    public void Dispose()
    {
        _cts.Cancel();
        _listener.Stop();
    }
}
