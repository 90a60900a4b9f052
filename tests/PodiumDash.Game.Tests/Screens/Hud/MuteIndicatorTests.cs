/*
 * Checks the mute icon and its short message on a headless host. The icon follows the director's
 * muted state for as long as it lasts, while the toast appears at a switch and goes after
 * ToastDuration. Key presses travel through the host's input to the SoundDirector, and frames must
 * run before the indicator shows the result.
 */
using PodiumDash.Engine.Audio;
using PodiumDash.Engine.Hosting;
using PodiumDash.Engine.Inputs;
using PodiumDash.Game.Audio;
using PodiumDash.Game.Screens.Hud;
using Xunit;

namespace PodiumDash.Game.Tests.Screens.Hud;

public sealed class MuteIndicatorTests
{
    private static SoundDirector Attach(EngineHost host)
    {
        // The recording backend goes in before the director attaches to the same host, so no real
        // sound device is involved.
        AudioSystem.For(host).UseBackend(new RecordingAudioBackend());
        return SoundDirector.Attach(host);
    }

    [Fact]
    public void MShowsTheIconWhileMutedAndAToastForAboutASecondAtEachSwitch()
    {
        using var host = new HeadlessHost();
        using var director = Attach(host);
        var indicator = MuteIndicator.Build();
        host.Run(2);
        Assert.False(indicator.Icon!.ActiveSelf);
        Assert.False(indicator.Toast!.ActiveSelf);

        Input.For(host).TapKey(Key.M);
        host.Run(2);
        Assert.True(director.Muted);
        Assert.True(indicator.Icon.ActiveSelf);
        Assert.True(indicator.Toast.ActiveSelf);
        Assert.Equal(MuteIndicator.SoundOffText, indicator.ToastText!.Text);

        host.RunSeconds(MuteIndicator.ToastDuration + 0.1);
        Assert.False(indicator.Toast.ActiveSelf);
        // Only the toast has timed out; the icon stays because the game is still muted.
        Assert.True(indicator.Icon.ActiveSelf);

        Input.For(host).TapKey(Key.M);
        host.Run(2);
        Assert.False(indicator.Icon.ActiveSelf);
        Assert.True(indicator.Toast.ActiveSelf);
        Assert.Equal(MuteIndicator.SoundOnText, indicator.ToastText.Text);
    }

    [Fact]
    public void AGameThatStartsMutedShowsTheIconWithoutAToast()
    {
        using var host = new HeadlessHost();
        using var director = Attach(host);
        // Muted before the indicator is built, so the indicator sees a state and no switch, and
        // shows no toast.
        director.Muted = true;
        var indicator = MuteIndicator.Build();
        host.Run(2);

        Assert.True(indicator.Icon!.ActiveSelf);
        Assert.False(indicator.Toast!.ActiveSelf);
    }
}
