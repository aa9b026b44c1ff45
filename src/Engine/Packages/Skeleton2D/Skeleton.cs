using System.Numerics;

namespace Engine.Packages.Skeleton2D;

/// <summary>
/// A posable instance of a <see cref="SkeletonDataAsset"/>: each bone's local pose, each slot's
/// attachment, and the bones' world matrices (skeleton space) after <see cref="UpdateWorldTransforms"/>.
/// </summary>
public sealed class Skeleton
{
    private readonly Vector2[] _positions, _scales;
    private readonly float[] _rotations;
    private readonly string?[] _attachments;
    private readonly Matrix3x2[] _world;

    public Skeleton(SkeletonDataAsset data)
    {
        Data = data;
        int bones = data.Bones.Count;
        _positions = new Vector2[bones];
        _scales = new Vector2[bones];
        _rotations = new float[bones];
        _world = new Matrix3x2[bones];
        _attachments = new string?[data.Slots.Count];
        SetToSetupPose();
        UpdateWorldTransforms();
    }

    public SkeletonDataAsset Data { get; }

    public void SetToSetupPose()
    {
        for (int i = 0; i < _positions.Length; i++)
        {
            var bone = Data.Bones[i];
            (_positions[i], _rotations[i], _scales[i]) = (bone.Position, bone.Rotation, bone.Scale);
        }
        for (int i = 0; i < _attachments.Length; i++) _attachments[i] = Data.Slots[i].SetupAttachment;
    }

    public Vector2 GetLocalPosition(int bone) => _positions[bone];

    public float GetLocalRotation(int bone) => _rotations[bone];

    public Vector2 GetLocalScale(int bone) => _scales[bone];

    public void SetLocalPose(int bone, Vector2 position, float rotation, Vector2 scale) =>
        (_positions[bone], _rotations[bone], _scales[bone]) = (position, rotation, scale);

    public string? GetAttachment(int slot) => _attachments[slot];

    public void SetAttachment(int slot, string? attachment) => _attachments[slot] = attachment;

    /// <summary>The bone's transform from its own space into skeleton space, as of the last <see cref="UpdateWorldTransforms"/>.</summary>
    public Matrix3x2 GetWorldMatrix(int bone) => _world[bone];

    /// <summary>The bone's origin in skeleton space.</summary>
    public Vector2 GetWorldPosition(int bone) => _world[bone].Translation;

    public void UpdateWorldTransforms()
    {
        for (int i = 0; i < _world.Length; i++)
        {
            var local = Matrix3x2.CreateScale(_scales[i]) * Matrix3x2.CreateRotation(_rotations[i] * (MathF.PI / 180f)) *
                        Matrix3x2.CreateTranslation(_positions[i]);
            int parent = Data.Bones[i].Parent;
            _world[i] = parent >= 0 ? local * _world[parent] : local;
        }
    }
}
