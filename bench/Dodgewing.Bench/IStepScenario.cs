namespace Dodgewing.Bench;

/// <summary>Something that runs one fixed step and can say which trigger pairs overlap after it.</summary>
internal interface IStepScenario
{
    void Step();
    int ContactCount { get; }
    void CopyContacts(Span<long> destination);
}
