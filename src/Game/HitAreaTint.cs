using Assets.Scripts.Logic.Skill;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Game;

/// <summary>
/// Shows whether its node stands in the attacker's rectangular hit area: the node's renderer draws
/// with <see cref="InArea"/> while it does and with <see cref="OutOfArea"/> otherwise. The area's size
/// comes from the skill configuration, which the battle script sets; with no length there is no area.
/// </summary>
[ScriptFacing]
public sealed class HitAreaTint : Behaviour
{
    public Node? Attacker;
    public float Length;
    public float Width;
    public Material? InArea;
    public Material? OutOfArea;

    public bool IsInArea { get; private set; }

    // After the updates, so the positions of this frame count.
    protected override void LateUpdate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (!Alive(Attacker) || renderer is null) return;
        IsInArea = Length > 0f && AttackRange.IsInRectangle(Attacker!.Transform, Transform, Length, Width);
        var material = IsInArea ? InArea : OutOfArea;
        if (material is not null) renderer.Material = material;
    }
}
