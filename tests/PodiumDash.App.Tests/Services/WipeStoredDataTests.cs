/*
 * Checks that a wipe of the stored data still holds after the services have shut down, by writing
 * after the wipe and then reading the store again from disk.
 */
using PodiumDash.App.CommandLine;
using PodiumDash.Engine.Storage;
using Xunit;

namespace PodiumDash.App.Tests.Services;

public sealed class WipeStoredDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("podium-wipe-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void AWipeAlsoRemovesWhatTheQuitSavesAfterIt()
    {
        // The end of this block disposes the services, which stands for the quit. It has to come
        // before the store is reopened.
        using (var services = AppServices.Start(new AppOptions { DataDir = _folder }))
        {
            services.Store.SetInt("CurrencyAmount", 500);
            services.WipeStoredData();
            Assert.False(services.Store.HasKey("CurrencyAmount"));

            // What the quit writes on the way out (stats, window size, GM session keys).
            services.Store.SetInt("PlayerLevel", 4);
        }

        // A fresh store sees what is on disk, so a value that survived the shutdown would show up
        // here.
        using var reopened = PreferencesStore.Open(Path.Combine(_folder, "preferences.db"));
        Assert.False(reopened.HasKey("CurrencyAmount"));
        Assert.False(reopened.HasKey("PlayerLevel"));
    }
}
