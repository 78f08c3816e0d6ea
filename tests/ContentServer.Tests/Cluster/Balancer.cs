using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>HAProxy in front of service instances on loopback, health-checking their readiness endpoint; stopped with the test.</summary>
internal sealed class Balancer : IDisposable
{
    private readonly Process process;
    private readonly string config;

    private Balancer(Process process, string config, Uri address)
    {
        this.process = process;
        this.config = config;
        Address = address;
    }

    public Uri Address { get; }

    public static string? Unavailable => File.Exists("/usr/sbin/haproxy") ? null : "HAProxy is not installed (Debian's haproxy package, installed by scripts/deps.sh)";

    public static async Task<Balancer> StartAsync(IEnumerable<Uri> servers)
    {
        int port;
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        string config = Path.Combine(Path.GetTempPath(), $"pellam-haproxy-{Guid.NewGuid():N}.cfg");
        File.WriteAllText(config, $"""
            global
                maxconn 500
            defaults
                mode http
                timeout connect 1s
                timeout client 30s
                timeout server 30s
                timeout check 3s
                retries 2
                option redispatch
            frontend pellam
                bind 127.0.0.1:{port}
                default_backend instances
            backend instances
                balance roundrobin
                option httpchk GET /health/ready
                http-check expect status 200
                default-server inter 200ms fall 2 rise 1
            {string.Join("\n", servers.Select((s, i) => $"    server i{i} 127.0.0.1:{s.Port} check"))}

            """);
        var start = new ProcessStartInfo("/usr/sbin/haproxy") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in new[] { "-db", "-f", config })
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start)!;
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var balancer = new Balancer(process, config, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                if ((await http.GetAsync("health/ready")).IsSuccessStatusCode)
                {
                    return balancer;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet: the next round trip asks again.
            }

            if (process.HasExited)
            {
                break;
            }

            await Task.Yield();
        }

        balancer.Dispose();
        throw new InvalidOperationException("HAProxy did not come up");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
        File.Delete(config);
    }
}
