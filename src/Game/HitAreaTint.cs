using Assets.Scripts.Logic.Skill;
using Engine.Core;
using Engine.Rendering;
using Engine.Scripting;

namespace Game;

/// <summary>
/// Shows whether its node stands in the attacker's rectangular hit area: the node's renderer is
/// tinted <see cref="InArea"/> while it does and <see cref="OutOfArea"/> otherwise, on its own material
/// instance, so what else is set there (a fade's cut-off) stays. The area's size
/// comes from the skill configuration, which the battle script sets; with no length there is no area.
/// </summary>
[ScriptFacing]
public sealed class HitAreaTint : Behaviour
{
    public Node? Attacker;
    public float Length;
    public float Width;
    public Color InArea = new(0.95f, 0.8f, 0.2f);
    public Color OutOfArea = new(0.2f, 0.4f, 1f);

    public bool IsInArea { get; private set; }

    // After the updates, so the positions of this frame count.
    protected override void LateUpdate()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (!Alive(Attacker) || renderer is null) return;
        IsInArea = Length > 0f && AttackRange.IsInRectangle(Attacker!.Transform, Transform, Length, Width);
        if (renderer.OwnMaterial is { } material) material.Color = IsInArea ? InArea : OutOfArea;
    }
}
