using System.Numerics;
using PodiumDash.Engine.Mathematics;
using PodiumDash.Game.Track.Trajectories;

namespace PodiumDash.Game.Content;

/// <summary>What a piece of level geometry is.</summary>
public enum TrackPartKind
{
    Platform = 0,
    Ramp = 1,
    Finish = 2,
    Pillar = 3,
    WreckingBall = 4,
}

/// <summary>
/// Names a piece of a level: a platform (by index), a child of one (ramp or ball, by index), the finish or one of its
/// pillars. <see cref="ToString"/> gives the piece's path in the level file.
/// </summary>
public readonly record struct TrackPart(TrackPartKind Kind, int PlatformIndex, int Index)
{
    /// <summary>True for the pieces that belong to a platform's ground (its slab, its ramps, the finish and its pillars).</summary>
    public bool IsGround => Kind != TrackPartKind.WreckingBall;

    public override string ToString() => Kind switch
    {
        TrackPartKind.Platform => $"platforms[{PlatformIndex}]",
        TrackPartKind.Ramp => $"platforms[{PlatformIndex}].ramps[{Index}]",
        TrackPartKind.WreckingBall => $"platforms[{PlatformIndex}].wreckingBalls[{Index}]",
        TrackPartKind.Finish => "finish",
        _ => $"finish.rankingPillars[{Index}]",
    };
}

/// <summary>
/// The solid shapes of a level as boxes in game space, each tagged with its <see cref="TrackPart"/>: platform and finish
/// slabs, ramps (a slab lying along the running surface), lowered podium pillars, and the space each wrecking ball
/// sweeps. Used to predict and check jumps without a physics engine.
/// </summary>
public static class LevelGeometry
{
    /// <summary>Thickness of the slab that stands in for a ramp's running surface.</summary>
    public const float RampSlabThickness = 0.5f;

    /// <summary>The boxes of <paramref name="level"/>, on the given layers.</summary>
    public static List<TrackBox> Build(LevelDefinition level, int groundLayer = 0, int rampLayer = 0, int ballLayer = 0)
    {
        ArgumentNullException.ThrowIfNull(level);
        var boxes = new List<TrackBox>();
        for (var i = 0; i < level.Platforms.Count; i++)
        {
            var platform = level.Platforms[i];
            var deck = platform.Box;
            boxes.Add(TrackBox.FromMinMax(deck.Min, deck.Max, groundLayer, new TrackPart(TrackPartKind.Platform, i, 0)));
            for (var r = 0; r < platform.Ramps.Count; r++)
            {
                boxes.Add(RampSlab(deck, platform.Ramps[r], rampLayer, new TrackPart(TrackPartKind.Ramp, i, r)));
            }

            for (var b = 0; b < platform.WreckingBalls.Count; b++)
            {
                boxes.Add(BallSweep(deck, platform.WreckingBalls[b], ballLayer, new TrackPart(TrackPartKind.WreckingBall, i, b)));
            }
        }

        var finish = level.Finish.Box;
        boxes.Add(TrackBox.FromMinMax(finish.Min, finish.Max, groundLayer, new TrackPart(TrackPartKind.Finish, -1, 0)));
        for (var p = 0; p < level.Finish.RankingPillars.Count; p++)
        {
            var pillar = level.Finish.RankingPillars[p];
            var top = finish.ToWorld(pillar.LocalPosition);
            var half = new Vector3(pillar.Width * 0.5f, 0f, pillar.Depth * 0.5f);
            boxes.Add(TrackBox.FromMinMax(
                top - half - new Vector3(0f, pillar.Height, 0f), top + half, groundLayer, new TrackPart(TrackPartKind.Pillar, -1, p)));
        }

        return boxes;
    }

    /// <summary>A slab whose top face is the ramp's running surface, from its foot to its lip.</summary>
    public static TrackBox RampSlab(PlatformBox deck, RampDefinition ramp, int layer, object? tag)
    {
        var rotation = GameMath.FromEuler(-ramp.Pitch, 0f, 0f);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var slopeLength = ramp.Length / MathF.Cos(ramp.Pitch * (MathF.PI / 180f));
        var surfaceMiddle = deck.ToWorld(ramp.LocalPosition + new Vector3(0f, ramp.Height * 0.5f, ramp.Length * 0.5f));
        return new TrackBox(
            surfaceMiddle - (up * (RampSlabThickness * 0.5f)),
            new Vector3(ramp.Width * 0.5f, RampSlabThickness * 0.5f, slopeLength * 0.5f),
            rotation,
            layer,
            tag);
    }

    /// <summary>The box a wrecking ball can be anywhere in during its swing.</summary>
    public static TrackBox BallSweep(PlatformBox deck, WreckingBallDefinition ball, int layer, object? tag)
    {
        var footprint = LevelValidator.BallFootprint(ball);
        var pivot = deck.ToWorld(ball.PivotLocalPosition);
        var amplitude = ball.SwingAmplitude * (MathF.PI / 180f);
        var lowest = pivot.Y - ball.ChainLength - ball.BallRadius;
        var highest = pivot.Y - (ball.ChainLength * MathF.Cos(amplitude)) + ball.BallRadius;
        return TrackBox.FromMinMax(
            new Vector3(deck.Position.X + footprint.MinX, lowest, deck.Position.Z + footprint.MinZ),
            new Vector3(deck.Position.X + footprint.MaxX, highest, deck.Position.Z + footprint.MaxZ),
            layer,
            tag);
    }
}
