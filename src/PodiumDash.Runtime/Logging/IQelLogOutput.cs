namespace TarvelLog;

/// <summary>Where the lines of a <see cref="QelLog"/> go when it is given one (see <see cref="QelLog.Output"/>).</summary>
public interface IQelLogOutput
{
    /// <summary>Whether lines are written at all (the output's own master switch).</summary>
    bool IsEnabled { get; }

    /// <summary>Writes one composed line ("[Component] [prefix]: text") at <paramref name="debugLevel"/>.</summary>
    void Write(DebugLevels debugLevel, string line);
}
