/*
 * Finds the content folder and loads the car shapes on first use, then shares them between tests;
 * a failed lookup is cached too and throws again on each access.
 */
using PodiumDash.Game.Car.Models;
using PodiumDash.Game.Content;

namespace PodiumDash.Game.Tests;

/// <summary>The repository's content folder, found from the test assembly's folder.</summary>
internal static class TestContent
{
    private static readonly Lazy<string> _root = new(() =>
        ContentLocator.FindContentRoot() ?? throw new InvalidOperationException("No content folder above the test folder."));

    private static readonly Lazy<CarShapeTable> _shapes = new(() =>
        CarShapeLoader.LoadFolder(Root).Value ?? throw new InvalidOperationException("No car shapes."));

    public static string Root => _root.Value;

    /// <summary>The shipped car model shapes.</summary>
    public static CarShapeTable Shapes => _shapes.Value;

    /// <summary>
    /// The framework's Path needs its full name here because this method hides it.
    /// </summary>
    public static string Path(params string[] parts) => System.IO.Path.Combine([Root, .. parts]);
}
