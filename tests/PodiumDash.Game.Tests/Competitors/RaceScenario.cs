/*
 * Builds a whole race on one deck and leaves the caller to run the rig's host. The constructor
 * lays the ground and navigation mesh first, then the boosts and ramps, and only then the
 * competitors, which land on the finished platform. The race begins when the input hub's drag
 * event fires, and BoostRespawner keeps the supply of boosts going. The drag event is static, so a
 * scenario must be disposed to detach from it.
 */
using System.Numerics;
using PodiumDash.Engine.Pathfinding;
using PodiumDash.Engine.Scenes;
using PodiumDash.Engine.Timing;
using PodiumDash.Engine.Window;
using PodiumDash.Game.Race;
using PodiumDash.Game.Competitors;
using PodiumDash.Game.Competitors.Autopilot;
using PodiumDash.Game.Competitors.Opponents;
using PodiumDash.Game.Competitors.Touch;
using PodiumDash.Game.Data;
using PodiumDash.Game.Tests.Car;

namespace PodiumDash.Game.Tests.Competitors;

/// <summary>
/// One landing platform (24 × 44) with a navigation surface, respawning boosts for every colour, two ramps that
/// stand for nothing but their points, the touch hub, the player under the autopilot and four opponents on the
/// engine's navigation agents. The race starts with the autopilot's first drag, as in the game.
/// </summary>
internal sealed class RaceScenario : IDisposable
{
    /// <summary>
    /// Kept in a field because Dispose has to remove the very same delegate that was added.
    /// </summary>
    private readonly Action<Vector3> _startRace;

    public RaceScenario(int seed, int requiredTier = 1, IReadOnlyList<CarData>? tiers = null, int slotsPerColour = 4)
    {
        Rig = new RaceRig(seed, withGround: false, tiers: tiers);
        Rig.AddGround(Vector3.Zero, new Vector3(24f, 1f, 44f));
        var mesh = new NavigationMesh();
        // The surface is one unit smaller than the deck each way, which keeps agents' paths half a
        // unit inside its edges.
        mesh.AddRectangle(Vector3.Zero, new Vector2(23f, 43f));
        NavigationSystem.For(Rig.Host).Mesh = mesh;

        Platform = FakePlatform.At(Vector3.Zero);
        Platform.RequiredUpgradeLevel = requiredTier;
        Respawner = new SceneObject("Respawner").AddComponent<BoostRespawner>();
        var colours = Enum.GetValues<CompetitorColorType>();
        for (var c = 0; c < colours.Length; c++)
        {
            for (var i = 0; i < slotsPerColour; i++)
            {
                // Spreads the boosts by arithmetic, not chance, so each race has the same layout.
                // With four slots the first colour gets x -8, -3, 2 and 7 at z -12, -5, 2 and 9;
                // each further colour is shifted by 3 in x, wrapping within -8 to 8, and by 1 in
                // z.
                var x = -8f + (((i * 5) + (c * 3)) % 17);
                var z = -12f + ((i * 28f / slotsPerColour) % 28f) + c;
                var boost = TestBoost.Place(new Vector3(x, 0.4f, z), colours[c], 3f);
                Platform.AddSlot(colours[c], boost.Transform);
                Respawner.Boosts.Add(boost);
            }
        }

        Platform.Ramps.Add(new FakeRamp(new Vector3(-6f, 0f, 12f), new Vector3(-6f, 0.5f, 19f)));
        Platform.Ramps.Add(new FakeRamp(new Vector3(6f, 0f, 12f), new Vector3(6f, 0.5f, 19f)));

        // The hub comes before the player, whose controls read its joystick axes.
        Hub = InputController.Build();
        Player = Rig.SpawnPlayer(new Vector3(0f, 0.05f, -18f), 0f, Hub.JoystickAxes);
        Player.OnLanded(Platform);
        Pilot = PlayerAutopilot.Attach(Player, Hub);

        var template = CompetitorTemplates.CreateOpponentTemplate(Rig.Settings);
        for (var k = 1; k <= 4; k++)
        {
            // Integer division pairs the opponents on both sides of the player: k from 1 to 4
            // gives x -2.5, 2.5, -5 and 5.
            var opponent = template.Instantiate(new Vector3((k % 2 == 0 ? 1f : -1f) * 2.5f * ((k + 1) / 2), 0.05f, -18f), Quaternion.Identity);
            opponent.Initialize((CompetitorColorType)k);
            opponent.OnLanded(Platform);
            Rig.Competitors.Add(opponent);
            Opponents.Add(opponent);
        }

        _startRace = _ =>
        {
            Hub.ToggleJoyStick(true);
            RaceEventSource.Current.Started.Raise();
        };
        InputController.DragBegin += _startRace;
    }

    public RaceRig Rig { get; }

    public FakePlatform Platform { get; }

    public BoostRespawner Respawner { get; }

    public InputController Hub { get; }

    public PlayerController Player { get; }

    public PlayerAutopilot Pilot { get; }

    public List<OpponentController> Opponents { get; } = [];

    public void Dispose()
    {
        InputController.DragBegin -= _startRace;
        Rig.Dispose();
    }

    /// <summary>Brings collected boosts back after two seconds, as the platforms' slots do.</summary>
    internal sealed class BoostRespawner : Component
    {
        /// <summary>
        /// Holds the time at which each missing boost was first noticed, not the moment it was
        /// collected.
        /// </summary>
        private readonly Dictionary<TestBoost, float> _gone = [];

        public List<TestBoost> Boosts { get; } = [];

        public bool Paused { get; set; }

        protected override void Update()
        {
            // Pausing keeps the noted times, so a boost already noted may return on the first
            // frame after the pause.
            if (Paused)
            {
                return;
            }

            var now = GameTime.Time;
            foreach (var boost in Boosts)
            {
                if (boost.SceneObject.ActiveSelf)
                {
                    continue;
                }

                if (!_gone.TryGetValue(boost, out var since))
                {
                    _gone[boost] = now;
                }
                else if (now - since > 2f)
                {
                    // The entry has to go, or the next pickup would be measured from the old time
                    // and the boost would return at once.
                    _gone.Remove(boost);
                    boost.SceneObject.SetActive(true);
                }
            }
        }
    }
}
