/*
 * Gives lifecycle tests a component that turns each callback into a line of text, so a test can
 * compare the whole order of events with an expected list. Note builds every entry, and the
 * counters track frames and fixed steps without searching the journal.
 */
using System.Collections;
using Dodgewing.Platform.Objects;
using Dodgewing.Platform.Physics;

namespace Dodgewing.Platform.Tests.Support;

/// <summary>Writes every handler it receives into a shared journal as "label:Handler".</summary>
internal class Recorder : Component
{
    /// <summary>
    /// Assign the same list to several recorders to see their handlers interleaved; Label then
    /// tells them apart.
    /// </summary>
    public List<string> Journal = new();
    public string Label = "r";
    public int Frames;
    public int FixedSteps;

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreated() => Note("Created");
    protected internal override void OnActivated() => Note("Activated");
    protected internal override void OnStarted() => Note("Started");
    protected internal override void OnFixedStep() { FixedSteps++; Note("Fixed"); }
    protected internal override void OnFrame() { Frames++; Note("Frame"); }
    protected internal override void OnTriggerContact(Collider2D other) => Note("Contact");
    protected internal override void OnDeactivated() => Note("Deactivated");
    protected internal override void OnDestroyed() => Note("Destroyed");

    public void Ping() => Note("Ping");
    /// <summary>
    /// Writes the argument into the entry, so Ping(3) gives "r:Ping3" and shows which overload ran.
    /// </summary>
    public void Ping(int n) => Note($"Ping{n}");

    public IEnumerator Waiter()
    {
        // An iterator's body runs only when first advanced, so merely calling Waiter records
        // nothing.
        Note("RoutineStart");
        yield return null;
        Note("RoutineResumed");
    }
}
