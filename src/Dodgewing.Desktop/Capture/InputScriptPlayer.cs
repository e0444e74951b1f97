using System.Globalization;
using System.Numerics;
using EngineKeys = Dodgewing.Platform.Input.Keys;

namespace Dodgewing.Desktop.Capture;

/// <summary>Finds where a named control sits in the window when a click of a script begins.</summary>
internal interface IControlLocator
{
    /// <summary>The centre of the active control of that name in window pixels (origin top-left), or false with
    /// what was wrong.</summary>
    bool TryLocate(string name, out Vector2 windowPoint, out string problem);
}

/// <summary>
/// Plays an <see cref="InputScript"/> frame by frame in real time. The script owns the pointer: a click presses
/// in the frame it begins and releases in the next (the interface sees a press, then a release on the same
/// control), a hold keeps the pointer down for its seconds; pointer actions run one after another, so one that is
/// due while another still runs begins when that one ends. Keys and typed text are handed over in the first
/// frame at or after their time, one key (or one run of typed texts) a frame and in the script's order: a frame reports a key as
/// released once, so two presses due in one slow frame would otherwise count as one. Each action is logged when
/// it happens.
/// </summary>
internal sealed class InputScriptPlayer(InputScript script, IControlLocator locator, Action<string> log)
{
    private readonly Queue<ScriptStep> _pointerQueue = new();
    private int _next;
    private ScriptStep? _pointerStep;
    private double _holdEnds;
    private Vector2 _pointer;
    private bool _held;

    /// <summary>What the script does in one frame: the pointer (window pixels, origin top-left), keys released in
    /// it, and text typed in it.</summary>
    public readonly record struct Frame(bool Held, Vector2 Pointer, EngineKeys Released, string? Typed);

    /// <summary>True once every action has been done.</summary>
    public bool Finished => _next >= script.Steps.Count && _pointerStep is null && _pointerQueue.Count == 0;

    public Frame Advance(double now)
    {
        var released = EngineKeys.None;
        string? typed = null;
        var steps = script.Steps;
        ScriptVerb? keyboardUsed = null;
        while (_next < steps.Count && steps[_next].At <= now)
        {
            var step = steps[_next];
            if (step.Verb is ScriptVerb.Key or ScriptVerb.Type)
            {
                // Texts typed one after another join; anything else on the keyboard waits for the next frame.
                if (keyboardUsed is not null && !(keyboardUsed == ScriptVerb.Type && step.Verb == ScriptVerb.Type)) break;
                keyboardUsed = step.Verb;
            }
            _next++;
            switch (step.Verb)
            {
                case ScriptVerb.Key:
                    released |= step.Key;
                    Log(step, now, $"key {step.Key}");
                    break;
                case ScriptVerb.Type:
                    typed = typed is null ? step.Target : typed + step.Target;
                    Log(step, now, $"type {step.Target}");
                    break;
                default:
                    _pointerQueue.Enqueue(step);
                    break;
            }
        }
        AdvancePointer(now);
        return new Frame(_held, _pointer, released, typed);
    }

    private void AdvancePointer(double now)
    {
        if (_pointerStep is { } current)
        {
            // A click pressed in an earlier frame releases now; a hold when its time is up.
            bool over = current.Verb == ScriptVerb.Click || now >= _holdEnds;
            if (!over) return;
            // The release frame is a frame of its own: the next action begins in the frame after it.
            _held = false;
            _pointerStep = null;
            return;
        }
        while (_pointerQueue.TryDequeue(out var step))
        {
            if (step.Verb == ScriptVerb.Hold)
            {
                _pointer = step.Point;
                _holdEnds = now + step.Seconds;
                Log(step, now, string.Create(CultureInfo.InvariantCulture, $"hold at window point {step.Point.X:0.#}, {step.Point.Y:0.#} for {step.Seconds:0.0##} s"));
            }
            else if (locator.TryLocate(step.Target, out var point, out string problem))
            {
                _pointer = point;
                Log(step, now, string.Create(CultureInfo.InvariantCulture, $"click {step.Target} at window point {point.X:0.#}, {point.Y:0.#}"));
            }
            else
            {
                Log(step, now, $"click {step.Target} skipped: {problem}");
                continue;
            }
            _pointerStep = step;
            _held = true;
            return;
        }
    }

    private void Log(ScriptStep step, double now, string what) =>
        log(string.Create(CultureInfo.InvariantCulture, $"input script line {step.Line} at {now:F2} s: {what}"));
}
