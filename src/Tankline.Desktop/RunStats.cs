using System.Globalization;
using System.Text;

namespace Tankline.Desktop;

/// <summary>
/// Each frame's time, game-logic time, managed bytes allocated on the game's thread and physics steps, kept in
/// arrays sized up front (so keeping them allocates nothing) and written as JSON when the run ends; the benchmark
/// reads them.
/// </summary>
internal sealed class RunStats
{
    private const int MaxFrames = 200_000;
    private readonly string _path;
    private readonly double[] _frameMs, _gameMs;
    private readonly long[] _bytes;
    private readonly int[] _steps;
    private int _count;
    private long _lastBytes;
    private long _lastSteps;

    public RunStats(string path, int? frames)
    {
        _path = path;
        int n = Math.Min(frames ?? MaxFrames, MaxFrames);
        _frameMs = new double[n];
        _gameMs = new double[n];
        _bytes = new long[n];
        _steps = new int[n];
    }

    /// <summary>Marks the start of the first frame.</summary>
    public void Begin(long physicsSteps)
    {
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastSteps = physicsSteps;
    }

    /// <summary>One frame done: everything the game's thread allocated since the last call is counted to it.</summary>
    public void Frame(double frameMs, double gameMs, long physicsSteps)
    {
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        if (_count < _frameMs.Length)
        {
            _frameMs[_count] = frameMs;
            _gameMs[_count] = gameMs;
            _bytes[_count] = bytes - _lastBytes;
            _steps[_count] = (int)(physicsSteps - _lastSteps);
            _count++;
        }
        _lastBytes = GC.GetAllocatedBytesForCurrentThread();
        _lastSteps = physicsSteps;
    }

    /// <param name="windowMsaa">whether the window was multisampled (null: no window)</param>
    public void Write(string quality, bool? windowMsaa = null)
    {
        var sb = new StringBuilder();
        sb.Append("{\n  \"frames\": ").Append(_count.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\n  \"quality\": \"").Append(quality ?? "").Append('"');
        if (windowMsaa is { } msaa) sb.Append(",\n  \"windowMsaa\": ").Append(msaa ? "true" : "false");
        sb.Append(",\n  \"peakRssKiB\": ").Append(PeakRssKiB().ToString(CultureInfo.InvariantCulture));
        var gc = GC.GetGCMemoryInfo();
        sb.Append(",\n  \"managedHeapKiB\": ").Append((gc.HeapSizeBytes / 1024).ToString(CultureInfo.InvariantCulture));
        sb.Append(",\n  \"managedCommittedKiB\": ").Append((gc.TotalCommittedBytes / 1024).ToString(CultureInfo.InvariantCulture));
        Array("frameMs", _frameMs);
        Array("gameMs", _gameMs);
        sb.Append(",\n  \"bytes\": [").AppendJoin(',', _bytes.Take(_count).Select(b => b.ToString(CultureInfo.InvariantCulture))).Append(']');
        sb.Append(",\n  \"steps\": [").AppendJoin(',', _steps.Take(_count).Select(b => b.ToString(CultureInfo.InvariantCulture))).Append(']');
        sb.Append("\n}\n");
        var dir = Path.GetDirectoryName(Path.GetFullPath(_path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(_path, sb.ToString());

        void Array(string name, double[] values) =>
            sb.Append(",\n  \"").Append(name).Append("\": [").AppendJoin(',', values.Take(_count).Select(v => v.ToString("0.####", CultureInfo.InvariantCulture))).Append(']');
    }

    /// <summary>The process's peak resident memory so far (Linux), or 0 where it is not known.</summary>
    public static long PeakRssKiB()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/status"))
                if (line.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }
}
