/*
 * Writes a HAProxy configuration for the given servers, runs HAProxy in the foreground as a child
 * process and hands out its address once a request gets through. StartAsync is the way in: it
 * picks a port, starts the process and polls the readiness endpoint through the balancer itself.
 * ServerStatusAsync then reads HAProxy's statistics over a Unix socket, finding servers by the
 * names the configuration gave them. Dispose ends the process and removes the configuration and
 * socket files.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>HAProxy in front of service instances on loopback, health-checking their readiness endpoint; stopped with the test.</summary>
internal sealed class Balancer : IDisposable
{
    private readonly Process process;
    private readonly string config;

    private readonly string stats;

    private Balancer(Process process, string config, string stats, Uri address)
    {
        this.process = process;
        this.config = config;
        this.stats = stats;
        Address = address;
    }

    public Uri Address { get; }

    public static string? Unavailable => File.Exists("/usr/sbin/haproxy") ? null : "HAProxy is not installed (Debian's haproxy package, installed by scripts/deps.sh)";

    public static async Task<Balancer> StartAsync(IEnumerable<Uri> servers)
    {
        int port;
        // Port 0 lets the system choose a free port. The listener is closed at the end of this
        // block, since HAProxy has to bind the same port.
        using (var probe = new TcpListener(IPAddress.Loopback, 0))
        {
            probe.Start();
            port = ((IPEndPoint)probe.LocalEndpoint).Port;
        }

        string config = Path.Combine(Path.GetTempPath(), $"pellam-haproxy-{Guid.NewGuid():N}.cfg");
        string stats = Path.ChangeExtension(config, ".sock");
        // Servers are named i0, i1… in the order given, and ServerStatusAsync depends on those
        // names and on the backend name "instances". With checks every 200 ms and "fall 2", a
        // server is marked down after two failed checks in a row; "rise 1" brings it back after
        // one good check.
        File.WriteAllText(config, $"""
            global
                maxconn 500
                stats socket {stats} mode 600 level user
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
        // The output is read and dropped; left unread, a full pipe would block HAProxy.
        process.ErrorDataReceived += (_, _) => { };
        process.OutputDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        process.BeginOutputReadLine();
        var balancer = new Balancer(process, config, stats, new Uri($"http://127.0.0.1:{port}/"));
        using var http = new HttpClient { BaseAddress = balancer.Address, Timeout = TimeSpan.FromSeconds(2) };
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                // Success shows that the frontend listens and that one server behind it answered,
                // not that all of them did. An error status leads to another try.
                if ((await http.GetAsync("health/ready")).IsSuccessStatusCode)
                {
                    return balancer;
                }
            }
            catch (HttpRequestException)
            {
                // Not listening yet: the next round trip asks again.
            }

            // A process that has already ended, for instance over a rejected configuration, will
            // never answer, so the full 20 seconds are not waited out.
            if (process.HasExited)
            {
                break;
            }

            await Task.Yield();
        }

        balancer.Dispose();
        throw new InvalidOperationException("HAProxy did not come up");
    }

    /// <summary>The balancer's view of server <paramref name="index"/> (in the order given): "UP", "DOWN", "UP 1/2"…, from its stats socket.</summary>
    public async Task<string> ServerStatusAsync(int index)
    {
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        await socket.ConnectAsync(new UnixDomainSocketEndPoint(stats));
        await socket.SendAsync("show stat\n"u8.ToArray());
        using var reader = new StreamReader(new NetworkStream(socket, ownsSocket: false));
        // HAProxy closes the connection after answering one command, which is what ends this read;
        // each status query therefore opens a new socket.
        string csv = await reader.ReadToEndAsync();
        // CSV: proxy name, server name, …, status (the 18th field).
        return csv.Split('\n').Select(l => l.Split(',')).FirstOrDefault(f => f.Length > 17 && f[0] == "instances" && f[1] == $"i{index}")?[17]
            ?? throw new InvalidOperationException("the balancer does not list server " + index);
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill();
            process.WaitForExit();
        }

        process.Dispose();
        // Deleted only after the process has ended. File.Delete accepts a missing file, so this
        // also works when HAProxy never created its socket.
        File.Delete(config);
        File.Delete(stats);
    }
}
