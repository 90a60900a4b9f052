using TarvelGM;

namespace TarvelGames;

/// <summary>The game's GM controller: the base behaviour, with its logger named after this class.</summary>
public sealed class QelGmController : QelGmControllerBase
{
    /// <summary>A controller of the running host's GM client.</summary>
    public QelGmController()
    {
    }

    /// <summary>A controller of <paramref name="service"/>.</summary>
    public QelGmController(GmService service)
        : base(service)
    {
    }

    protected override void OnAwake() => base.OnAwake();

    protected override void OnApplicationPause(bool paused) => base.OnApplicationPause(paused);

    protected override void OnApplicationFocus(bool focused) => base.OnApplicationFocus(focused);

    public override void OnQualitySettingsApplied(int qualitySetting) => base.OnQualitySettingsApplied(qualitySetting);
}
