/*
 * Generates each planned level in memory, validates it, writes it as JSON and prints a jump
 * report, then writes the catalogue of names. The car tiers must load first, because layout,
 * validation and the simulated jumps all depend on them. Tuning and level checks share one failure
 * flag: errors set it without stopping the run, so later levels are still built and reported. The
 * exit code is 2 without a content folder, 1 if the tiers don't load or any check reports an
 * error, and 0 otherwise.
 */
using System.Globalization;
using PodiumDash.Game.Content;
using PodiumDash.Game.Track.Trajectories;
using PodiumDash.LevelGen;

// Writes the level catalogue into content/levels/ and checks what it wrote. Usage:
//   dotnet run --project tools/PodiumDash.LevelGen [-- <content folder>]
var contentRoot = args.Length > 0 ? Path.GetFullPath(args[0]) : ContentLocator.FindContentRoot(Environment.CurrentDirectory);
if (contentRoot is null || !Directory.Exists(contentRoot))
{
    Console.Error.WriteLine("No content folder found; pass it as the first argument.");
    return 2;
}

var tiers = CarDataLoader.LoadFolder(Path.Combine(contentRoot, CarDataLoader.FolderName));
if (tiers.Value is null)
{
    tiers.Issues.ToList().ForEach(issue => Console.Error.WriteLine(issue));
    return 1;
}

// The tuning records beside the levels are checked too: one line per problem, an error fails the run.
var failed = false;
foreach (var issue in ContentChecks.Tuning(contentRoot))
{
    Console.Error.WriteLine(issue);
    // Only errors count towards failure; other severities are just printed, and a later harmless
    // issue can't clear the flag.
    failed |= issue.Severity == ContentSeverity.Error;
}

var levelsFolder = Path.Combine(contentRoot, LevelLoader.FolderName);
Directory.CreateDirectory(levelsFolder);
var names = new List<string>();
var car = CarExtents.Of(tiers.Value);
foreach (var plan in Catalogue.Plans)
{
    var layout = new LevelLayout(plan, tiers.Value);
    var level = layout.Build();
    var file = $"{LevelLoader.FolderName}/{LevelLoader.FileNameOf(level.Name)}";
    var issues = new List<ContentIssue>();
    LevelValidator.Validate(file, level, tiers.Value, issues);
    JumpCheck.Check(file, level, tiers.Value, issues);
    foreach (var issue in issues)
    {
        Console.Error.WriteLine(issue);
        failed |= issue.Severity == ContentSeverity.Error;
    }

    // The level is saved even when its checks found errors, so a failed run still leaves files to
    // inspect.
    File.WriteAllText(Path.Combine(levelsFolder, LevelLoader.FileNameOf(level.Name)), ContentJson.Serialize(level));
    names.Add(level.Name);

    var geometry = LevelGeometry.Build(level);
    var balls = level.Platforms.Sum(p => p.WreckingBalls.Count);
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"{level.Name}: {level.Platforms.Count} platforms, width {level.Platforms[0].Width}, tiers [{string.Join(",", level.Platforms.Select(p => p.RequiredUpgradeLevel))}], {balls} balls, track {level.Finish.Box.Back - level.Platforms[0].Box.Front:0} long"));
    for (var i = 0; i < level.Platforms.Count; i++)
    {
        var platform = level.Platforms[i];
        var target = level.TargetOf(i);
        var ramp = platform.Ramps[0];
        // Only the first ramp is flown, from its own x, at full and then half force.
        var full = JumpCheck.Fly(level, geometry, i, 0, platform.Position.X + ramp.JumpStartPoint.LocalPosition.X, 1f, car);
        var half = JumpCheck.Fly(level, geometry, i, 0, platform.Position.X + ramp.JumpStartPoint.LocalPosition.X, 0.5f, car);
        // Track runs towards +z: with this platform's back at 40 and the target's front at 52, the
        // gap is 12.0. A half-force car ending at z 45 with half-length 2 is 5.0 past the edge and
        // 5.0 short.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  p{i}: length {platform.Length}, top {platform.Position.Y}, gap {target.Front - platform.Box.Back:0.0}, " +
            $"{platform.Ramps.Count} ramps at {ramp.Pitch} deg, force {ramp.RequiredForce} ({full.LaunchSpeed:0.00} u/s), " +
            $"lands z {full.Result.RootPosition.Z - target.Position.Z:+0.0;-0.0} from the middle; half force drops out " +
            $"{half.Result.RootPosition.Z - platform.Box.Back:0.0} past the edge, {target.Front - (half.Result.RootPosition.Z + car.HalfLength):0.0} short"));
    }
}

// Names keep plan order, and an exception in the loop leaves any existing catalogue untouched.
File.WriteAllText(Path.Combine(levelsFolder, LevelLoader.CatalogueFileName), ContentJson.Serialize(new LevelCatalog { Levels = names }));
return failed ? 1 : 0;
