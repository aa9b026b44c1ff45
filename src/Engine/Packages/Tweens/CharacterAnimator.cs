using System.Numerics;
using Engine.Core;
using Engine.Packages.RichText;
using Engine.Rendering;
using Engine.UI;

namespace Engine.Packages.Tweens;

/// <summary>
/// Animates single characters of a rich-text label: a scale about each character's centre, an
/// offset and a colour multiplier, applied to the label's mesh after every fill. It lives as a
/// modifier on the label's node (<see cref="For"/> adds it once), so it dies with its label; its
/// tweens target the label and are killed with it too. Character indices are those of
/// <see cref="RichTextLabel.TextInfo"/>; an index that the last fill did not draw changes nothing.
/// </summary>
public sealed class CharacterAnimator : Behaviour, IVertexModifier
{
    private readonly Dictionary<int, (float Scale, Vector2 Offset, Color Tint)> _states = new();
    private RichTextLabel? _label;

    /// <summary>The animator of <paramref name="label"/>, made on first use.</summary>
    public static CharacterAnimator For(RichTextLabel label)
    {
        var animator = label.Node.GetComponent<CharacterAnimator>() ?? label.Node.AddComponent<CharacterAnimator>();
        animator._label = label;
        return animator;
    }

    public RichTextLabel? Label => _label is { IsAlive: true } label ? label : null;

    public float GetScale(int character) => _states.TryGetValue(character, out var s) ? s.Scale : 1f;

    public Vector2 GetOffset(int character) => _states.TryGetValue(character, out var s) ? s.Offset : Vector2.Zero;

    public Color GetColor(int character) => _states.TryGetValue(character, out var s) ? s.Tint : Engine.Rendering.Color.White;

    public void SetScale(int character, float scale) => Change(character, s => s with { Scale = scale });

    public void SetOffset(int character, Vector2 offset) => Change(character, s => s with { Offset = offset });

    public void SetColor(int character, Color color) => Change(character, s => s with { Tint = color });

    /// <summary>Scales one character about its centre to <paramref name="end"/> over <paramref name="duration"/> seconds.</summary>
    public ValueTween<float> Scale(int character, float end, float duration) =>
        Tweens.Value(() => GetScale(character), v => SetScale(character, v), end, duration, Target);

    public ValueTween<Vector2> Offset(int character, Vector2 end, float duration) =>
        Tweens.Value(() => GetOffset(character), v => SetOffset(character, v), end, duration, Target);

    public ValueTween<Color> Color(int character, Color end, float duration) =>
        Tweens.Value(() => GetColor(character), v => SetColor(character, v), end, duration, Target);

    /// <summary>Puts every character back as the label draws it.</summary>
    public void ResetAll()
    {
        _states.Clear();
        Label?.SetVerticesDirty();
    }

    // Tweens die with the label (or with this animator when it has none).
    private object Target => (object?)Label ?? this;

    private void Change(int character, Func<(float Scale, Vector2 Offset, Color Tint), (float, Vector2, Color)> change)
    {
        var state = _states.TryGetValue(character, out var s) ? s : (1f, Vector2.Zero, Engine.Rendering.Color.White);
        _states[character] = change(state);
        Label?.SetVerticesDirty();
    }

    public void ModifyVertices(VertexBuilder vertices)
    {
        if (Label is not { } label || _states.Count == 0) return;
        var characters = label.TextInfo.Characters;
        foreach (var (index, state) in _states)
        {
            if ((uint)index >= (uint)characters.Count || characters[index].FirstVertex < 0) continue;
            int first = characters[index].FirstVertex;
            if (first + 4 > vertices.VertexCount) continue;
            var center = new Vector3(characters[index].Center, 0f);
            var offset = new Vector3(state.Offset, 0f);
            for (int v = first; v < first + 4; v++)
            {
                var vertex = vertices.GetVertex(v);
                vertex.Position = center + (vertex.Position - center) * state.Scale + offset;
                vertex.Color = ByteColor.FromColor(vertex.Color.ToColor() * state.Tint);
                vertices.SetVertex(v, vertex);
            }
        }
    }

    protected internal override void OnDisable() => Label?.SetVerticesDirty();

    protected internal override void OnEnable() => Label?.SetVerticesDirty();
}
