using System.Globalization;

namespace PodiumDash.Engine.Tests.Physics
{
    /// <summary>Name of the variable that turns this test assembly, started on its own, into the hash child.</summary>
    internal static class PhysicsHashHook
    {
        public const string Variable = "PODIUMDASH_PHYSICS_HASH_CHILD";

        public static void RunIfAsked()
        {
            if (Environment.GetEnvironmentVariable(Variable) != "1")
            {
                return;
            }

            var hash = DeterminismScene.Run();
            Console.Out.WriteLine("physics_hash " + hash.ToString("X16", CultureInfo.InvariantCulture));
            Console.Out.Flush();
            Environment.Exit(0);
        }
    }
}

#pragma warning disable CA1050 // the runtime looks the startup hook up by this exact name, outside any namespace
/// <summary>Startup hook used by the determinism test's child process; does nothing unless the variable is set.</summary>
internal static class StartupHook
{
    public static void Initialize() => PodiumDash.Engine.Tests.Physics.PhysicsHashHook.RunIfAsked();
}
#pragma warning restore CA1050
