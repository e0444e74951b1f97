using System.Globalization;
using System.Text.Json;
using Dodgewing.Platform.Replays;
using Dodgewing.Platform.Storage;

namespace Dodgewing.Desktop.Replay;

/// <summary>
/// "My runs": the ten best runs of this data folder, each with its date, score and replay, in the folder "runs"
/// beside the other saved files. A run better than the tenth is kept (its replay written atomically, the index
/// after it); the run it pushes out loses its file. The index is read once at the start; a damaged one is ignored
/// with a log line (its replays stay on the disk) and the table starts empty. Runs are offered on the keeper's
/// writer thread and read on the game thread, so the table is swapped whole under a lock.
/// </summary>
internal sealed class RunTable
{
    public const int MaxRuns = 10;
    public const string FolderName = "runs";
    public const string IndexName = "runs.json";
    private const int MaxIndexBytes = 16 * 1024;

    private readonly string _folder;
    private readonly Action<string> _log;
    private readonly Lock _gate = new();
    private KeptRun[] _runs = [];
    private string[] _files = [];

    public RunTable(string dataDir, Action<string> log)
    {
        _folder = Path.Combine(dataDir, FolderName);
        _log = log;
        Load();
    }

    public IReadOnlyList<KeptRun> Runs
    {
        get
        {
            lock (_gate) return _runs;
        }
    }

    /// <summary>The replay file of row <paramref name="index"/>, or null.</summary>
    public string? FileOf(int index)
    {
        lock (_gate) return index >= 0 && index < _files.Length ? Path.Combine(_folder, _files[index]) : null;
    }

    /// <summary>A run that ended; kept when it is among the ten best. <paramref name="when"/> is its end, UTC.</summary>
    public void Offer(string scoreText, byte[] replay, DateTime when)
    {
        if (!float.TryParse(scoreText, NumberStyles.Float, CultureInfo.InvariantCulture, out float score) || !float.IsFinite(score)) return;
        KeptRun[] runs;
        string[] files;
        lock (_gate)
        {
            runs = _runs;
            files = _files;
        }
        int at = 0;
        while (at < runs.Length && Score(runs[at]) >= score) at++;
        if (at >= MaxRuns) return;
        try
        {
            Directory.CreateDirectory(_folder);
            string file = string.Create(CultureInfo.InvariantCulture, $"run-{when.Ticks}.dwreplay");
            AtomicFile.Replace(Path.Combine(_folder, file), replay);
            var newRuns = new List<KeptRun>(runs);
            var newFiles = new List<string>(files);
            newRuns.Insert(at, new KeptRun(when.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture), scoreText));
            newFiles.Insert(at, file);
            while (newRuns.Count > MaxRuns)
            {
                string gone = newFiles[^1];
                newRuns.RemoveAt(newRuns.Count - 1);
                newFiles.RemoveAt(newFiles.Count - 1);
                TryDelete(Path.Combine(_folder, gone));
            }
            SaveIndex(newRuns, newFiles);
            lock (_gate)
            {
                _runs = newRuns.ToArray();
                _files = newFiles.ToArray();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"the run could not be kept among my runs ({e.Message})");
        }
    }

    private static float Score(KeptRun run) =>
        float.TryParse(run.Score, NumberStyles.Float, CultureInfo.InvariantCulture, out float s) ? s : float.NegativeInfinity;

    private void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log($"{path} could not be removed ({e.Message})");
        }
    }

    private void SaveIndex(List<KeptRun> runs, List<string> files)
    {
        var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartArray();
            for (int i = 0; i < runs.Count; i++)
            {
                json.WriteStartObject();
                json.WriteString("file", files[i]);
                json.WriteString("date", runs[i].Date);
                json.WriteString("score", runs[i].Score);
                json.WriteEndObject();
            }
            json.WriteEndArray();
        }
        AtomicFile.Replace(Path.Combine(_folder, IndexName), buffer.ToArray());
    }

    private void Load()
    {
        string path = Path.Combine(_folder, IndexName);
        try
        {
            if (Hosting.DataFiles.ReadBounded(path, MaxIndexBytes) is not { } bytes) return;
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 3 });
            if (document.RootElement.ValueKind != JsonValueKind.Array || document.RootElement.GetArrayLength() > MaxRuns)
                throw new FormatException($"not a list of at most {MaxRuns} runs");
            var runs = new List<KeptRun>();
            var files = new List<string>();
            foreach (JsonElement row in document.RootElement.EnumerateArray())
            {
                string file = Text(row, "file", 64);
                // Only a plain name inside the runs folder: the index names nothing elsewhere.
                if (file.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || file.Contains("..", StringComparison.Ordinal) || !file.EndsWith(".dwreplay", StringComparison.Ordinal))
                    throw new FormatException("a run's file is not a replay of the runs folder");
                string score = Text(row, "score", 16);
                if (!float.TryParse(score, NumberStyles.Float, CultureInfo.InvariantCulture, out _)) throw new FormatException("a run's score is not a number");
                if (!File.Exists(Path.Combine(_folder, file))) continue;
                runs.Add(new KeptRun(Text(row, "date", 32), score));
                files.Add(file);
            }
            _runs = runs.ToArray();
            _files = files.ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            _log($"my runs in {path} were ignored ({e.Message}): the table starts empty");
        }
    }

    private static string Text(JsonElement row, string name, int max)
    {
        if (row.ValueKind != JsonValueKind.Object || !row.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String)
            throw new FormatException($"a run has no \"{name}\"");
        string text = v.GetString()!;
        if (text.Length == 0 || text.Length > max) throw new FormatException($"a run's \"{name}\" is empty or too long");
        return text;
    }
}
