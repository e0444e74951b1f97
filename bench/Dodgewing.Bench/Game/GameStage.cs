using System.Diagnostics;

namespace Dodgewing.Bench.Game;

/// <summary>
/// The frames of one stage of a game-scene run, each timed alone, with what the scene held while they ran: live
/// enemies, falling bodies and contacts, and the bytes each frame allocated on this thread. Only the engine's frame
/// lies between the two time stamps; the counters are read outside them.
/// <para>A growth frame is one in which a pool made an instance, more enemies were live than ever before in the
/// world, or one of the engine's working arrays grew (see <see cref="WorkingArrays"/>): what it allocates is the
/// pools and arrays growing to a new high, not steady play, and it is counted apart.</para>
/// </summary>
internal sealed class GameStage
{
    private readonly long[] _bytes;
    private readonly bool[] _growth;
    private readonly bool[] _wave;
    private long _liveSum, _onScreenSum, _fallingSum, _contactSum;

    private GameStage(string name, int capacity)
    {
        Name = name;
        Times = new StepTimes(capacity);
        _bytes = new long[capacity];
        _growth = new bool[capacity];
        _wave = new bool[capacity];
    }

    public string Name { get; }
    public StepTimes Times { get; }
    public int Frames => Times.Count;
    public int LiveMax { get; private set; }
    public double LiveMean => (double)_liveSum / Frames;
    public double OnScreenMean => (double)_onScreenSum / Frames;
    public double FallingMean => (double)_fallingSum / Frames;
    public double ContactsMean => (double)_contactSum / Frames;
    public double EnemiesPerFrame { get; private set; }
    public int GrowthFrames { get; private set; }
    /// <summary>Frames in which a collection ran: their byte counts say nothing and count as none.</summary>
    public int CollectedFrames { get; private set; }
    /// <summary>What the engine's working arrays grew by, one entry per frame in which they grew.</summary>
    public List<string> EngineGrowth { get; } = new();
    public long GrowthBytes { get; private set; }
    /// <summary>Bytes allocated in the frames that were not growth frames: steady play.</summary>
    public long SteadyBytes { get; private set; }
    public double SteadyBytesPerFrame => (double)SteadyBytes / Math.Max(1, Frames - GrowthFrames);
    public int SteadyAllocatingFrames { get; private set; }
    public double Spread => Times.P99 / Times.Median;

    /// <summary>Steps the world <paramref name="frames"/> times and records every frame.</summary>
    /// <param name="liveHigh">The most enemies live at once in this world so far; raised by the stage.</param>
    public static GameStage Measure(string name, GameSceneWorld game, int frames, ref int liveHigh)
    {
        var stage = new GameStage(name, frames);
        long spawnedBefore = game.EnemiesSpawned;
        int pooled = game.PooledObjects;
        for (int i = 0; i < frames; i++)
        {
            long spawned = game.EnemiesSpawned;
            int collections = GC.CollectionCount(0);
            long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            long start = Stopwatch.GetTimestamp();
            game.Step();
            long end = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            stage.Times.Add(start, end);

            int nowPooled = game.PooledObjects, live = game.LiveEnemies;
            bool growth = nowPooled != pooled || live > liveHigh;
            if (bytes > 0 && game.Arrays.Grown() is { } grown)
            {
                growth = true;
                stage.EngineGrowth.Add(grown);
            }
            pooled = nowPooled;
            liveHigh = Math.Max(liveHigh, live);
            // A collection retires the thread's allocation buffer, whose unused rest the count then takes in: the
            // frame's bytes say nothing.
            bool collected = GC.CollectionCount(0) != collections;
            stage._wave[i] = game.EnemiesSpawned != spawned;
            stage.Record(i, collected ? 0 : bytes, growth, live, game);
            if (collected) stage.CollectedFrames++;
        }
        stage.EnemiesPerFrame = (double)(game.EnemiesSpawned - spawnedBefore) / frames;
        return stage;
    }

    private void Record(int frame, long bytes, bool growth, int live, GameSceneWorld game)
    {
        _bytes[frame] = bytes;
        _growth[frame] = growth;
        if (growth)
        {
            GrowthFrames++;
            GrowthBytes += bytes;
        }
        else
        {
            SteadyBytes += bytes;
            if (bytes > 0) SteadyAllocatingFrames++;
        }
        _liveSum += live;
        LiveMax = Math.Max(LiveMax, live);
        _onScreenSum += game.EnemiesOnScreen;
        _fallingSum += game.FallingBodies;
        _contactSum += game.ContactCount;
    }

    /// <summary>The first steady frames that allocated, as (frame within the stage, bytes), to find what allocated.</summary>
    public IEnumerable<(int Frame, long Bytes)> SteadyAllocations(int most)
    {
        int found = 0;
        for (int i = 0; i < Frames && found < most; i++)
        {
            if (_bytes[i] == 0 || _growth[i]) continue;
            found++;
            yield return (i, _bytes[i]);
        }
    }

    /// <summary>The median frame with a wave (enemies spawned in it) and without, and the share of frames with one.</summary>
    public (double WaveMedian, double QuietMedian, double WaveShare) WaveSplit()
    {
        var wave = new StepTimes(Frames);
        var quiet = new StepTimes(Frames);
        for (int i = 0; i < Frames; i++) (_wave[i] ? wave : quiet).AddMicros(Times.At(i));
        return (wave.Count > 0 ? wave.Median : 0, quiet.Count > 0 ? quiet.Median : 0, (double)wave.Count / Frames);
    }

    /// <summary>p99 / median of each of <paramref name="rounds"/> equal runs of consecutive frames.</summary>
    public double[] RoundSpreads(int rounds)
    {
        int size = Frames / rounds;
        var spreads = new double[rounds];
        for (int r = 0; r < rounds; r++)
        {
            StepTimes round = Times.Range(r * size, size);
            spreads[r] = round.P99 / round.Median;
        }
        return spreads;
    }
}
