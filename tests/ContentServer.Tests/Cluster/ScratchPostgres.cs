/*
 * Creates and starts a PostgreSQL server on first use and gives each caller of NewDatabase an
 * empty database on it. Shared triggers StartShared once, which looks for installed binaries and
 * either builds the server or records why there is none. The constructor does the whole setup in
 * order: folder, password file, initdb, port, start. The server lives until the process exits,
 * when a handler stops it and deletes its folder.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Pellam.ContentServer.Tests.Cluster;

/// <summary>
/// A throw-away PostgreSQL server for the tests and the cluster bench: Debian's binaries, a data folder under the temp
/// folder, 127.0.0.1 on a free port, password login. Run as the "postgres" account when the tests
/// run as root (the server refuses root). One server per test run; each test takes its own database.
/// </summary>
public sealed class ScratchPostgres : IDisposable
{
    /// <summary>
    /// Lazy runs StartShared once even when tests ask in parallel. An exception from it is kept and
    /// thrown again on later access, so a failed start is not retried.
    /// </summary>
    private static readonly Lazy<ScratchPostgres?> SharedServer = new(StartShared);
    private static string? unavailable;

    private readonly string folder;
    private readonly string bin;
    private readonly string? runAs;

    private ScratchPostgres(string bin, string? runAs)
    {
        this.bin = bin;
        this.runAs = runAs;
        // The folder also holds the server's Unix socket, and such paths are limited to roughly a
        // hundred bytes, so a much longer name could stop the server from starting.
        folder = Path.Combine(Path.GetTempPath(), "pellam-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(folder);
        string password = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
        string pwfile = Path.Combine(folder, "pw");
        File.WriteAllText(pwfile, password);
        // Comes after the password file is written and before initdb runs, because the other
        // account must be able to read that file and write to the folder.
        if (runAs is not null)
        {
            Run("/bin/chown", null, "-R", runAs, folder);
        }

        Run(Path.Combine(bin, "initdb"), runAs, "-D", DataFolder, "-U", "pellam", "--auth=scram-sha-256", "--pwfile=" + pwfile, "--no-locale", "-E", "UTF8", "--no-sync");
        File.Delete(pwfile);
        Port = FreePort();
        // "-w" waits up to 60 seconds for the server to be ready, so connections work once the
        // constructor returns. "-l" sends the server's output to a file; otherwise it would
        // inherit the pipes Run reads to their end, and Run would hang. Switching fsync off gives
        // up crash safety, which throw-away data does not need.
        Run(Path.Combine(bin, "pg_ctl"), runAs, "-D", DataFolder, "-l", Path.Combine(folder, "server.log"), "-w", "-t", "60",
            "-o", $"-p {Port} -k {folder} -c listen_addresses=127.0.0.1 -c fsync=off -c max_connections=300", "start");
        AdminConnectionString = new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = "pellam", Password = password, Database = "postgres" }.ToString();
    }

    public int Port { get; }

    public string AdminConnectionString { get; }

    private string DataFolder => Path.Combine(folder, "data");

    /// <summary>The shared server, or null (with <see cref="Unavailable"/> saying why) where PostgreSQL is not installed.</summary>
    public static ScratchPostgres? Shared => SharedServer.Value;

    /// <summary>Why there is no server, for the skip message; null when there is one.</summary>
    public static string? Unavailable => Shared is null ? unavailable : null;

    /// <summary>A new empty database on the shared server; its connection string.</summary>
    public static string NewDatabase()
    {
        if (Shared is null)
        {
            throw new InvalidOperationException(Unavailable);
        }

        // CREATE DATABASE takes no parameter for the name, so it is put into the text; a letter
        // prefix and 16 hex digits form an identifier that needs no quoting.
        string name = "t_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(Shared!.AdminConnectionString))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", c);
            cmd.ExecuteNonQuery();
        }

        return new NpgsqlConnectionStringBuilder(Shared.AdminConnectionString) { Database = name }.ToString();
    }

    public void Dispose()
    {
        try
        {
            // Immediate mode skips the orderly shutdown, as the data is deleted next, even when
            // stopping fails.
            Run(Path.Combine(bin, "pg_ctl"), runAs, "-D", DataFolder, "-m", "immediate", "stop");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static ScratchPostgres? StartShared()
    {
        // Folders without initdb are passed over, and among the rest the last path in string order
        // wins, so 16 is taken before 15.
        string? bin = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql").Select(d => Path.Combine(d, "bin")).Where(d => File.Exists(Path.Combine(d, "initdb"))).OrderDescending().FirstOrDefault()
            : null;
        if (bin is null)
        {
            unavailable = "PostgreSQL is not installed (Debian's postgresql package, installed by scripts/deps.sh)";
            return null;
        }

        string? runAs = Environment.UserName == "root" ? "postgres" : null;
        var server = new ScratchPostgres(bin, runAs);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static void Run(string program, string? runAs, params string[] args)
    {
        var start = new ProcessStartInfo(runAs is null ? program : "/usr/sbin/runuser") { RedirectStandardOutput = true, RedirectStandardError = true };
        if (runAs is not null)
        {
            // The "--" ends runuser's own options, so arguments such as "-D" reach the program.
            foreach (string a in new[] { "-u", runAs, "--", program })
            {
                start.ArgumentList.Add(a);
            }
        }

        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // One pipe is read in the background while the other is read here. Reading them in turn
        // could deadlock once the program fills the pipe nobody is reading.
        var output = process.StandardOutput.ReadToEndAsync();
        string error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {error}{output.Result}");
        }
    }
}
