/*
 * Plays a headless challenge game against a backend server and checks the summary line the game
 * prints. BackendProcess starts the server on a loopback port and returns once its health address
 * answers, so the game never starts against a server that isn't up. The game then runs to its end,
 * and its counts of verified and superseded game overs must add up. The server is stopped when the
 * test method ends, before the test class deletes the folder both processes wrote to.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;

namespace Zarnfall.Tests.Launcher;

/// <summary>The game's headless autoplay in Challenge mode against the real server, both as child processes over loopback HTTP.</summary>
public sealed class ServerVerifiedChallengeTests : IDisposable
{
    /// <summary>
    /// Server and game get separate subfolders here, so their data doesn't mix.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("zarnfall-http-challenge-").FullName;

    [Fact]
    public void A_headless_challenge_autoplay_over_http_lands_a_verified_score_on_the_weekly_board_and_no_game_over_is_refused()
    {
        using var server = BackendProcess.Start(Path.Combine(_root, "server"));

        // A headless game outruns the clock, so the tickets get an hour's margin; four game minutes hold a game over or more.
        using var game = GameProcess.Run(["--headless", "--autoplay", "--mode", "challenge", "--player", "Hana", "--seed", "5", "--minutes", "4",
            "--backend", server.Address, "--data-dir", Path.Combine(_root, "game")], seconds: 240);

        Assert.True(game.ExitCode == 0, game.Stdout + game.Stderr + server.Output);
        // Without such a line Value is empty, the stricter pattern below fails, and the assertion
        // prints both processes' output.
        var line = Regex.Match(game.Stdout, "^  challenge  .*$", RegexOptions.Multiline).Value;
        // The zeros for unproven and refused are part of the pattern, so any other count fails the
        // match. The groups capture game overs, verified and superseded, in that order.
        var m = Regex.Match(line, @"^  challenge  rank 1 of 1, .*, entry verified, game overs (\d+), verified (\d+), unproven 0, refused 0, superseded (\d+)$");
        Assert.True(m.Success, game.Stdout + server.Output);
        // Every game over ended verified, or replaced unsent by a later one of its game.
        int G(int i) => int.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture);
        // For example, 3 game overs with 2 verified and 1 superseded pass, while 3 with 2 and 0
        // fail. At least one game over is required, or 0 = 0 + 0 would pass without proving
        // anything.
        Assert.True(G(1) >= 1 && G(1) == G(2) + G(3), line);
    }

    public void Dispose() => Directory.Delete(_root, true);

    /// <summary>The built server binary on a free loopback port with its own data folder, up once its health answers.</summary>
    private sealed class BackendProcess : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        /// <summary>
        /// Only launches the process; Start does the waiting for it to become ready.
        /// </summary>
        private BackendProcess(string dataDir, int port)
        {
            Address = $"http://127.0.0.1:{port}";
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Zarnfall.Backend.dll"));
            foreach (string a in new[] { "--urls", Address, "--data-dir", dataDir, "--ticket-margin-seconds", "3600", "--Logging:LogLevel:Default", "Warning" })
            {
                psi.ArgumentList.Add(a);
            }
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Append(e.Data);
            _process.ErrorDataReceived += (_, e) => Append(e.Data);
            _process.Start();
            // Reading both streams in the background keeps the server from blocking on a full pipe
            // and keeps its output at hand for failure messages.
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Address { get; }

        public string Output
        {
            get
            {
                lock (_output)
                {
                    return _output.ToString();
                }
            }
        }

        public static BackendProcess Start(string dataDir)
        {
            int port;
            // Port 0 asks the system for a free port. The listener is closed at the end of this
            // block, so that the server can bind the same number.
            using (var listener = new TcpListener(IPAddress.Loopback, 0))
            {
                listener.Start();
                port = ((IPEndPoint)listener.LocalEndpoint).Port;
            }
            var server = new BackendProcess(dataDir, port);
            using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
            var wait = Stopwatch.StartNew();
            // Polling ends after 60 seconds, or early if the server process has exited, since no
            // answer can come then.
            while (wait.Elapsed < TimeSpan.FromSeconds(60) && !server._process.HasExited)
            {
                try
                {
                    // An answer with an error status isn't ready either, so it leads to another
                    // try.
                    if (probe.GetAsync(server.Address + "/health").GetAwaiter().GetResult().IsSuccessStatusCode)
                    {
                        return server;
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                }
                // A refused connection or a probe over its 2-second limit lands here too, and the
                // pause keeps the loop from spinning.
                Thread.Sleep(50);
            }
            // The output collected so far goes into the exception, and Dispose stops a server that
            // is running but never became healthy.
            string output = server.Output;
            server.Dispose();
            throw new InvalidOperationException("The server did not come up: " + output);
        }

        private void Append(string? line)
        {
            if (line is null)
            {
                return;
            }
            // The two streams' callbacks can run at the same time as each other and as a reader of
            // Output.
            lock (_output)
            {
                _output.AppendLine(line);
            }
        }

        public void Dispose()
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                // Kill doesn't wait for the exit. Waiting up to 10 seconds lets the server let go
                // of its files before the folder is deleted.
                _process.WaitForExit(10_000);
            }
            _process.Dispose();
        }
    }
}
