using PodiumDash.Engine.Scenes;
using TarvelUtils;

namespace PodiumDash.Game.Car;

/// <summary>The wheels of one car body, by wheel type.</summary>
public sealed class WheelDictionary : SerializableDictionary<WheelType, Transform>
{
}
