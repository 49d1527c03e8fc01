/*
 * Copies one object's position and rotation to another once per MoveToObject call, so the moved
 * object doesn't follow later movement; its parent and scale aren't set.
 */
using Boulevard.Platform;
using Boulevard.Platform.Objects;

namespace Boulevard.Core;

/// <summary>Moves one object onto another: same world position and rotation.</summary>
public sealed class Position_Control : Component
{
    public GameObject? objectToMove;

    public GameObject? objectToGetPosition;

    public void MoveToObject()
    {
        // Both references are checked before the first write, so a missing one leaves the pose
        // unchanged.
        if (objectToMove == null || objectToGetPosition == null)
        {
            Log.Warning($"Position_Control on {GameObject.Name}: objectToMove or objectToGetPosition is not set");
            return;
        }
        objectToMove.Transform.Position = objectToGetPosition.Transform.Position;
        objectToMove.Transform.Rotation = objectToGetPosition.Transform.Rotation;
    }
}
