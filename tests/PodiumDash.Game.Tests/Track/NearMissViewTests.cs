/*
 * Checks that the sign of localX picks the side, with zero counting as right, and that a distance
 * must be strictly below the limit of 1 to give the close variant.
 */
using PodiumDash.Game.Track;
using Xunit;

namespace PodiumDash.Game.Tests.Track;

public sealed class NearMissViewTests
{
    [Theory]
    [InlineData(0.4f, 0.9f, NearMissView.LeftClose)]
    [InlineData(0.4f, 1.5f, NearMissView.Left)]
    [InlineData(0.4f, 1.0f, NearMissView.Left)]
    [InlineData(-0.4f, 0.9f, NearMissView.RightClose)]
    [InlineData(-0.4f, 1.5f, NearMissView.Right)]
    [InlineData(0f, 0.5f, NearMissView.RightClose)]
    public void The_side_and_distance_pick_the_view(float localX, float distance, NearMissView expected)
    {
        Assert.Equal(expected, NearMissViews.Select(localX, distance, closeDetectionDistance: 1f));
    }
}
