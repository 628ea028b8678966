using System.Net;
using System.Text;
using Skirmish.Net.Logging;

namespace Skirmish.Server.Metrics;

/// <summary>Serves <see cref="ServerMetrics.Render"/> as Prometheus text at /metrics, on a background thread.</summary>
public sealed class MetricsEndpoint : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly ServerMetrics metrics;
    private readonly INetLog log;
    private readonly Thread thread;

    /// <summary>Listens at once; throws <see cref="HttpListenerException"/> when the port cannot be taken.</summary>
    public MetricsEndpoint(ServerMetrics metrics, string bindAddress, int port, INetLog log)
    {
        this.metrics = metrics;
        this.log = log;
        var host = IPAddress.Parse(bindAddress).AddressFamily == System.Net.Sockets.AddressFamily.InterNetworkV6 ? $"[{bindAddress}]" : bindAddress;
        listener.Prefixes.Add($"http://{host}:{port}/");
        listener.Start();
        thread = new Thread(Serve) { IsBackground = true, Name = "Skirmish metrics" };
        thread.Start();
    }

    private void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try { context = listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var response = context.Response;
                if (context.Request.HttpMethod != "GET" || context.Request.Url?.AbsolutePath is not ("/metrics" or "/"))
                {
                    response.StatusCode = 404;
                    response.Close();
                    continue;
                }
                var body = Encoding.UTF8.GetBytes(metrics.Render());
                response.ContentType = "text/plain; version=0.0.4; charset=utf-8";
                response.ContentLength64 = body.Length;
                response.OutputStream.Write(body);
                response.Close();
            }
            catch (Exception e)
            {
                log.Warn($"Metrics request failed: {e.Message}");
            }
        }
    }

    public void Dispose()
    {
        listener.Close();
        thread.Join(TimeSpan.FromSeconds(2));
    }
}
