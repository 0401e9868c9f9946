/*
 * Starts a private PostgreSQL server for the tests and hands out databases on it. The constructor
 * finds the binaries, clears clusters of dead test processes, creates the data folder with initdb
 * and waits until the server is up; CreateDatabase then gives a caller a database of its own. All
 * outside commands go through Run, which switches user when needed and turns a failure or a
 * timeout into an exception. Stop can be reached from Dispose, from process exit and from a failed
 * constructor, and does its work once.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace FinRush.Server.Tests;

/// <summary>
/// A throwaway PostgreSQL cluster in a temporary folder, listening on 127.0.0.1 only, started once for the
/// test run and stopped at its end. initdb refuses to run as root, so as root the cluster belongs to the
/// "postgres" user. A cluster left behind by a killed run is found by its marker and stopped first.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    /// <summary>
    /// Used both to name the folder and to search for abandoned ones, so clusters left under an old
    /// marker are not found once it changes.
    /// </summary>
    const string Marker = "finrush-test-cluster";
    /// <summary>
    /// Longer than the 30 s and 20 s waits given to pg_ctl, so pg_ctl normally gives up first and
    /// reports its own error.
    /// </summary>
    static readonly TimeSpan CommandLimit = TimeSpan.FromSeconds(60);

    readonly string root, dataDir, bin;
    readonly bool asPostgresUser;
    bool stopped;

    public int Port { get; }
    public string AdminConnection { get; }

    public PostgresCluster()
    {
        bin = FindBinaries() ?? throw new InvalidOperationException(
            "PostgreSQL is not installed (no initdb under /usr/lib/postgresql/*/bin); .ci/run installs it, or: apt-get install postgresql");
        // This and bin must be set before StopAbandoned, which depends on both through TempRoot
        // and Run.
        asPostgresUser = Environment.UserName == "root";
        StopAbandoned();
        root = Path.Combine(TempRoot, Marker + "-" + Environment.ProcessId + "-" + Guid.NewGuid().ToString("N")[..8]);
        dataDir = Path.Combine(root, "data");
        Directory.CreateDirectory(root);
        // Tells other test runs whose cluster this is: while this process lives, their
        // StopAbandoned leaves the folder alone.
        File.WriteAllText(Path.Combine(root, "owner"), Environment.ProcessId.ToString());
        // Done as root, since initdb then runs as postgres and has to create the data folder
        // inside this one.
        if (asPostgresUser) Run("chown", ["postgres:postgres", root], asUser: false);
        try
        {
            // Trust authentication is why the connection strings carry no password. The C locale
            // keeps text sorting the same on every machine.
            Run(Path.Combine(bin, "initdb"), ["-D", dataDir, "-U", "finrush", "-A", "trust", "-E", "UTF8", "--no-sync", "--locale=C"], asUser: true);
            Port = FreePort();
            // The durability settings are off because the data need not outlive the test run. The
            // socket goes into the cluster's own folder, and 200 connections leave room for
            // several pools of up to 50.
            string opts = $"-c listen_addresses=127.0.0.1 -c port={Port} -c unix_socket_directories={root} -c fsync=off " +
                          "-c synchronous_commit=off -c full_page_writes=off -c max_connections=200";
            // With -w the command returns once the server is ready or the wait has failed. The -l
            // log file also keeps the server from holding the output pipes that Run reads to their
            // end.
            Run(Path.Combine(bin, "pg_ctl"), ["-D", dataDir, "-o", opts, "-l", Path.Combine(root, "log"), "-w", "-t", "30", "start"], asUser: true);
        }
        catch
        {
            // A constructor that throws leaves the caller nothing to dispose, so the cluster and
            // its folder are removed here.
            Stop();
            throw;
        }
        AdminConnection = $"Host=127.0.0.1;Port={Port};Username=finrush;Database=postgres;Timeout=15;Command Timeout=30";
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Stop();
    }

    /// <summary>A fresh, empty database on the cluster; returns its connection string.</summary>
    public string CreateDatabase()
    {
        // Starts with a letter and is all lower case, so PostgreSQL takes it unquoted and
        // unchanged, and the connection string below matches it.
        string name = "t_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(AdminConnection))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // A database name cannot be a parameter; this one is made of hex digits only.
            cmd.CommandText = "CREATE DATABASE " + name;
            cmd.ExecuteNonQuery();
        }
        return $"Host=127.0.0.1;Port={Port};Username=finrush;Database={name};Timeout=15;Command Timeout=30;Maximum Pool Size=50";
    }

    // The cluster's user must reach its folder: a private TMPDIR of root's would not do.
    string TempRoot => asPostgresUser && Directory.Exists("/tmp") ? "/tmp" : Path.GetTempPath();

    static string? FindBinaries()
    {
        const string dir = "/usr/lib/postgresql";
        if (!Directory.Exists(dir)) return null;
        // The highest version wins, compared as a number: 16 comes before 9, which text order
        // would reverse. A folder name that is not a whole number counts as 0 and comes last.
        return Directory.GetDirectories(dir)
            .Select(d => Path.Combine(d, "bin"))
            .Where(b => File.Exists(Path.Combine(b, "initdb")) && File.Exists(Path.Combine(b, "pg_ctl")))
            .OrderByDescending(b => int.TryParse(Path.GetFileName(Path.GetDirectoryName(b)), out var v) ? v : 0)
            .FirstOrDefault();
    }

    static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    void Run(string file, string[] args, bool asUser)
    {
        var psi = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asUser && asPostgresUser)
        {
            psi.FileName = "runuser";
            // The "--" ends runuser's own options, so that arguments such as -D reach the command.
            foreach (var a in new[] { "-u", "postgres", "--", file }) psi.ArgumentList.Add(a);
        }
        else psi.FileName = file;
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + file);
        // Both streams are read while the process runs; a full pipe would otherwise block it and
        // the wait would time out.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(CommandLimit))
        {
            // The whole tree, because under runuser the real command is a child process.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"{file} did not finish in {CommandLimit.TotalSeconds} s");
        }
        if (p.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(file)} failed ({p.ExitCode}): {stderr.Result}{stdout.Result}");
    }

    /// <summary>Clusters of earlier test runs whose process is gone.</summary>
    void StopAbandoned()
    {
        foreach (var dir in Directory.GetDirectories(TempRoot, Marker + "-*"))
        {
            try
            {
                var owner = Path.Combine(dir, "owner");
                // A missing or unreadable owner file counts as abandoned, just like a process that
                // is gone.
                if (File.Exists(owner) && int.TryParse(File.ReadAllText(owner), out var pid) && ProcessAlive(pid)) continue;
                var data = Path.Combine(dir, "data");
                // The server has to be stopped before its folder is deleted. If pg_ctl fails, the
                // exception skips the delete and the loop moves on to the next folder.
                if (File.Exists(Path.Combine(data, "postmaster.pid")))
                    Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-m", "immediate", "-w", "-t", "20", "stop"], asUser: true);
                Directory.Delete(dir, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or InvalidOperationException or TimeoutException) { }
        }
    }

    static bool ProcessAlive(int pid)
    {
        // GetProcessById throws ArgumentException when no process has this id.
        try { using var p = Process.GetProcessById(pid); return !p.HasExited; }
        catch (ArgumentException) { return false; }
    }

    public void Stop()
    {
        lock (this)
        {
            // The flag is set under the lock, but the slow work happens outside it, so a second
            // caller returns at once without waiting.
            if (stopped) return;
            stopped = true;
        }
        try
        {
            // No postmaster.pid means that the server never started or is already down, and only
            // the folder is left to remove.
            if (File.Exists(Path.Combine(dataDir, "postmaster.pid")))
                Run(Path.Combine(bin, "pg_ctl"), ["-D", dataDir, "-m", "immediate", "-w", "-t", "20", "stop"], asUser: true);
        }
        catch (Exception ex) when (ex is InvalidOperationException or TimeoutException) { }
        finally
        {
            try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    public void Dispose() => Stop();
}
