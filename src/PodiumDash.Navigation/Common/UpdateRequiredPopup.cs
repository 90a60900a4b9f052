using TarvelNavigation;

namespace Game.TarvelTemplates.UI.Common;

/// <summary>
/// The popup telling the player that a newer version of the game is needed. Its button opens the game's store
/// page (<see cref="OpenStorePage"/>, wired by the start-up code); the popup's close button lets the player go
/// on playing.
/// </summary>
public sealed class UpdateRequiredPopup : PopupView
{
    private QelButton? _okButton;
    private Action? _onOk;

    /// <summary>Opens the store page; set by the start-up wiring.</summary>
    public Action? OpenStorePage { get; set; }

    /// <summary>The button that opens the store page.</summary>
    public QelButton? OkButton
    {
        get => _okButton;
        set
        {
            _onOk ??= OnOkButtonClicked;
            _okButton?.OnClick.RemoveListener(_onOk);
            _okButton = value;
            _okButton?.OnClick.AddListener(_onOk);
        }
    }

    /// <summary>Opens the store page.</summary>
    public void OnOkButtonClicked() => OpenStorePage?.Invoke();
}
