/*
 * RunAsync starts the server process, signs in the save holder and calls MeasureAsync twice, first
 * alone and then beside the FloodAsync loops. The loops share one array of three counters: 0 for
 * status 200, 1 for status 503 and 2 for everything else. RunAsync clears that array once the
 * flood has run for a second and reads it before stopping the loops. At the end the server is
 * killed first and its data folder deleted after.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Net.Sockets;
using System.Text.Json;

namespace Zorvex.Bench.Hardening;

/// <summary>
/// signin [--seconds S] [--flooders N]: the real server in a child process (SQLite in a temporary folder). A player
/// holding a token commits a save over and over, first for S quiet seconds, then for S seconds while N loops sign in
/// new devices as fast as the server answers, each request on a new connection from another loopback address
/// (127.0.x.y), so the limit per address does not stop them. The server's write limit per player is lifted for the
/// holder. The last line is
/// "signin quiet_p50_ms=.. quiet_p99_ms=.. flood_p50_ms=.. flood_p99_ms=.. p99_ratio=.. signins_per_s=.. ok=.. busy=.. limited=..".
/// </summary>
public static class SignInFloodBenchmark
{
    public static int Run(string[] args)
    {
        if (!int.TryParse(Option(args, "--seconds") ?? "10", out int seconds) || seconds < 1
            || !int.TryParse(Option(args, "--flooders") ?? "32", out int flooders) || flooders < 1)
        {
            Console.Error.WriteLine("usage: signin [--seconds S] [--flooders N]");
            return 2;
        }
        return RunAsync(seconds, flooders).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int seconds, int flooders)
    {
        // A new name for each run, so runs do not share a database.
        var folder = Path.Combine(Path.GetTempPath(), "zorvex-bench-signin-" + Guid.NewGuid().ToString("N"));
        using var server = StartServer(folder, out var url);
        try
        {
            using var http = new HttpClient { BaseAddress = url };
            var token = await SignInAsync(http, Guid.NewGuid().ToString("N"));
            // Set on the client itself, so every later commit carries the holder's token.
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            // The result is dropped: this second absorbs first-use costs such as connecting and
            // just-in-time compilation, which would otherwise raise the quiet figures.
            await MeasureAsync(http, TimeSpan.FromSeconds(1));
            var quiet = await MeasureAsync(http, TimeSpan.FromSeconds(seconds));

            using var stop = new CancellationTokenSource();
            var tally = new int[3];
            // ToArray starts every loop now. A lazy query would not start them until Task.WhenAll,
            // after the measurement.
            var floods = Enumerable.Range(0, flooders).Select(i => FloodAsync(url, i, tally, stop.Token)).ToArray();
            await Task.Delay(1000);
            Interlocked.Exchange(ref tally[0], 0);
            Interlocked.Exchange(ref tally[1], 0);
            Interlocked.Exchange(ref tally[2], 0);
            var flood = await MeasureAsync(http, TimeSpan.FromSeconds(seconds));
            // Copied before the stop, so answers that arrive while the loops wind down are not
            // counted.
            var (ok, busy, limited) = (tally[0], tally[1], tally[2]);
            stop.Cancel();
            await Task.WhenAll(floods);

            // signins_per_s covers attempts of every outcome: 900 ok, 60 busy and 40 limited over
            // 10 seconds give 100.0.
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "signin quiet_p50_ms={0:F2} quiet_p99_ms={1:F2} flood_p50_ms={2:F2} flood_p99_ms={3:F2} p99_ratio={4:F2} signins_per_s={5:F1} ok={6} busy={7} limited={8}",
                Percentile(quiet, 0.5), Percentile(quiet, 0.99), Percentile(flood, 0.5), Percentile(flood, 0.99),
                Percentile(flood, 0.99) / Percentile(quiet, 0.99), (ok + busy + limited) / (double)seconds, ok, busy, limited));
            return 0;
        }
        finally
        {
            // The server can hold its database files open, so it must be gone before the folder is
            // deleted. Kill does not wait for the exit, hence WaitForExit.
            server.Kill(entireProcessTree: true);
            server.WaitForExit();
            Directory.Delete(folder, recursive: true);
        }
    }

    private static Process StartServer(string folder, out Uri url)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zorvex.Server.dll"));
        // Both ports are 0, so the system picks free ones, and the HTTP address has to be learned
        // from the server's output.
        foreach (var arg in new[]
        {
            "--Server:HttpUrl=http://127.0.0.1:0", "--Server:UdpPort=0", "--Storage:DataFolder=" + folder,
            "--Logging:LogLevel:Default=Warning", "--RateLimits:WritePermitsPerMinute=1000000",
        })
        {
            start.ArgumentList.Add(arg);
        }
        var process = Process.Start(start) ?? throw new InvalidOperationException("The server did not start.");
        const string Marker = "HTTP ";
        // Blocks until the line with the address appears. ReadLine gives null once the output
        // closes, which leads to the exception below.
        for (string? line; (line = process.StandardOutput.ReadLine()) is not null;)
        {
            int at = line.IndexOf(Marker, StringComparison.Ordinal);
            if (line.StartsWith("Zorvex server listening", StringComparison.Ordinal) && at >= 0)
            {
                // Keeps the text after the marker up to the next space, or to the end of the line
                // if there is none.
                url = new Uri(line[(at + Marker.Length)..].Split(' ')[0]);
                // Keeps reading what the server prints later. Otherwise the pipe could fill up and
                // block the server in the middle of a measurement.
                _ = process.StandardOutput.ReadToEndAsync();
                return process;
            }
        }
        throw new InvalidOperationException("The server ended before it listened.");
    }

    /// <summary>
    /// A refused sign-in throws, which ends the benchmark through the cleanup in RunAsync.
    /// </summary>
    private static async Task<string> SignInAsync(HttpClient http, string device)
    {
        using var response = await http.PostAsJsonAsync("/api/v1/auth/device", new { deviceId = device, secret = "bench-secret-" + device });
        response.EnsureSuccessStatusCode();
        using var body = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
        return body.RootElement.GetProperty("token").GetString()!;
    }

    /// <summary>Commits one save again and again for the given time; answers each commit's latency in milliseconds.</summary>
    private static async Task<List<double>> MeasureAsync(HttpClient http, TimeSpan duration)
    {
        var latencies = new List<double>();
        var data = Convert.ToBase64String(new byte[512]);
        var clock = Stopwatch.StartNew();
        // Rises with each commit, so no two request bodies in one call are the same.
        long played = 0;
        // The next commit starts only after the last was answered, so slower answers also mean
        // fewer samples. The final commit may end after the given time.
        while (clock.Elapsed < duration)
        {
            long started = Stopwatch.GetTimestamp();
            using var response = await http.PutAsJsonAsync("/api/v1/saves/bench", new { baseVersion = 0, playedTimeMs = ++played, description = "", data });
            response.EnsureSuccessStatusCode();
            latencies.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        return latencies;
    }

    /// <summary>Signs in new devices until stopped, each request on a new connection from a loopback address of its own.</summary>
    private static async Task FloodAsync(Uri url, int index, int[] tally, CancellationToken stop)
    {
        var random = new Random(index);
        // A lifetime of zero stops connections from being reused, so ConnectCallback runs and
        // picks a source address for each new one.
        using var handler = new SocketsHttpHandler
        {
            PooledConnectionLifetime = TimeSpan.Zero,
            ConnectCallback = async (context, cancellationToken) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    // The upper bound of Next is exclusive: the third byte is 1 to 254 and the
                    // fourth 2 to 254, or 64,262 addresses. Source port 0 leaves the port to the
                    // system.
                    socket.Bind(new IPEndPoint(new IPAddress([127, 0, (byte)random.Next(1, 255), (byte)random.Next(2, 255)]), 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancellationToken);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    // Until a NetworkStream owns the socket, nothing else would close it after a
                    // failed bind or connect.
                    socket.Dispose();
                    throw;
                }
            },
        };
        using var http = new HttpClient(handler) { BaseAddress = url };
        while (!stop.IsCancellationRequested)
        {
            try
            {
                var device = Guid.NewGuid().ToString("N");
                using var request = new HttpRequestMessage(HttpMethod.Post, "/api/v1/auth/device")
                {
                    Content = JsonContent.Create(new { deviceId = device, secret = "flood-secret-" + device }),
                };
                request.Headers.ConnectionClose = true;
                using var response = await http.SendAsync(request, stop);
                int slot = response.StatusCode switch
                {
                    HttpStatusCode.OK => 0,
                    HttpStatusCode.ServiceUnavailable => 1,
                    _ => 2,
                };
                // The loops run on pool threads at the same time, so a plain increment could lose
                // counts.
                Interlocked.Increment(ref tally[slot]);
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
            }
            catch (HttpRequestException)
            {
                // A request that fails without an answer also lands in slot 2, so "limited" holds
                // more than refusals by the rate limit.
                Interlocked.Increment(ref tally[2]);
            }
        }
    }

    /// <summary>
    /// Nearest rank on a sorted copy: for 150 values and 0.99, the ceiling of 148.5 is 149, so
    /// index 148 is returned. It needs at least one value, since for an empty list Clamp gets a
    /// maximum of -1 and throws.
    /// </summary>
    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(fraction * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    /// <summary>
    /// Gives null when the option is absent or has no value after it, and the caller then uses its
    /// default.
    /// </summary>
    private static string? Option(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
