/*
 * Edits one line of text and hands the result to the app. The text has two homes: the starting
 * string that Open stores, usable before any widget exists, and the input field that Build creates
 * and fills from it. Each frame, Tick looks for the paste shortcut, then for Return, and otherwise
 * keeps the focus on the field. Ok sends the field's text and hides the screens, while Cancel and
 * OnBack only hide them. Clipboard and shortcut are read through replaceable static delegates.
 */
using Raylib = Raylib_cs.Raylib;
using Zentrova.App;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Zentrova.Engine;

namespace Zentrova.Host.Screens;

/// <summary>
/// The text input ("editInput"): a field holding the current text, typing in any of the ten
/// scripts, pasting (the button or Ctrl+V); OK hands the text to the editor's text entry
/// point, Cancel sends nothing.
/// </summary>
internal sealed class TextScreen : HostScreen
{
    public const int MaxLength = 120;

    InputField? _field;
    /// <summary>
    /// Typing does not change this, so it still holds the text from Open when the screen is shown
    /// again.
    /// </summary>
    string _initial = "";

    /// <summary>The desktop clipboard's text (null when empty); tests put a stand-in here.</summary>
    public static Func<string?> clipboard = ReadClipboard;
    /// <summary>True in the frame Ctrl+V went down in the window.</summary>
    public static Func<bool> pasteKey = PasteKeyDown;

    public TextScreen(HostScreens host) : base(host) { }

    public override string name => "TextInput";

    public string value => _field?.text ?? _initial;

    /// <summary>
    /// May be called before Build: the text then waits in _initial. Null counts as empty.
    /// </summary>
    public void Open(string current)
    {
        _initial = current ?? "";
        if (_field != null) _field.text = _initial;
    }

    protected override void Build(RectTransform root)
    {
        HostUi.TopBar(root, "your_text", OnBack);
        var card = HostUi.Row(root, "FieldCard", HostLook.TopBar + 24, 200);
        HostUi.Shadow(card);
        HostUi.Surface(card, Look.Surface);
        // The anchors span the card, so the negative size leaves one padding free on each side.
        var fieldRt = HostUi.Rect(card, "Field", Vector2.zero, Vector2.one, Vector2.zero, new Vector2(-2 * HostLook.Padding, -2 * HostLook.Padding));
        fieldRt.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0);
        var textRt = HostUi.Fill(fieldRt, "Text");
        var label = HostUi.Label(textRt, "", HostLook.HeaderSize, Look.Title, TextAnchor.MiddleLeft);
        var hintRt = HostUi.Fill(fieldRt, "Placeholder");
        var hint = HostUi.Label(hintRt, "text_hint", HostLook.BodySize, Look.Hint, TextAnchor.MiddleLeft, key: true);
        _field = fieldRt.gameObject.AddComponent<InputField>();
        _field.textComponent = label;
        _field.placeholder = hint;
        _field.characterLimit = MaxLength;
        _field.text = _initial;

        var tools = HostUi.Row(root, "Tools", HostLook.TopBar + 248, HostLook.Touch);
        // Placed by its centre: 110 with width 220 covers 0 to 220, and Clear, centred at 334 with
        // width 180, starts at 244, a gap of 24.
        HostUi.Button(HostUi.Rect(tools, "Paste", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(110, 0), new Vector2(220, 72)), "paste", HostUi.ButtonKind.Secondary, Paste, "paste");
        HostUi.Button(HostUi.Rect(tools, "Clear", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(244 + 90, 0), new Vector2(180, 72)), "clear", HostUi.ButtonKind.Quiet, () => _field!.text = "");

        var bar = HostUi.Rect(root, "BottomBar", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, HostLook.BottomBar / 2), new Vector2(0, HostLook.BottomBar));
        HostUi.Surface(bar, Look.Surface, 0);
        // Two buttons, two margins and one gap together fill the 720 units of width.
        float w = (720 - 2 * HostLook.Margin - HostLook.Gap) / 2;
        HostUi.Button(HostUi.Rect(bar, "Cancel", new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(HostLook.Margin + w / 2, 0), new Vector2(w, HostLook.Touch)), "cancel", HostUi.ButtonKind.Secondary, Cancel);
        HostUi.Button(HostUi.Rect(bar, "OK", new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-HostLook.Margin - w / 2, 0), new Vector2(w, HostLook.Touch)), "ok", HostUi.ButtonKind.Primary, Ok);
    }

    /// <summary>
    /// Drops edits left from an earlier visit. The field must already be built.
    /// </summary>
    public override void OnShow()
    {
        _field!.text = _initial;
        _field.ActivateInputField();
    }

    /// <summary>
    /// Pasting comes before Return, so text pasted in the same frame is sent too. Return skips the
    /// refocus, as Ok has just hidden the screen.
    /// </summary>
    public override void Tick(float dt)
    {
        if (_field == null) return;
        if (pasteKey()) Paste();
        if (Input.GetKeyDown(KeyCode.Return)) Ok();
        // Typing goes to the field even after a click elsewhere on the screen.
        else if (!_field.isFocused) _field.ActivateInputField();
    }

    internal void Paste()
    {
        // A missing native library or entry point is treated like an empty clipboard.
        string? text;
        try { text = clipboard(); }
        catch (Exception e) when (e is InvalidOperationException or DllNotFoundException or EntryPointNotFoundException) { text = null; }
        if (string.IsNullOrEmpty(text)) return;
        // One line: breaks and tabs become spaces, other control characters go.
        var clean = new System.Text.StringBuilder(text.Length);
        // The null character marks what the Replace below removes; "a\r\nb" ends up as "a", two
        // spaces, "b".
        foreach (char c in text) clean.Append(c is '\n' or '\r' or '\t' ? ' ' : char.IsControl(c) ? '\0' : c);
        // Pasted text goes to the end of the field, wherever the caret stands.
        _field!.text = _field.text + clean.ToString().Replace("\0", "");
        _field.ActivateInputField();
    }

    internal void Ok()
    {
        var text = _field?.text ?? _initial;
        host.app.Send("EditTextHelper", "EditText", text);
        host.HideAll();
    }

    internal void Cancel() => host.HideAll();

    public override void OnBack() => Cancel();

    /// <summary>
    /// Raylib is asked only once its window exists; without one the clipboard reads as null.
    /// </summary>
    static string? ReadClipboard() => Raylib.IsWindowReady() ? Raylib.GetClipboardText_() : null;

    /// <summary>
    /// Ctrl may be held for long, but V counts only in the frame it goes down, so one press pastes
    /// once.
    /// </summary>
    static bool PasteKeyDown() =>
        Raylib.IsWindowReady() && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)) && Raylib.IsKeyPressed(KeyboardKey.V);
}
