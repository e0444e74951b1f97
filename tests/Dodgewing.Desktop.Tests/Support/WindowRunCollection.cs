namespace Dodgewing.Desktop.Tests.Support;

/// <summary>Window tests that play a run against the clock of their script: they take turns, so that together they
/// add one real window at a time to whatever else the machine runs (each window draws in software, about a core).</summary>
[CollectionDefinition(Name)]
public sealed class WindowRunCollection
{
    public const string Name = "window runs";
}
