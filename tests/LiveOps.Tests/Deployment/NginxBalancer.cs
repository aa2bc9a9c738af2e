/*
 * Runs nginx as a child process in front of given loopback ports and removes it with its folder on
 * disposal. Start picks a port, writes the text from Configuration into a new temporary folder,
 * launches nginx on it and polls until the port accepts a connection. The instance ports are
 * written into that file once, so the instances must have their ports before the balancer starts.
 * If nginx exits or takes too long, Start cleans up and throws with the contents of the error log.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LiveOps.Deployment;

/// <summary>
/// Debian's nginx as the load balancer in front of server instances: an unprivileged process on a loopback port with
/// its configuration, pid file and logs in a temporary folder. Each answer names the instance that gave it in
/// <see cref="UPSTREAM_HEADER"/>.
/// </summary>
public sealed class NginxBalancer : IDisposable
{
    public const string NGINX = "/usr/sbin/nginx";
    /// <summary>
    /// Filled from nginx's $upstream_addr, which lists each instance tried, separated by commas;
    /// the last one gave the answer.
    /// </summary>
    public const string UPSTREAM_HEADER = "X-Upstream";

    private readonly Process _process;

    private NginxBalancer(Process process, string folder, int port)
    {
        _process = process;
        Folder = folder;
        BaseUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture);
    }

    public string Folder { get; }

    public string BaseUrl { get; }

    /// <summary>
    /// The configuration the README shows, for the given instance ports. A request that fails on one instance
    /// (refused, reset, or answered 502/503) is sent to the next one, uploads included: the server stores an event
    /// that arrives twice once, so a retried upload never counts its events twice.
    /// </summary>
    public static string Configuration(string folder, int listenPort, IEnumerable<int> instancePorts) =>
        $$"""
        worker_processes 2;
        pid {{folder}}/nginx.pid;
        error_log {{folder}}/error.log warn;
        events { worker_connections 4096; }
        http {
            access_log off;
            client_body_temp_path {{folder}}/body;
            proxy_temp_path {{folder}}/proxy;
            fastcgi_temp_path {{folder}}/fastcgi;
            uwsgi_temp_path {{folder}}/uwsgi;
            scgi_temp_path {{folder}}/scgi;
            upstream liveops {
        {{string.Concat(instancePorts.Select(p => $"        server 127.0.0.1:{p.ToString(CultureInfo.InvariantCulture)} max_fails=1 fail_timeout=10s;\n"))}}        keepalive 128;
            }
            server {
                listen 127.0.0.1:{{listenPort.ToString(CultureInfo.InvariantCulture)}};
                client_max_body_size 4m;
                # Uploads stay in memory on their way through, never in a temporary file.
                client_body_buffer_size 4m;
                location / {
                    proxy_pass http://liveops;
                    proxy_http_version 1.1;
                    proxy_set_header Connection "";
                    proxy_set_header Host $host;
                    proxy_set_header X-Forwarded-For $remote_addr;
                    proxy_set_header X-Forwarded-Proto $scheme;
                    proxy_connect_timeout 2s;
                    proxy_read_timeout 60s;
                    proxy_next_upstream error timeout http_502 http_503 non_idempotent;
                    proxy_next_upstream_tries 3;
                    add_header {{UPSTREAM_HEADER}} $upstream_addr always;
                }
            }
        }
        """;

    public static NginxBalancer Start(IEnumerable<int> instancePorts, TimeSpan startTimeout)
    {
        if (!File.Exists(NGINX))
        {
            throw new FileNotFoundException("nginx is not installed: run tests/prepare.sh balancer", NGINX);
        }
        string folder = Path.Combine(Path.GetTempPath(), "liveops-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Chosen before the configuration is written, because the listen line needs the actual
        // number.
        int port = FreePort();
        string config = Path.Combine(folder, "nginx.conf");
        File.WriteAllText(config, Configuration(folder, port, instancePorts));
        var start = new ProcessStartInfo(NGINX)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // "-p" and "-e" keep relative paths and the earliest errors inside the folder. "daemon
        // off;" keeps nginx in the foreground, so the started process stays the master and killing
        // its tree also ends the workers.
        foreach (string arg in new[] { "-c", config, "-p", folder, "-e", Path.Combine(folder, "error.log"), "-g", "daemon off;" })
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        // The output is read and dropped: a redirected pipe that nobody drains can fill up and
        // block nginx. Its errors are taken from the log file instead.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Built before nginx is known to be up, so that the failure path below can use its
        // ErrorLog and Dispose.
        var balancer = new NginxBalancer(process, folder, port);
        var waited = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            // An early exit, for instance on a rejected configuration, ends the wait at once
            // instead of using up the timeout.
            if (process.HasExited || waited.Elapsed > startTimeout)
            {
                // Must be read before Dispose, which deletes the folder the log is in.
                string errors = balancer.ErrorLog();
                balancer.Dispose();
                throw new InvalidOperationException("nginx did not start: " + errors);
            }
            Thread.Sleep(50);
        }
        return balancer;
    }

    public string ErrorLog()
    {
        string path = Path.Combine(Folder, "error.log");
        // The file is missing if nginx ended before opening it; the result is then empty rather
        // than an exception.
        return File.Exists(path) ? File.ReadAllText(path) : string.Empty;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            // Kill returns before the process is gone, and the folder should not be deleted while
            // nginx still writes to it.
            _process.WaitForExit();
        }
        _process.Dispose();
        try
        {
            // An IOException here is ignored, so a leftover temporary folder does not fail a test.
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static int FreePort()
    {
        // Binding to port 0 makes the system choose an unused port. The listener is closed on
        // return, which leaves the port for nginx to bind.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// A completed TCP connection shows that nginx is listening. No request is sent, so it says
    /// nothing about the instances behind it.
    /// </summary>
    private static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect(IPAddress.Loopback, port);
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
