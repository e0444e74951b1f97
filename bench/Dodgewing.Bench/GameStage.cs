using System.Diagnostics;

namespace Dodgewing.Bench;

/// <summary>
/// The frames of one stage of a game-scene run, each timed alone, with what the scene held while they ran: live
/// enemies, bodies and contacts, the bytes each frame allocated on this thread, and whether the enemy pool grew.
/// Only the engine's frame lies between the two time stamps; the counters are read outside them.
/// </summary>
internal sealed class GameStage
{
    private readonly long[] _bytes;
    private long _liveSum, _bodySum, _contactSum;

    private GameStage(string name, int capacity)
    {
        Name = name;
        Times = new StepTimes(capacity);
        _bytes = new long[capacity];
    }

    public string Name { get; }
    public StepTimes Times { get; }
    public int Frames => Times.Count;
    public int LiveMax { get; private set; }
    public double LiveMean => (double)_liveSum / Frames;
    public double BodiesMean => (double)_bodySum / Frames;
    public double ContactsMean => (double)_contactSum / Frames;
    public long BytesTotal { get; private set; }
    public double BytesPerFrame => (double)BytesTotal / Frames;
    public int AllocatingFrames { get; private set; }
    public long LargestFrameBytes { get; private set; }
    /// <summary>Enemies the pool made during the stage (0 once it has grown to what the stage needs).</summary>
    public int PoolGrowth { get; private set; }
    public double EnemiesPerFrame { get; private set; }
    public double Spread => Times.P99 / Times.Median;

    /// <summary>Steps the field <paramref name="frames"/> times and records every frame.</summary>
    public static GameStage Measure(string name, GameSceneField field, int frames)
    {
        var stage = new GameStage(name, frames);
        int poolBefore = field.EnemyPoolSize;
        long spawnedBefore = field.EnemiesSpawned;
        for (int i = 0; i < frames; i++)
        {
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            field.Step();
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            stage.Times.Add(start, end);
            stage.Record(i, bytes, field);
        }
        stage.PoolGrowth = field.EnemyPoolSize - poolBefore;
        stage.EnemiesPerFrame = (double)(field.EnemiesSpawned - spawnedBefore) / frames;
        return stage;
    }

    private void Record(int frame, long bytes, GameSceneField field)
    {
        _bytes[frame] = bytes;
        BytesTotal += bytes;
        if (bytes > 0) AllocatingFrames++;
        if (bytes > LargestFrameBytes) LargestFrameBytes = bytes;
        int live = field.LiveEnemies;
        _liveSum += live;
        if (live > LiveMax) LiveMax = live;
        _bodySum += field.ActiveColliders;
        _contactSum += field.ContactCount;
    }

    /// <summary>The first frames that allocated, as (frame within the stage, bytes), to find what allocated.</summary>
    public IEnumerable<(int Frame, long Bytes)> AllocatingFrameList(int most)
    {
        int found = 0;
        for (int i = 0; i < Frames && found < most; i++)
        {
            if (_bytes[i] == 0) continue;
            found++;
            yield return (i, _bytes[i]);
        }
    }
}
