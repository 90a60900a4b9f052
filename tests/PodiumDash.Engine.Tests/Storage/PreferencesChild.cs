using PodiumDash.Engine.Storage;

namespace PodiumDash.Engine.Tests.Storage;

/// <summary>What the child process does in the preferences kill tests. It never exits on its own; the test kills it.</summary>
internal static class PreferencesChild
{
    public const string WriteOneMode = "prefs-write-one";
    public const string WriteManyMode = "prefs-write-many";

    /// <summary>Writes one value of every kind, reports "written", then waits to be killed.</summary>
    public static int WriteOne(string path)
    {
        var store = PreferencesStore.Open(path);
        store.SetString("gmDeviceId", "3f2b-after-write");
        store.SetInt("CurrencyAmount", 4321);
        store.SetFloat("CustomBuildNumber", 1.25f);
        store.SetLong("LongStat", long.MaxValue - 7);
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }

    /// <summary>Writes key0, key1, ... as fast as it can, reporting "written n" after each write returns.</summary>
    public static int WriteMany(string path)
    {
        var store = PreferencesStore.Open(path);
        for (var i = 0; i < 1_000_000; i++)
        {
            store.SetInt("key" + i, i);
            store.SetString("settings", "{\"n\":" + i + "}");
            Console.Out.WriteLine("written " + i);
            Console.Out.Flush();
        }

        return 0;
    }
}
