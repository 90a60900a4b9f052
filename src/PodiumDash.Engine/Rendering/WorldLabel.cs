using System.Numerics;
using PodiumDash.Engine.Scenes;

namespace PodiumDash.Engine.Rendering;

/// <summary>
/// Text placed in the 3D world (a ramp's speed, the speed above the car), depth-tested with the scene. The text is
/// centred on the object's position. It either faces the camera or lies in the object's own XY plane, read from
/// the side its forward (+Z) points away from.
/// </summary>
public sealed class WorldLabel : Component
{
    private string _text = string.Empty;

    /// <summary>The text; "\n" breaks lines.</summary>
    public string Text
    {
        get => _text;
        set
        {
            value ??= string.Empty;
            if (value != _text)
            {
                _text = value;
                Version++;
            }
        }
    }

    /// <summary>Height of a line in world units.</summary>
    public float Size { get; set; } = 0.5f;

    /// <summary>Text colour, RGBA 0..1.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Outline colour drawn around the glyphs (alpha 0 for none).</summary>
    public Vector4 OutlineColor { get; set; } = new(0f, 0f, 0f, 0.6f);

    /// <summary>True for the bold face.</summary>
    public bool Bold { get; set; } = true;

    /// <summary>True to turn the text towards the camera every frame.</summary>
    public bool FaceCamera { get; set; }

    internal int Version { get; private set; }

    protected override void OnEnable() => RenderWorld.Add(RenderWorld.Of(SceneObject.Scene).LabelList, this);

    protected override void OnDisable() => RenderWorld.Of(SceneObject.Scene).LabelList.Remove(this);
}
