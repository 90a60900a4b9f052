/*
 * Checks the static Preferences facade: it refuses use until a store is bound, then passes reads,
 * writes and deletes to that store. Binding is per thread, so the tests bind on their own thread
 * and Dispose clears it again.
 */
using PodiumDash.Engine.Storage;
using PodiumDash.Engine.Tests.Support;
using Xunit;

namespace PodiumDash.Engine.Tests.Storage;

public sealed class PreferencesTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // Unbinds before the folder goes, so a later test on the same thread does not find a store
        // that is already disposed.
        Preferences.BindOnThisThread(null);
        _folder.Dispose();
    }

    [Fact]
    public void Use_before_binding_is_a_clear_error()
    {
        // Clears whatever an earlier test may have bound on this thread.
        Preferences.BindOnThisThread(null);
        var error = Assert.Throws<InvalidOperationException>(() => Preferences.GetInt("PlayerLevel", 1));
        Assert.Contains("Preferences.Bind", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_facade_reads_and_writes_the_bound_store()
    {
        using var store = PreferencesStore.Open(_folder.File("preferences.db"));
        Preferences.BindOnThisThread(store);

        Preferences.SetInt("CurrencyAmount", 150);
        Preferences.SetFloat("CustomBuildNumber", 2.5f);
        Preferences.SetString("gmPushToken", null);
        Preferences.SetLong("ticks", 1L << 40);
        Preferences.SetBool("Vibration", false);

        // Read from the store itself, to show that the facade wrote through to it.
        Assert.Equal(150, store.GetInt("CurrencyAmount"));
        Assert.Equal(2.5f, Preferences.GetFloat("CustomBuildNumber"));
        Assert.Equal("", Preferences.GetString("gmPushToken", "x"));
        Assert.Equal(1L << 40, Preferences.GetLong("ticks"));
        Assert.False(Preferences.GetBool("Vibration", true));
        Assert.Equal(0, Preferences.GetInt("Vibration", -1));

        Preferences.DeleteKey("CurrencyAmount");
        Assert.False(Preferences.HasKey("CurrencyAmount"));
        Preferences.DeleteAll();
        Assert.False(Preferences.HasKey("ticks"));
        Preferences.Save();
    }
}
