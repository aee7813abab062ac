using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LaunchShell.UpdateServer;

/// <summary>
/// Serves an update folder over HTTP on 127.0.0.1 only, with Range requests, for local runs and tests.
/// Faults can be set per path to try clients against truncated, corrupt, missing or slow answers.
/// </summary>
public sealed class StaticUpdateServer : IAsyncDisposable
{
    private readonly WebApplication m_App;
    private readonly ConcurrentDictionary<string, ServeFault> m_Faults = new(StringComparer.Ordinal);

    private StaticUpdateServer(WebApplication app, string rootPath)
    {
        m_App = app;
        RootPath = rootPath;
    }

    public string RootPath { get; }

    /// <summary>"http://127.0.0.1:PORT/".</summary>
    public Uri BaseAddress { get; private set; } = null!;

    public int Port => BaseAddress.Port;

    /// <summary>Every request answered, in order.</summary>
    public ConcurrentQueue<ServedRequest> Requests { get; } = new();

    /// <summary>How many of the latest requests <see cref="Requests"/> keeps, so a long-running server does not grow without end.</summary>
    public int RequestLogLimit { get; set; } = 10_000;

    /// <param name="port">0 picks a free port.</param>
    /// <param name="console">Stop on Ctrl+C and SIGTERM (the command-line host); in-process servers leave the signals alone.</param>
    public static async Task<StaticUpdateServer> StartAsync(string rootPath, int port = 0, bool logRequests = false, bool console = false)
    {
        string root = Path.GetFullPath(rootPath);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"Update folder '{root}' does not exist.");
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(options => options.Listen(IPAddress.Loopback, port));
        if (!console) builder.Services.AddSingleton<IHostLifetime, QuietLifetime>();
        var app = builder.Build();
        var server = new StaticUpdateServer(app, root);
        app.Use(async (context, next) =>
        {
            await server.ServeAsync(context, next);
            var fault = context.Items.TryGetValue(typeof(ServeFault), out var f) ? ((ServeFault)f!).Kind : (ServeFaultKind?)null;
            server.Requests.Enqueue(new ServedRequest(context.Request.Path.Value ?? "/", context.Request.Headers.Range.ToString() is { Length: > 0 } r ? r : null,
                context.Response.StatusCode, fault));
            while (server.Requests.Count > Math.Max(0, server.RequestLogLimit)) server.Requests.TryDequeue(out _);
            if (logRequests) Console.WriteLine($"{context.Request.Method} {context.Request.Path} {context.Request.Headers.Range} -> {context.Response.StatusCode}");
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = new PhysicalFileProvider(root),
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
        });
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.BaseAddress = new Uri(new Uri(address).GetLeftPart(UriPartial.Authority) + "/");
        return server;
    }

    /// <summary>Completes when the host stops (Ctrl+C or SIGTERM for a console server).</summary>
    public Task WaitForShutdownAsync() => m_App.WaitForShutdownAsync();

    /// <summary>The address of a file below the root, e.g. "version.txt".</summary>
    public string UriOf(string relativePath) => new Uri(BaseAddress, relativePath).AbsoluteUri;

    /// <summary>Applies a fault to the next requests of a path ("/name.dat" or "name.dat").</summary>
    public void SetFault(string path, ServeFault fault) => m_Faults[Normalise(path)] = fault;

    public void ClearFaults() => m_Faults.Clear();

    public async ValueTask DisposeAsync()
    {
        using (var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await m_App.StopAsync(stop.Token);
        await m_App.DisposeAsync();
    }

    private sealed class QuietLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }

    private static string Normalise(string path) => path.StartsWith('/') ? path : "/" + path;

    private async Task ServeAsync(HttpContext context, RequestDelegate next)
    {
        string path = Uri.UnescapeDataString(context.Request.Path.Value ?? "/");
        if (!m_Faults.TryGetValue(path, out var fault) || !TakeOne(path, fault))
        {
            await next(context);
            return;
        }
        context.Items[typeof(ServeFault)] = fault;
        switch (fault.Kind)
        {
            case ServeFaultKind.NotFound:
                context.Response.StatusCode = StatusCodes.Status404NotFound;
                return;
            case ServeFaultKind.Redirect:
                context.Response.StatusCode = StatusCodes.Status302Found;
                context.Response.Headers.Location = fault.Location;
                return;
            case ServeFaultKind.Stall:
                try { await Task.Delay(fault.Delay, context.RequestAborted); }
                catch (OperationCanceledException) { return; }
                await next(context);
                return;
        }
        string file = Path.GetFullPath(Path.Combine(RootPath, path.TrimStart('/')));
        if (!file.StartsWith(RootPath + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(file);
        if (fault.Kind is ServeFaultKind.Corrupt or ServeFaultKind.Truncate)
        {
            if (fault.Kind == ServeFaultKind.Truncate) bytes = bytes[..(bytes.Length / 2)];
            else if (bytes.Length > 0) bytes[bytes.Length / 2] ^= 0x5A;
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentLength = bytes.Length;
            await context.Response.Body.WriteAsync(bytes);
            return;
        }
        long start = ParseRangeStart(context.Request.Headers.Range.ToString());
        if (start >= bytes.Length) start = 0;
        context.Response.StatusCode = start > 0 ? StatusCodes.Status206PartialContent : StatusCodes.Status200OK;
        if (start > 0) context.Response.Headers.ContentRange = $"bytes {start}-{bytes.Length - 1}/{bytes.Length}";
        context.Response.Headers.AcceptRanges = "bytes";
        context.Response.ContentLength = bytes.Length - start;
        if (fault.Kind == ServeFaultKind.Throttle)
        {
            int step = (int)Math.Max(1, fault.AfterBytes);
            try
            {
                for (long at = start; at < bytes.Length; at += step)
                {
                    await context.Response.Body.WriteAsync(bytes.AsMemory((int)at, (int)Math.Min(step, bytes.Length - at)), context.RequestAborted);
                    await context.Response.Body.FlushAsync(context.RequestAborted);
                    if (at + step < bytes.Length) await Task.Delay(fault.Delay, context.RequestAborted);
                }
            }
            catch (OperationCanceledException) { }
            return;
        }
        int send = (int)Math.Min(fault.AfterBytes, bytes.Length - start);
        await context.Response.Body.WriteAsync(bytes.AsMemory((int)start, send));
        await context.Response.Body.FlushAsync();
        // Let the sent part reach the socket before the reset, so the client sees "some bytes, then a drop".
        await Task.Delay(50);
        context.Abort();
    }

    private bool TakeOne(string path, ServeFault fault)
    {
        if (fault.Count <= 1) return m_Faults.TryRemove(new KeyValuePair<string, ServeFault>(path, fault));
        return m_Faults.TryUpdate(path, fault with { Count = fault.Count - 1 }, fault);
    }

    private static long ParseRangeStart(string range)
    {
        if (!range.StartsWith("bytes=", StringComparison.Ordinal)) return 0;
        var rangeText = range["bytes=".Length..];
        int dash = rangeText.IndexOf('-');
        return dash > 0 && long.TryParse(rangeText[..dash], out long start) ? start : 0;
    }
}
