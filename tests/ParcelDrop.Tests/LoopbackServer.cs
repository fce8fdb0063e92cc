/*
 * Runs a small HTTP server inside the test process. The constructor picks a free port, starts
 * listening and leaves Serve running as a background task, which handles one request at a time
 * until Dispose stops the listener. A test sets status and responseBody, sends to Url and then
 * reads Requests.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace ParcelDrop.Tests;

/// A web server on 127.0.0.1 only, for the paths that talk to one: it answers every request
/// with the status of the moment and keeps what it was sent.
public sealed class LoopbackServer : IDisposable
{
    public readonly record struct Request(string method, string path, string contentType, string body);

    readonly HttpListener _listener = new();
    readonly List<Request> _requests = new();

    public int status = 200;
    public string responseBody = "";
    public string Url { get; }

    public LoopbackServer(string path = "/")
    {
        int port = FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        Url = $"http://127.0.0.1:{port}{path}";
        _ = Task.Run(Serve);
    }

    /// <summary>
    /// A copy made under the lock, because Serve adds to the list from another thread.
    /// </summary>
    public IReadOnlyList<Request> Requests { get { lock (_requests) return _requests.ToArray(); } }

    /// A port on 127.0.0.1 nobody listens on at the moment.
    public static int FreePort()
    {
        // Port 0 makes the system choose an unused port, which can be read once the listener has
        // started.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext ctx;
            // Stopping the listener makes this wait throw, and that ends the loop.
            try { ctx = await _listener.GetContextAsync(); } catch { return; }
            try
            {
                using var reader = new StreamReader(ctx.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Recorded before the answer goes out, so a client that has its response finds its
                // request in the list.
                lock (_requests) _requests.Add(new Request(ctx.Request.HttpMethod, ctx.Request.Url!.AbsolutePath, ctx.Request.ContentType ?? "", body));
                ctx.Response.StatusCode = status;
                var bytes = Encoding.UTF8.GetBytes(responseBody);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
            catch { }
        }
    }

    public void Dispose()
    {
        try { _listener.Stop(); _listener.Close(); } catch { }
    }
}
