using Dervalo.Engine;
using Dervalo.Engine.UI;

namespace Dervalo.Services.Games;

/// <summary>
/// The games service's sign-in dialog, shown once per data folder: it asks for the name the
/// player's times are shown under, offering the name known here (or "Player") selected, so typing
/// replaces it and OK keeps it. OK (or Enter in the field) checks the name and says what is wrong
/// with it, keeping the dialog open; CANCEL or the back key closes it. The mouse, the keyboard (the
/// field takes typed text; the arrows ring the field and the buttons) and a gamepad (d-pad and A)
/// all work.
/// </summary>
/// <remarks>Names: <c>GamesSignIn</c>, <c>GamesSignIn_Title</c>, <c>GamesSignIn_Text</c>,
/// <c>GamesSignIn_Name</c> (the field; its text is <c>Text</c> below it), <c>GamesSignIn_Error</c>,
/// <c>GamesSignIn_OK</c>, <c>GamesSignIn_Cancel</c>.</remarks>
internal sealed class SignInDialog
{
    public const string PanelName = "GamesSignIn";
    public const string Title = "SIGN IN";
    public const string Body = "Choose the name your times are shown under on the leaderboards.";
    public const string Hint = "2 to 16 characters: letters, digits, spaces and - _ . '";

    private readonly World _world;
    private readonly GameObject _panel;
    private readonly TextField _field;
    private readonly Text _error;
    private readonly Button _ok, _cancel;
    private readonly Action<string> _named;
    private readonly Action _cancelled;
    private bool _closed, _waiting;

    private SignInDialog(GamesOverlay overlay, string suggested, Action<string> named, Action cancelled)
    {
        _world = overlay.World;
        _named = named;
        _cancelled = cancelled;
        var panel = Widgets.Overlay(overlay.Screens, PanelName, GamesLook.Dim);
        panel.Modal = true;
        panel.BackPressed += Cancel;
        _panel = panel.GameObject;
        var box = Widgets.Box(panel.Transform, PanelName + "_Box", GamesLook.Card, 0.5f, 0.5f, 0, 0, 1160, 700, radius: 28).Transform;
        Widgets.Label(box, PanelName + "_Title", Title, 58, GamesLook.Ink, 0.5f, 0, 0, 48, 1000, 80, bold: true);
        Widgets.Label(box, PanelName + "_Text", Body, 32, GamesLook.Grey, 0.5f, 0, 0, 140, 1000, 90);
        _field = Widgets.TextField(box, PanelName + "_Name", new Color(0.05f, 0.06f, 0.09f), 0.5f, 0, 0, 250, 940, 110, 44, GamesLook.Ink,
            new Color(0.20f, 0.55f, 0.95f, 0.55f), radius: 16);
        var fieldImage = _field.GetComponent<Image>()!;
        fieldImage.OutlineColor = GamesLook.Accent;
        fieldImage.OutlineWidth = 3;
        _field.MaxLength = DisplayName.MaxLength + 8;
        _field.Value = suggested;
        _field.Selected = true;
        _field.Submitted += Ok;
        _field.Changed += () => ShowError(null);
        _error = Widgets.Label(box, PanelName + "_Error", Hint, 28, GamesLook.Grey, 0.5f, 0, 0, 372, 1000, 70);
        _ok = GamesLook.Primary(box, PanelName + "_OK", "OK", 0.5f, 0, -230, 500).OnClick(Ok, "OK");
        _cancel = GamesLook.Secondary(box, PanelName + "_Cancel", "CANCEL", 0.5f, 0, 230, 500).OnClick(Cancel, "CANCEL");
        _field.Focus();
    }

    public bool IsOpen => !_closed && !_panel.IsDestroyed;

    /// <param name="named">A name that passed the checks: the dialog waits, its buttons off, until <see cref="Close"/>.</param>
    public static SignInDialog Show(GamesOverlay overlay, string suggested, Action<string> named, Action cancelled) =>
        new(overlay, suggested, named, cancelled);

    public void Close()
    {
        if (!IsOpen) return;
        _closed = true;
        _world.Destroy(_panel);
    }

    private void Ok()
    {
        if (!IsOpen || _waiting) return;
        var name = DisplayName.Check(_field.Value, out var problem);
        if (name is null) { ShowError(problem); return; }
        _waiting = true;
        _ok.Interactable = _cancel.Interactable = false;
        _field.Value = name;
        _field.Selected = false;
        _world.UI.FocusText(null);
        _error.Content = "Signing in...";
        _named(name);
    }

    private void Cancel()
    {
        if (!IsOpen || _waiting) return;
        Close();
        _cancelled();
    }

    private void ShowError(string? problem)
    {
        if (_waiting) return;
        _error.Content = problem ?? Hint;
        _error.Color = problem is null ? GamesLook.Grey : GamesLook.Red;
    }
}
