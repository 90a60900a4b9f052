/*
 * Checks how effect presets get from JSON to running particle effects. EffectPresetLoader returns
 * a result with an EffectLibrary and a list of issues, and the tests read the two together: a
 * fault inside one preset costs only that preset, while an unusable file yields the shared empty
 * library. Names without a loaded preset still resolve, to the fallback look. The last test skips
 * the loader and builds an effect straight from a ParticlePreset.
 */
using PodiumDash.Engine.Effects;
using PodiumDash.Engine.Scenes;
using PodiumDash.Game.Content;
using PodiumDash.Game.Effects;
using Xunit;

namespace PodiumDash.Game.Tests.Content;

public sealed class EffectPresetLoaderTests
{
    [Fact]
    public void The_shipped_presets_cover_every_effect_the_game_makes()
    {
        var result = EffectPresetLoader.LoadFile(TestContent.Root);

        Assert.Empty(result.Issues);
        // The name doubles as the assertion message, so a failure says which effect has no preset.
        Assert.All(EffectNames.Particles, name => Assert.True(result.Value!.HasParticle(name), name));
        Assert.All(EffectNames.Trails, name => Assert.True(result.Value!.HasTrail(name), name));
    }

    [Fact]
    public void A_broken_preset_is_one_line_naming_what_is_wrong_and_gets_the_fallback_look_while_the_rest_load()
    {
        var result = EffectPresetLoader.Load("""
            {
              "particles": {
                "landing": { "duration": -1, "startColor": [2, 0, 0], "lifetime": 0.5 },
                "upgrade": { "emissionRate": 30, "lifetime": [0.5, 0.9], "startColors": [[1, 0.9, 0.3]] }
              }
            }
            """);

        var library = Assert.IsType<EffectLibrary>(result.Value);
        // Both bad members of landing are gathered into one error on the preset. Single holds
        // because Errors leaves out the warnings about absent presets, which are found in Issues
        // further down.
        var landing = Assert.Single(result.Errors);
        Assert.Equal("particles.landing", landing.Field);
        Assert.Contains("duration", landing.Message, StringComparison.Ordinal);
        Assert.Contains("startColor", landing.Message, StringComparison.Ordinal);
        Assert.False(library.HasParticle(EffectNames.Landing));
        // HasParticle is false for landing, yet Particle still returns a usable preset, so a
        // caller can ask for an effect without checking first.
        Assert.Equal(ParticlePreset.Fallback.MaxParticles, library.Particle(EffectNames.Landing).MaxParticles);
        Assert.Equal(ParticlePreset.Fallback.Lifetime, library.Particle(EffectNames.Landing).Lifetime);

        var upgrade = library.Particle(EffectNames.Upgrade);
        Assert.Equal(30f, upgrade.EmissionRate);
        // A two-number array in the JSON is read as a range, here 0.5 to 0.9.
        Assert.Equal(new FloatRange(0.5f, 0.9f), upgrade.Lifetime);

        // Members the file leaves out keep their defaults.
        Assert.Equal(new ParticlePreset().MaxParticles, upgrade.MaxParticles);
        Assert.Empty(upgrade.Bursts);

        // Presets the file does not have are each named once, as warnings.
        Assert.Contains(result.Issues, issue => issue.Severity == ContentSeverity.Warning && issue.Field == "particles.confetti");
        Assert.Contains(result.Issues, issue => issue.Severity == ContentSeverity.Warning && issue.Field == "trails.tireMark");
    }

    /// <summary>
    /// The cases are malformed JSON, a member no preset knows, and a literal null. The unknown
    /// member rejects the whole file, unlike the bad landing preset above, which leaves upgrade
    /// loaded.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("""{ "particles": { "landing": { "sparkle": 3 } } }""")]
    [InlineData("null")]
    public void An_unusable_file_is_one_error_and_every_effect_falls_back(string json)
    {
        var result = EffectPresetLoader.Load(json);

        // Single is taken over Issues, not Errors, so a rejected file must not add a warning for
        // each absent preset as well.
        var error = Assert.Single(result.Issues);
        Assert.Equal(ContentSeverity.Error, error.Severity);
        Assert.EndsWith("Every effect uses the fallback look.", error.Message, StringComparison.Ordinal);
        Assert.Same(EffectLibrary.Empty, result.Value);
    }

    [Fact]
    public void A_preset_makes_its_effect_where_it_says_with_its_look_and_the_seed_moved_on()
    {
        using var host = new PodiumDash.Engine.Hosting.HeadlessHost();
        var preset = new ParticlePreset
        {
            Position = new System.Numerics.Vector3(0f, 0.1f, -0.2f),
            EmissionRate = 12f,
            StartColors = [new PodiumDash.Game.Data.RgbaColor(1f, 0.5f, 0f)],
            SizeOverLife = [new CurveKey(0f, 1f), new CurveKey(1f, 3f)],
            Seed = 20,
        };
        var parent = new SceneObject("Anchor");

        var effect = preset.Create(parent, "Puff", new System.Numerics.Vector3(0f, 1f, 0f), seedOffset: 2);

        // The preset's own position is added to the one passed in: y is 0.1 + 1 = 1.1 and z stays
        // -0.2. The seed is offset the same way, 20 + 2 = 22.
        Assert.Equal(new System.Numerics.Vector3(0f, 1.1f, -0.2f), effect.Transform.LocalPosition);
        Assert.Equal(12f, effect.EmissionRate);
        Assert.Equal(22u, effect.Seed);
        // Creating the effect does not schedule it to play; the caller has to start it.
        Assert.False(effect.PlayOnEnable);
        Assert.Equal(3f, effect.SizeOverLife!.Evaluate(1f));
        // The colour was given as three components, so the fourth, 1, comes from the default
        // alpha.
        Assert.Equal(new System.Numerics.Vector4(1f, 0.5f, 0f, 1f), Assert.Single(effect.StartColors!));
    }
}
