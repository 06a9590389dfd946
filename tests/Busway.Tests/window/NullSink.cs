using System.Diagnostics;
using System.Globalization;

namespace Busway.Tests.Window;

/// <summary>
/// A private sound server whose only output is a null sink, so a game started with <see cref="Environment"/>
/// plays into it as into a sound card, and <see cref="Record"/> hears what it plays through the sink's monitor.
///
/// The server is PulseAudio run in the foreground as a child of the test, with no configuration script (-n)
/// and only two modules: the null sink (32-bit float samples, so a mix that reaches full scale shows as 1.0
/// rather than as the 16-bit limit just below it) and a native socket in a fresh folder that takes clients
/// without a cookie. Its HOME and XDG_RUNTIME_DIR are that folder too, so it needs no user session, no
/// D-Bus and no running sound system, and leaves nothing behind. This works as root as well (CI runs as
/// root): PulseAudio then warns that it is not meant to run as root, and runs. The sequence by hand:
/// <code>
/// d=$(mktemp -d); HOME=$d XDG_RUNTIME_DIR=$d pulseaudio -n --daemonize=no --exit-idle-time=-1 \
///   --disallow-exit --use-pid-file=no -L "module-null-sink sink_name=busway format=float32le rate=48000 channels=2" \
///   -L "module-native-protocol-unix socket=$d/native auth-anonymous=1" &amp;
/// PULSE_SERVER=unix:$d/native parec -d busway.monitor --format=float32le --rate=48000 --channels=2 --raw &gt; out.raw
/// </code>
/// Needs the Debian packages pulseaudio and pulseaudio-utils (<see cref="Missing"/> says which program is absent).
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
internal sealed class NullSink : IDisposable
{
    public const int Rate = 48000, Channels = 2;
    private const string SinkName = "busway";

    private readonly string _folder;
    private readonly Process _server;

    public static readonly string? PulseAudio = GameProcess.Which("pulseaudio");
    public static readonly string? Parec = GameProcess.Which("parec");

    /// <summary>Why the sound test cannot run here, or null when it can.</summary>
    public static string? Missing =>
        PulseAudio is null ? "pulseaudio is not installed (Debian package pulseaudio): the sound test plays the game into a null sink"
        : Parec is null ? "parec is not installed (Debian package pulseaudio-utils): the sound test records the null sink with it"
        : null;

    public NullSink()
    {
        _folder = Path.Combine(Path.GetTempPath(), "busway-sound-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        var socket = Path.Combine(_folder, "native");
        var psi = new ProcessStartInfo(PulseAudio!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[]
                 {
                     "-n", "--daemonize=no", "--exit-idle-time=-1", "--disallow-exit", "--use-pid-file=no",
                     "-L", $"module-null-sink sink_name={SinkName} format=float32le rate={Rate} channels={Channels}",
                     "-L", $"module-native-protocol-unix socket={socket} auth-anonymous=1",
                 })
            psi.ArgumentList.Add(a);
        psi.Environment["HOME"] = _folder;
        psi.Environment["XDG_RUNTIME_DIR"] = _folder;
        psi.Environment.Remove("PULSE_SERVER");
        _server = Process.Start(psi)!;
        _serverLog = _server.StandardError.ReadToEndAsync();
        _ = _server.StandardOutput.ReadToEndAsync();
        Environment = new Dictionary<string, string?> { ["PULSE_SERVER"] = "unix:" + socket };

        var ready = Stopwatch.StartNew();
        while (!File.Exists(socket))
        {
            if (_server.HasExited || ready.Elapsed > TimeSpan.FromSeconds(20))
                throw new InvalidOperationException($"the sound server did not start:\n{(_server.HasExited ? _serverLog.Result : "(still starting)")}");
            Thread.Sleep(50);
        }
    }

    private readonly Task<string> _serverLog;

    /// <summary>What a client needs in its environment to play into this server.</summary>
    public IDictionary<string, string?> Environment { get; }

    /// <summary>Starts recording what the sink plays.</summary>
    public Recording Record() => new(Parec!, Environment);

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited) _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // already gone
        }
        _server.Dispose();
        try { Directory.Delete(_folder, true); } catch (IOException) { }
    }

    /// <summary>
    /// The sink's monitor as it is recorded: interleaved float samples, with the local time at which each piece
    /// arrived, so a moment the game logged can be found in the sound.
    /// </summary>
    internal sealed class Recording : IDisposable
    {
        private readonly Process _parec;
        private readonly Thread _reader;
        private readonly MemoryStream _bytes = new();
        private readonly List<(DateTime At, long Frames)> _arrivals = new();
        private readonly object _gate = new();

        public Recording(string parec, IDictionary<string, string?> env)
        {
            var psi = new ProcessStartInfo(parec) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
                     {
                         "-d", SinkName + ".monitor", "--format=float32le", "--rate=" + Rate.ToString(CultureInfo.InvariantCulture),
                         "--channels=" + Channels.ToString(CultureInfo.InvariantCulture), "--raw", "--latency-msec=20",
                     })
                psi.ArgumentList.Add(a);
            foreach (var (k, v) in env) psi.Environment[k] = v;
            _parec = Process.Start(psi)!;
            _ = _parec.StandardError.ReadToEndAsync();
            _reader = new Thread(Read) { IsBackground = true, Name = "parec reader" };
            _reader.Start();
        }

        private void Read()
        {
            var stream = _parec.StandardOutput.BaseStream;
            var buffer = new byte[16384];
            int n;
            while ((n = stream.Read(buffer, 0, buffer.Length)) > 0)
                lock (_gate)
                {
                    _bytes.Write(buffer, 0, n);
                    _arrivals.Add((DateTime.Now, _bytes.Length / (sizeof(float) * Channels)));
                }
        }

        /// <summary>Frames (one sample per channel) recorded so far.</summary>
        public long Frames
        {
            get
            {
                lock (_gate) return _bytes.Length / (sizeof(float) * Channels);
            }
        }

        /// <summary>The frame that was arriving at a local time (the first frame, or the last, outside the recording).</summary>
        public long FrameAt(DateTime localTime)
        {
            lock (_gate)
            {
                foreach (var (at, frames) in _arrivals)
                    if (at >= localTime) return frames;
                return _arrivals.Count == 0 ? 0 : _arrivals[^1].Frames;
            }
        }

        /// <summary>Stops recording and returns the samples, interleaved.</summary>
        public float[] Stop()
        {
            if (!_parec.HasExited) _parec.Kill();
            _parec.WaitForExit(5000);
            _reader.Join(5000);
            lock (_gate)
            {
                var raw = _bytes.ToArray();
                var samples = new float[raw.Length / sizeof(float)];
                Buffer.BlockCopy(raw, 0, samples, 0, samples.Length * sizeof(float));
                return samples;
            }
        }

        public void Dispose()
        {
            try
            {
                if (!_parec.HasExited) _parec.Kill();
            }
            catch (InvalidOperationException)
            {
                // already gone
            }
            _parec.Dispose();
        }
    }
}
