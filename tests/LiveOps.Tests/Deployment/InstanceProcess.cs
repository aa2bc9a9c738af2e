using System.Diagnostics;

namespace LiveOps.Deployment;

/// <summary>
/// One server instance as its own process (the built LiveOps.dll) over a data folder of its own, answering on a free
/// loopback port; killed with SIGKILL or stopped at the end.
/// </summary>
public sealed class InstanceProcess : IDisposable
{
    private const string LISTENING = "LiveOps listening on ";
    private readonly Process _process;

    private InstanceProcess(Process process, string folder, string baseUrl)
    {
        _process = process;
        Folder = folder;
        BaseUrl = baseUrl;
    }

    public string Folder { get; }

    /// <summary>http://127.0.0.1:PORT</summary>
    public string BaseUrl { get; }

    public int Port => new Uri(BaseUrl).Port;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts an instance with "--Section:Key=value" arguments; its output lines go to <paramref name="log"/>. Given
    /// <paramref name="cores"/>, it runs on those cores alone (taskset), as on a machine of that size.
    /// </summary>
    public static InstanceProcess Start(IEnumerable<string> settings, Action<string> log, TimeSpan startTimeout, IReadOnlyList<int>? cores = null)
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "LiveOps.dll");
        if (!File.Exists(dll))
        {
            throw new FileNotFoundException("the server's build is missing", dll);
        }
        string folder = Path.Combine(Path.GetTempPath(), "liveops-instance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        var start = new ProcessStartInfo(cores is null ? host : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (cores is not null)
        {
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(string.Join(',', cores));
            start.ArgumentList.Add(host);
            // The runtime sizes its thread pool and GC heaps by this, not by the affinity alone.
            start.Environment["DOTNET_PROCESSOR_COUNT"] = cores.Count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        foreach (string arg in new[] { dll, "--data-dir", folder, "--LiveOps:Urls=http://127.0.0.1:0" }.Concat(settings))
        {
            start.ArgumentList.Add(arg);
        }
        Process process = Process.Start(start)!;
        var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(LISTENING, StringComparison.Ordinal))
            {
                listening.TrySetResult(line[LISTENING.Length..].Split(' ')[0]);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                log("server: " + e.Data);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!listening.Task.Wait(startTimeout))
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            throw new TimeoutException($"the server instance did not start within {startTimeout.TotalSeconds:0} s");
        }
        return new InstanceProcess(process, folder, listening.Task.Result);
    }

    /// <summary>SIGKILL: no shutdown, no flush, as a machine that dies.</summary>
    public void Kill()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            Kill();
        }
        _process.Dispose();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
