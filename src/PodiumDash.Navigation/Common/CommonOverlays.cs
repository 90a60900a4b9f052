using PodiumDash.Engine.UI;
using TarvelNavigation;
using TarvelUtils;

namespace Game.TarvelTemplates.UI.Common
{
    /// <summary>The overlay shown while something loads (an asynchronous popup prepares its content behind it).</summary>
    public sealed class LoadingOverlay : OverlayView
    {
    }

    /// <summary>
    /// The overlay shown while the device has no network. While it is open it follows the connectivity watcher and
    /// closes itself as soon as the network is back; a loss of network changes nothing.
    /// </summary>
    public sealed class NoInternetOverlay : OverlayView
    {
        private readonly Action<bool> _onStatusChanged;
        private bool _listening;

        /// <summary>Creates the overlay.</summary>
        public NoInternetOverlay() => _onStatusChanged = OnStatusChanged;

        /// <inheritdoc />
        public override void Open(OverlayParams overlayParams)
        {
            if (!_listening)
            {
                InternetConnectionController.StatusChanged += _onStatusChanged;
                _listening = true;
            }

            base.Open(overlayParams);
        }

        /// <inheritdoc />
        public override void Close()
        {
            StopListening();
            base.Close();
        }

        /// <inheritdoc />
        protected override void OnDestroy()
        {
            StopListening();
            base.OnDestroy();
        }

        private void StopListening()
        {
            if (_listening)
            {
                InternetConnectionController.StatusChanged -= _onStatusChanged;
                _listening = false;
            }
        }

        private void OnStatusChanged(bool connected)
        {
            if (connected && Nav.Overlay is { } overlays && ReferenceEquals(overlays.ActiveView, this))
            {
                overlays.Close();
            }
        }
    }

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
}

namespace Game.TarvelTemplates.UI.Ad
{
    using TarvelNavigation;

    /// <summary>The overlay shown when an advert was asked for and none is ready (nothing in this game asks).</summary>
    public sealed class AdsNotReadyOverlay : OverlayView
    {
    }
}
