using System.Globalization;
using System.Numerics;
using Dodgewing.Platform.Input;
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
/// due while another still runs begins when that one ends. Key taps and typed text come in the first frame at or
/// after their time and in the script's order: a tap holds its key for one frame and lets it go in the next, and the
/// next tap or text waits for the frame after that release, since a key held in two frames running would be seen as
/// one press (texts due together join). Gamepad button taps work the same on their own. A pressed key or the stick is
/// held for its seconds alongside everything else. The script also owns the window's focus (focused unless it says
/// otherwise) and asks the host for fullscreen and sizes. Each action is logged when it happens.
/// </summary>
internal sealed class InputScriptPlayer(InputScript script, IControlLocator locator, Action<string> log)
{
    private readonly Queue<ScriptStep> _pointerQueue = new();
    private readonly Queue<ScriptStep> _keyboardQueue = new();
    private readonly Queue<ScriptStep> _padQueue = new();
    /// <summary>Keys held by "press" and when each lets go; a handful at a time, so a list is fine.</summary>
    private readonly List<(EngineKeys Key, double Ends)> _presses = new();
    private int _next;
    private ScriptStep? _pointerStep;
    private double _holdEnds;
    private Vector2 _pointer;
    private bool _held;
    private EngineKeys _keyTap;
    private bool _keyReleasing;
    private PadButtons _padTap;
    private bool _padReleasing;
    private Vector2 _stick;
    private double _stickEnds;
    private bool _unfocused;

    /// <summary>What the script does in one frame: the pointer (window pixels, origin top-left), the keys it holds,
    /// text typed in it, the gamepad's buttons and stick, the window's focus, and what it asks of the window.</summary>
    public readonly record struct Frame(bool Held, Vector2 Pointer, EngineKeys Keys, string? Typed)
    {
        public PadButtons Pad { get; init; }
        public Vector2 Stick { get; init; }
        public bool Unfocused { get; init; }
        public bool ToggleFullscreen { get; init; }
        /// <summary>A window size asked for in this frame, or (0, 0).</summary>
        public (int Width, int Height) Resize { get; init; }
    }

    /// <summary>True once every action has been done.</summary>
    public bool Finished => _next >= script.Steps.Count && _pointerStep is null && _pointerQueue.Count == 0
        && _keyboardQueue.Count == 0 && _padQueue.Count == 0 && _keyTap == EngineKeys.None && !_keyReleasing
        && _padTap == PadButtons.None && !_padReleasing;

    public Frame Advance(double now)
    {
        var steps = script.Steps;
        bool fullscreen = false;
        (int, int) resize = default;
        while (_next < steps.Count && steps[_next].At <= now)
        {
            var step = steps[_next++];
            switch (step.Verb)
            {
                case ScriptVerb.Key or ScriptVerb.Type:
                    _keyboardQueue.Enqueue(step);
                    break;
                case ScriptVerb.Pad:
                    _padQueue.Enqueue(step);
                    break;
                case ScriptVerb.Click or ScriptVerb.Hold:
                    _pointerQueue.Enqueue(step);
                    break;
                case ScriptVerb.Press:
                    _presses.Add((step.Key, now + step.Seconds));
                    Log(step, now, string.Create(CultureInfo.InvariantCulture, $"press {step.Key} for {step.Seconds:0.0##} s"));
                    break;
                case ScriptVerb.Stick:
                    _stick = step.Point;
                    _stickEnds = now + step.Seconds;
                    Log(step, now, string.Create(CultureInfo.InvariantCulture, $"stick at {step.Point.X:0.0##}, {step.Point.Y:0.0##} for {step.Seconds:0.0##} s"));
                    break;
                case ScriptVerb.FocusOut or ScriptVerb.FocusIn:
                    _unfocused = step.Verb == ScriptVerb.FocusOut;
                    Log(step, now, _unfocused ? "focus out" : "focus in");
                    break;
                case ScriptVerb.Fullscreen:
                    fullscreen = true;
                    Log(step, now, "fullscreen");
                    break;
                case ScriptVerb.Size:
                    resize = (step.Width, step.Height);
                    Log(step, now, string.Create(CultureInfo.InvariantCulture, $"size {step.Width}x{step.Height}"));
                    break;
            }
        }
        AdvancePointer(now);
        string? typed = AdvanceKeyboard(now);
        AdvancePad(now);
        var keys = _keyTap;
        for (int i = _presses.Count - 1; i >= 0; i--)
        {
            if (now >= _presses[i].Ends) _presses.RemoveAt(i);
            else keys |= _presses[i].Key;
        }
        return new Frame(_held, _pointer, keys, typed)
        {
            Pad = _padTap,
            Stick = now < _stickEnds ? _stick : Vector2.Zero,
            Unfocused = _unfocused,
            ToggleFullscreen = fullscreen,
            Resize = resize,
        };
    }

    /// <summary>The keyboard's queue: a tap's key for one frame, its release frame, then the next tap or text.</summary>
    private string? AdvanceKeyboard(double now)
    {
        if (_keyTap != EngineKeys.None)
        {
            _keyTap = EngineKeys.None;
            _keyReleasing = true;
            return null;
        }
        _keyReleasing = false;
        if (!_keyboardQueue.TryPeek(out var first)) return null;
        if (first.Verb == ScriptVerb.Key)
        {
            _keyboardQueue.Dequeue();
            _keyTap = first.Key;
            Log(first, now, $"key {first.Key}");
            return null;
        }
        string? typed = null;
        while (_keyboardQueue.TryPeek(out var step) && step.Verb == ScriptVerb.Type)
        {
            _keyboardQueue.Dequeue();
            typed = typed is null ? step.Target : typed + step.Target;
            Log(step, now, $"type {step.Target}");
        }
        return typed;
    }

    private void AdvancePad(double now)
    {
        if (_padTap != PadButtons.None)
        {
            _padTap = PadButtons.None;
            _padReleasing = true;
            return;
        }
        _padReleasing = false;
        if (!_padQueue.TryDequeue(out var step)) return;
        _padTap = step.Button;
        Log(step, now, $"pad {step.Button}");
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
