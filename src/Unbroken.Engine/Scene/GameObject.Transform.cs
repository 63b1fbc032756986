using System.Numerics;

namespace Unbroken.Engine;

/// <summary>
/// The object's placement: position, scale and rotation about z relative to the parent, and the world placement
/// worked out from the parents' on first read and kept until this object or one of its parents moves, turns,
/// scales or is re-parented. A clean object has clean parents (it was worked out from them), so marking stops at
/// a child that is already dirty: everything below that one is dirty too.
/// </summary>
public sealed partial class GameObject
{
    private Vector3 localPositionValue;
    private Vector3 localScaleValue = Vector3.One;
    private float localRotationValue;

    private bool worldDirty = true;
    private Matrix3x2 localToWorldValue;
    private Vector3 positionValue;
    private float worldZValue;

    /// <summary>Marks this object's world placement, and that of everything below it, to be worked out again.</summary>
    internal void TransformChanged()
    {
        if (worldDirty) return;
        worldDirty = true;
        foreach (var c in children) c.TransformChanged();
    }

    private void UpdateWorld()
    {
        if (!worldDirty) return;
        if (parentObject is null)
        {
            localToWorldValue = localMatrix;
            worldZValue = localPositionValue.Z;
            positionValue = localPositionValue;
        }
        else
        {
            var parentMatrix = parentObject.localToWorld;
            localToWorldValue = localMatrix * parentMatrix;
            worldZValue = localPositionValue.Z + parentObject.worldZ;
            var p = Vector2.Transform(new Vector2(localPositionValue.X, localPositionValue.Y), parentMatrix);
            positionValue = new Vector3(p, worldZValue);
        }
        worldDirty = false;
    }

    public Vector3 localPosition
    {
        get => localPositionValue;
        set
        {
            if (localPositionValue == value) return;
            localPositionValue = value;
            TransformChanged();
            parentObject?.ChildrenChanged();
        }
    }

    public Vector3 localScale
    {
        get => localScaleValue;
        set
        {
            if (localScaleValue == value) return;
            localScaleValue = value;
            TransformChanged();
        }
    }

    /// <summary>Rotation about z in degrees, relative to the parent.</summary>
    public float localRotation
    {
        get => localRotationValue;
        set
        {
            if (localRotationValue.Equals(value)) return;
            localRotationValue = value;
            TransformChanged();
        }
    }

    /// <summary>Local-to-world transform in the plane (x, y).</summary>
    public Matrix3x2 localToWorld
    {
        get
        {
            UpdateWorld();
            return localToWorldValue;
        }
    }

    /// <summary>Transform relative to the parent in the plane: scale, then rotation about z, then position.</summary>
    public Matrix3x2 localMatrix =>
        // Unturned objects (most of them) skip the rotation: the same matrix, without a sine and a cosine.
        localRotationValue == 0f
            ? new Matrix3x2(localScaleValue.X, 0f, 0f, localScaleValue.Y, localPositionValue.X, localPositionValue.Y)
            : Matrix3x2.CreateScale(localScaleValue.X, localScaleValue.Y)
              * Matrix3x2.CreateRotation(localRotationValue * (MathF.PI / 180f))
              * Matrix3x2.CreateTranslation(localPositionValue.X, localPositionValue.Y);

    private float worldZ
    {
        get
        {
            UpdateWorld();
            return worldZValue;
        }
    }

    /// <summary>World position (x, y through the parents' transforms; z added up).</summary>
    public Vector3 position
    {
        get
        {
            UpdateWorld();
            return positionValue;
        }
        set
        {
            if (parentObject is null) { localPosition = value; return; }
            Matrix3x2.Invert(parentObject.localToWorld, out var inv);
            var p = Vector2.Transform(new Vector2(value.X, value.Y), inv);
            localPosition = new Vector3(p, value.Z - parentObject.worldZ);
        }
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float rotation
    {
        get => localRotationValue + (parentObject?.rotation ?? 0f);
        set => localRotation = value - (parentObject?.rotation ?? 0f);
    }

    /// <summary>World scale, the product of the local scales up the chain.</summary>
    public Vector3 lossyScale => parentObject is null ? localScaleValue : localScaleValue * parentObject.lossyScale;

    /// <summary>Rotates about the object's own z axis by the given degrees.</summary>
    public void Rotate(float degrees) => localRotation = localRotationValue + degrees;

    public Vector2 TransformPoint(Vector2 local) => Vector2.Transform(local, localToWorld);

    public Vector2 InverseTransformPoint(Vector2 worldPoint)
    {
        Matrix3x2.Invert(localToWorld, out var inv);
        return Vector2.Transform(worldPoint, inv);
    }
}
