namespace Dodgewing.Desktop.Sandbox;

/// <summary>What the host measures for the sandbox's counter (read on the game thread).</summary>
public interface IHostMeter
{
    double FramesPerSecond { get; }
    double MillisecondsPerFixedStep { get; }
}
