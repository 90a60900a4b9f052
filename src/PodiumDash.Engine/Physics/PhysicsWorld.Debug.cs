/*
 * Outlines the world's colliders by passing each one's solver pose and a colour to its own
 * DrawDebug, once the flag behind DrawColliders is set and DebugDraw is enabled.
 */
using System.Drawing;
using System.Numerics;
using PodiumDash.Engine.Diagnostics;

namespace PodiumDash.Engine.Physics;

public sealed partial class PhysicsWorld
{
    private bool _drawColliders;

    /// <summary>
    /// Whether every collider in the world outlines itself into <see cref="DebugDraw"/> after each physics step
    /// (while <see cref="DebugDraw.Enabled"/>): static green, dynamic orange, kinematic blue, triggers cyan.
    /// </summary>
    public bool DrawColliders
    {
        get => _drawColliders;
        set => SetDebugDrawing(value);
    }

    private void SetDebugDrawing(bool on) => _drawColliders = on;

    private void DrawCollidersIfAsked()
    {
        if (!_drawColliders || !DebugDraw.Enabled)
        {
            return;
        }

        for (var i = 0; i < _colliders.Count; i++)
        {
            var collider = _colliders[i];
            if (!collider.InWorld)
            {
                continue;
            }

            var rigid = RigidOf(collider);
            if (rigid is null)
            {
                continue;
            }

            var bodyRotation = (Quaternion)rigid.Orientation;
            // The built offset lies in the body's frame, so it is turned with the body before the
            // position is added: (1, 0, 0) on a body turned 90° about Y ends up at (0, 0, -1) from
            // it.
            var position = (Vector3)rigid.Position + Vector3.Transform(collider.BuiltOffset, bodyRotation);
            var rotation = bodyRotation * collider.BuiltRotation;
            // Order matters: a trigger stays cyan whatever body it is on.
            var color = collider.IsTrigger ? Color.Cyan
                : collider.Body is null ? Color.LimeGreen
                : collider.Body.IsKinematic ? Color.DodgerBlue : Color.Orange;
            collider.DrawDebug(position, rotation, collider.BuiltScale, color);
        }
    }
}
