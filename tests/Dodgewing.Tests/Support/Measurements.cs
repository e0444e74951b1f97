namespace Dodgewing.Tests.Support;

/// <summary>
/// Tests that measure run on their own, after the parallel ones. Times spread while other tests load the machine, and
/// a thread's allocation count takes in the rest of its allocation buffer (about 8 KB) that nothing allocated when
/// the runtime stops every thread for the work of tests alongside.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class Measurements
{
    public const string Name = "Measurements";
}
