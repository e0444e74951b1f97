using Dodgewing.Platform.Objects;
using Dodgewing.Platform.UI;

namespace Dodgewing.Frontend;

/// <summary>
/// A grid of letters and digits for typing into a text field without a keyboard (the pad's d-pad and A): each
/// button types its letter, Delete takes the last one back, Done (or B) closes the grid. As a focused field does,
/// the first letter replaces the text that stood there.
/// </summary>
public sealed class LetterGrid : Component
{
    public const string Letters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";

    public UIInputField? field;
    public UIText? preview;

    private bool _fresh;

    protected override void OnActivated()
    {
        _fresh = true;
        ShowPreview();
    }

    public void TypeLetter(string letter)
    {
        ArgumentNullException.ThrowIfNull(letter);
        if (field is null || !field.IsAlive) return;
        string text = _fresh ? "" : field.Text;
        _fresh = false;
        if (field.CharacterLimit > 0 && text.Length + letter.Length > field.CharacterLimit) return;
        field.Text = text + letter;
        ShowPreview();
    }

    public void DeleteLetter()
    {
        if (field is null || !field.IsAlive) return;
        _fresh = false;
        if (field.Text.Length > 0) field.Text = field.Text[..^1];
        ShowPreview();
    }

    public void Done() => SceneObject.SetActive(false);

    private void ShowPreview()
    {
        if (preview is not null && field is not null) preview.Text = field.Text + "_";
    }
}
