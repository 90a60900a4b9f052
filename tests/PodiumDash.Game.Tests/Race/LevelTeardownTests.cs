/*
 * Checks that a finished level can be garbage collected once later levels have replaced it. The
 * test takes weak references to the first level's objects and components, plays on until the third
 * level has started, forces a collection and lists whatever survived. Strong references to the
 * level stay inside helpers that are not inlined, because a leftover local in the test method
 * could keep the level alive and fail the test wrongly.
 */
using System.Runtime.CompilerServices;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Flow;
using PodiumDash.Game.Race;
using PodiumDash.Game.Tests.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Race;

public sealed class LevelTeardownTests
{
    [Fact]
    public void A_torn_down_level_leaves_none_of_its_objects_reachable()
    {
        using var race = new HeadlessRace(new HeadlessRaceOptions
        {
            Content = TrackRig.Content,
            Seed = 3,
            Levels = 3,
        });

        Assert.True(race.Host.RunUntil(() => race.Scene.InGame.CurrentLevel is not null, 50 * 60), "the first level was built");
        var (objects, components) = Track(race);
        Assert.True(RunUntilTheNextLevel(race, 1), "the second level started");
        Assert.True(RunUntilTheNextLevel(race, 2), "the third level started");

        // Two passes are needed: finalizers run after the first one, and what they let go of can
        // be reclaimed in the second.
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);

        var alive = new List<string>();
        foreach (var (name, reference) in components)
        {
            if (reference.IsAlive)
            {
                alive.Add(name);
            }
        }

        var aliveObjects = objects.Count(o => o.IsAlive);
        // The message groups surviving components by type name with a count and stops at 20 types,
        // which hints at what holds the level.
        Assert.True(
            aliveObjects == 0 && alive.Count == 0,
            $"{aliveObjects} of {objects.Count} objects and {alive.Count} components still reachable: "
            + string.Join(", ", alive.GroupBy(n => n).Select(g => $"{g.Key} ×{g.Count()}").Take(20)));
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (List<WeakReference> Objects, List<(string, WeakReference)> Components) Track(HeadlessRace race)
    {
        var level = race.Scene.InGame.CurrentLevel!;
        var objects = new List<WeakReference>();
        var components = new List<(string, WeakReference)>();
        var all = new List<Component>();
        // Inactive objects are included, since a hidden part can leak just as well as a visible
        // one.
        level.SceneObject.GetComponentsInChildren(all, includeInactive: true);
        foreach (var component in all)
        {
            components.Add((component.GetType().Name, new WeakReference(component)));
        }

        foreach (var obj in Descendants(level.SceneObject))
        {
            objects.Add(new WeakReference(obj));
        }

        return (objects, components);
    }

    /// <summary>
    /// Walks the tree depth first, yielding an object before its children, and starts with the
    /// given object itself.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject obj)
    {
        yield return obj;
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            foreach (var d in Descendants(obj.Transform.GetChild(i).SceneObject))
            {
                yield return d;
            }
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool RunUntilTheNextLevel(HeadlessRace race, int resultsBefore)
    {
        var inGame = race.Scene.InGame;
        // The result count is needed because the old level is itself started; without it the
        // condition would hold at once. The lambda captures no level, so it keeps none alive.
        return race.Host.RunUntil(() => race.Results.Count >= resultsBefore && inGame.CurrentLevel is { IsStarted: true }, 50 * 400);
    }
}
