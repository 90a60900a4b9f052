using TarvelUtils;

namespace PodiumDash.Game.Car;

/// <summary>The bodies of one car, keyed by upgrade tier (0, 1, 2, ...).</summary>
public sealed class CarBodyDictionary : SerializableDictionary<int, CarBodyBehaviour>
{
}
