/*
 * Holds the current controls in memory as two keys for a keyboard action and one button for a pad
 * action, and turns them into display rows. BeginRebind marks one slot as waiting; the two Offer
 * overloads then consume the next key or button, depending on which kind of slot waits. Changes
 * made after construction go through Changed, which rebuilds the rows, raises Version and, when
 * bindings were set, writes the JSON file. The swap logic relies on no key or button being held
 * twice, which Load enforces on what it reads.
 */
using System.Globalization;
using System.Text.Json;
using Dodgewing.Platform.Input;
using Dodgewing.Platform.Storage;
using XnaKeys = Microsoft.Xna.Framework.Input.Keys;

namespace Dodgewing.Desktop.Hosting;

/// <summary>A pad's buttons as the host reads them, before the bindings give them their meaning.</summary>
[Flags]
internal enum PadKey
{
    /// <summary>
    /// The values are single bits, so that Bindable can be tested as a mask and Load can count bits
    /// to insist on one button. The member names are also what the controls file stores, so
    /// renaming one makes Load reject files that hold the old name.
    /// </summary>
    None = 0,
    A = 1 << 0,
    B = 1 << 1,
    X = 1 << 2,
    Y = 1 << 3,
    Start = 1 << 4,
    Back = 1 << 5,
    LeftShoulder = 1 << 6,
    RightShoulder = 1 << 7,
}

/// <summary>
/// The keys that steer and pause and the pad buttons that pause and go back, as the player bound them: two keys per
/// action, one button per pad action. A slot asked to be bound again takes the next key or button pressed: a key the
/// window or the menus keep for themselves is refused and said so, one that another slot holds is swapped with
/// this slot's old key, and Escape gives the request up. Kept in the data folder beside the window's file, replaced
/// atomically at each change; a damaged file is ignored with a log line and the defaults hold. Game thread only.
/// </summary>
internal sealed class KeyBindings : IControlBindings
{
    public const string FileName = "controls.json";
    private const int MaxFileBytes = 4096;
    /// <summary>
    /// Splits the row numbers: rows 0 to 4 are keyboard actions and index _keys, rows from 5 on are
    /// pad actions and index _pad after subtracting this.
    /// </summary>
    public const int KeyActions = 5;
    public const int PauseAction = 4;
    public const int PadPauseRow = 5;
    public const int PadBackRow = 6;

    /// <summary>
    /// Indexed by row, in step with ActionNames and the row constants. These are the property names
    /// in the saved file, while ActionNames is only shown to the player.
    /// </summary>
    private static readonly string[] Ids = ["up", "down", "left", "right", "pause", "padPause", "padBack"];
    private static readonly string[] ActionNames = ["Steer up", "Steer down", "Steer left", "Steer right", "Pause", "Pause (pad)", "Back (pad)"];
    private static readonly XnaKeys[][] DefaultKeys =
        [[XnaKeys.Up, XnaKeys.W], [XnaKeys.Down, XnaKeys.S], [XnaKeys.Left, XnaKeys.A], [XnaKeys.Right, XnaKeys.D], [XnaKeys.P, XnaKeys.Pause]];
    private static readonly PadKey[] DefaultPad = [PadKey.Start, PadKey.B];
    /// <summary>Buttons a pad action can take: A presses the focused control and the d-pad moves the focus.</summary>
    public const PadKey Bindable = PadKey.B | PadKey.X | PadKey.Y | PadKey.Start | PadKey.Back | PadKey.LeftShoulder | PadKey.RightShoulder;

    private readonly XnaKeys[][] _keys = new XnaKeys[KeyActions][];
    /// <summary>
    /// Index 0 is pause and 1 is back, which is the row number minus KeyActions.
    /// </summary>
    private readonly PadKey[] _pad = new PadKey[2];
    /// <summary>
    /// Null when there is no data folder; the bindings then work for this run but are neither read
    /// nor written.
    /// </summary>
    private readonly string? _path;
    private readonly Action<string> _log;
    private BindingRow[] _rows = [];

    public KeyBindings(string? dataDir, Action<string> log)
    {
        _log = log;
        _path = dataDir is null ? null : Path.Combine(dataDir, FileName);
        // The defaults go in first because Load leaves the fields untouched when the file is
        // missing or rejected. BuildRows is called directly, not through Changed, so starting up
        // neither raises Version nor writes the file.
        SetDefaults();
        if (_path is not null) Load(_path);
        BuildRows();
    }

    public IReadOnlyList<BindingRow> Rows => _rows;
    public bool CanRebind => true;
    public (int Row, int Slot)? Waiting { get; private set; }
    public string Status { get; private set; } = "";
    /// <summary>
    /// Rises with status-only changes too, so a reader that compares it with the last value seen
    /// also notices a new message or a request given up.
    /// </summary>
    public long Version { get; private set; }

    /// <summary>The keys of a keyboard action (0 to 4: up, down, left, right, pause).</summary>
    public IReadOnlyList<XnaKeys> KeysOf(int action) => _keys[action];
    public PadKey PadPause => _pad[0];
    public PadKey PadBack => _pad[1];
    /// <summary>Whether the slot waiting is a pad button's.</summary>
    public bool WaitingForPad => Waiting is { Row: >= KeyActions };

    public void BeginRebind(int row, int slot)
    {
        // Keyboard rows have two slots and pad rows one, so row 5 with slot 1 is ignored. An
        // ignored call leaves an earlier request waiting.
        if (row < 0 || row >= _rows.Length || slot < 0 || slot >= _rows[row].Slots.Count) return;
        Waiting = (row, slot);
        Status = row >= KeyActions ? $"Press a pad button for {ActionNames[row]} (Escape gives up)" : $"Press a key for {ActionNames[row]} (Escape gives up)";
        Changed(save: false);
    }

    public void CancelRebind()
    {
        if (Waiting is null) return;
        Waiting = null;
        Status = "";
        Changed(save: false);
    }

    public void RestoreDefaults()
    {
        Waiting = null;
        SetDefaults();
        Status = "The default controls are back";
        Changed(save: true);
    }

    /// <summary>A key went down while a keyboard slot waits. Returns true when the key was taken by the request
    /// (bound, refused or giving up), so the game does not also read it.</summary>
    public bool Offer(XnaKeys key)
    {
        // With a pad slot waiting this returns false even for Escape; giving up a pad request goes
        // through CancelRebind.
        if (Waiting is not { } w || w.Row >= KeyActions) return false;
        if (key == XnaKeys.Escape)
        {
            CancelRebind();
            return true;
        }
        // A refused key leaves Waiting set, so the player can press another one straight away.
        if (KeptFor(key) is { } owner)
        {
            Status = $"{KeyName(key)} is kept for {owner}: not bound";
            Changed(save: false);
            return true;
        }
        XnaKeys old = _keys[w.Row][w.Slot];
        Waiting = null;
        // Must come before the search below, which would otherwise find the key in this very slot
        // and report it as swapped with itself.
        if (old == key)
        {
            Status = $"{KeyName(key)} stays on {ActionNames[w.Row]}";
            Changed(save: false);
            return true;
        }
        // Looks for another holder of the key and gives it this slot's old key. With the defaults,
        // S offered to the first "Steer up" slot is found at a = 1, s = 1: up becomes S and W,
        // down becomes Down and Up. Stopping at the first match is enough because no key is held
        // twice.
        for (int a = 0; a < KeyActions; a++)
            for (int s = 0; s < _keys[a].Length; s++)
            {
                if (_keys[a][s] != key) continue;
                _keys[a][s] = old;
                _keys[w.Row][w.Slot] = key;
                Status = a == w.Row
                    ? $"{KeyName(key)} and {KeyName(old)} swapped places on {ActionNames[a]}"
                    : $"{KeyName(key)} now {Verb(w.Row)}; {KeyName(old)} moved to {ActionNames[a]}";
                Changed(save: true);
                return true;
            }
        // Nobody held the key, so the old one simply becomes unbound.
        _keys[w.Row][w.Slot] = key;
        Status = $"{KeyName(key)} now {Verb(w.Row)}";
        Changed(save: true);
        return true;
    }

    /// <summary>A pad button went down while a pad slot waits; true when the request took it.</summary>
    public bool Offer(PadKey button)
    {
        if (Waiting is not { } w || w.Row < KeyActions) return false;
        // A has no bit in Bindable, so it is refused and the slot goes on waiting.
        if ((button & Bindable) == 0)
        {
            Status = $"{button} presses the chosen control: not bound";
            Changed(save: false);
            return true;
        }
        // Row 5 gives mine = 0 and other = 1. With the defaults, pressing B for pause hands Start
        // to back and then stores B for pause.
        int mine = w.Row - KeyActions, other = 1 - mine;
        PadKey old = _pad[mine];
        Waiting = null;
        if (_pad[other] == button)
        {
            _pad[other] = old;
            Status = $"{button} now {Verb(w.Row)}; {old} moved to {ActionNames[KeyActions + other]}";
        }
        else Status = $"{button} now {Verb(w.Row)}";
        _pad[mine] = button;
        Changed(save: true);
        return true;
    }

    /// <summary>
    /// Steering rows reuse the action name without its first six characters: "Steer up" becomes
    /// "steers up". The names of rows 0 to 3 must therefore keep the "Steer " prefix.
    /// </summary>
    private static string Verb(int row) => row switch
    {
        PauseAction or PadPauseRow => "pauses",
        PadBackRow => "goes back",
        _ => "steers " + ActionNames[row]["Steer ".Length..],
    };

    /// <summary>What a key is kept for, or null when an action may take it.</summary>
    public static string? KeptFor(XnaKeys key) => key switch
    {
        XnaKeys.Escape => "going back",
        XnaKeys.Enter or XnaKeys.Space => "pressing the chosen control",
        XnaKeys.Tab or XnaKeys.LeftShift or XnaKeys.RightShift => "moving between controls",
        XnaKeys.F11 or XnaKeys.LeftAlt or XnaKeys.RightAlt => "fullscreen",
        XnaKeys.LeftWindows or XnaKeys.RightWindows or XnaKeys.None => "the system",
        _ => null,
    };

    /// <summary>
    /// Labels for the player only: D7 reads "7" and NumPad7 "Pad 7". The file stores the enum
    /// names, so labels can change without affecting saved controls.
    /// </summary>
    public static string KeyName(XnaKeys key) => key switch
    {
        XnaKeys.Up => "Up arrow",
        XnaKeys.Down => "Down arrow",
        XnaKeys.Left => "Left arrow",
        XnaKeys.Right => "Right arrow",
        >= XnaKeys.D0 and <= XnaKeys.D9 => ((int)key - (int)XnaKeys.D0).ToString(CultureInfo.InvariantCulture),
        >= XnaKeys.NumPad0 and <= XnaKeys.NumPad9 => "Pad " + ((int)key - (int)XnaKeys.NumPad0).ToString(CultureInfo.InvariantCulture),
        XnaKeys.LeftControl => "Left Ctrl",
        XnaKeys.RightControl => "Right Ctrl",
        XnaKeys.OemComma => ",",
        XnaKeys.OemPeriod => ".",
        XnaKeys.OemMinus => "-",
        XnaKeys.OemPlus => "=",
        XnaKeys.OemQuestion => "/",
        XnaKeys.OemSemicolon => ";",
        XnaKeys.OemQuotes => "'",
        XnaKeys.OemOpenBrackets => "[",
        XnaKeys.OemCloseBrackets => "]",
        XnaKeys.OemPipe => "\\",
        XnaKeys.OemTilde => "`",
        XnaKeys.Back => "Backspace",
        _ => key.ToString(),
    };

    private void SetDefaults()
    {
        // Cloned because Offer writes into these inner arrays; sharing them would alter the
        // defaults that RestoreDefaults brings back.
        for (int a = 0; a < KeyActions; a++) _keys[a] = (XnaKeys[])DefaultKeys[a].Clone();
        DefaultPad.CopyTo(_pad, 0);
    }

    private void Changed(bool save)
    {
        BuildRows();
        Version++;
        if (save && _path is not null) Save(_path);
    }

    private void BuildRows()
    {
        // A new array replaces the old one, so a list taken from Rows earlier keeps its contents
        // and must be fetched again after a change.
        var rows = new BindingRow[Ids.Length];
        for (int a = 0; a < KeyActions; a++) rows[a] = new BindingRow(ActionNames[a], false, [KeyName(_keys[a][0]), KeyName(_keys[a][1])]);
        rows[PadPauseRow] = new BindingRow(ActionNames[PadPauseRow], true, [_pad[0].ToString()]);
        rows[PadBackRow] = new BindingRow(ActionNames[PadBackRow], true, [_pad[1].ToString()]);
        _rows = rows;
    }

    private void Load(string path)
    {
        try
        {
            // A null result keeps the defaults without a log line.
            if (DataFiles.ReadBounded(path, MaxFileBytes) is not { } bytes) return;
            using var document = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 4 });
            // Filled completely before the fields are touched, so an error in the last property
            // cannot leave half of the file's bindings in force.
            var keys = new XnaKeys[KeyActions][];
            var pad = new PadKey[2];
            JsonElement root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            // Shared by all five actions, so a key repeated within one action or across two
            // rejects the file.
            var seen = new HashSet<XnaKeys>();
            for (int a = 0; a < KeyActions; a++)
            {
                if (!root.TryGetProperty(Ids[a], out var list) || list.ValueKind != JsonValueKind.Array || list.GetArrayLength() != 2)
                    throw new FormatException($"\"{Ids[a]}\" must list two keys");
                keys[a] = new XnaKeys[2];
                for (int s = 0; s < 2; s++)
                {
                    string? name = list[s].ValueKind == JsonValueKind.String ? list[s].GetString() : null;
                    // TryParse also accepts numbers, hence the IsDefined check. A value that is
                    // not a string arrives as null, fails to parse and is rejected the same way.
                    if (!Enum.TryParse(name, ignoreCase: false, out XnaKeys key) || !Enum.IsDefined(key) || KeptFor(key) is not null || !seen.Add(key))
                        throw new FormatException($"\"{Ids[a]}\" holds a key that cannot be bound there");
                    keys[a][s] = key;
                }
            }
            for (int p = 0; p < 2; p++)
            {
                string id = Ids[KeyActions + p];
                string? name = root.TryGetProperty(id, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;
                // None passes the mask test because it has no bits, so it is excluded by name. The
                // bit count turns away combinations such as "B, X", which TryParse accepts for a
                // flags enum.
                if (!Enum.TryParse(name, ignoreCase: false, out PadKey button) || (button & Bindable) != button || button == PadKey.None
                    || System.Numerics.BitOperations.PopCount((uint)button) != 1)
                    throw new FormatException($"\"{id}\" must name one pad button");
                pad[p] = button;
            }
            if (pad[0] == pad[1]) throw new FormatException("the two pad actions share a button");
            keys.CopyTo(_keys, 0);
            pad.CopyTo(_pad, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidOperationException)
        {
            _log($"the controls in {path} were ignored ({e.Message}): the default controls are used");
        }
    }

    private void Save(string path)
    {
        try
        {
            var buffer = new MemoryStream();
            // The writer must be disposed before buffer.ToArray() below, since disposing flushes
            // its last bytes into the buffer.
            using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
            {
                json.WriteStartObject();
                for (int a = 0; a < KeyActions; a++)
                {
                    json.WriteStartArray(Ids[a]);
                    foreach (XnaKeys key in _keys[a]) json.WriteStringValue(key.ToString());
                    json.WriteEndArray();
                }
                json.WriteString(Ids[PadPauseRow], _pad[0].ToString());
                json.WriteString(Ids[PadBackRow], _pad[1].ToString());
                json.WriteEndObject();
            }
            AtomicFile.Replace(path, buffer.ToArray());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged: the new bindings stay in force for this run.
            _log($"the controls could not be written to {path} ({e.Message})");
        }
    }
}
