using System.Collections.Concurrent;
using System.Reflection;

namespace Engine.Core;

/// <summary>
/// A field or property that scene files set and cloning copies: every public instance field, and
/// fields of any visibility and settable properties marked <see cref="SerializedAttribute"/>.
/// Read-only fields, delegates and fields marked <see cref="NonSerializedAttribute"/> are left out.
/// </summary>
internal sealed class SerializedMember
{
    private static readonly ConcurrentDictionary<Type, SerializedMember[]> s_cache = new();

    private const BindingFlags Declared =
        BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    private SerializedMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    private SerializedMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }

    public Type Type { get; }

    public object? GetValue(object target) => _field is not null ? _field.GetValue(target) : _property!.GetValue(target);

    public void SetValue(object target, object? value)
    {
        if (_field is not null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }

    /// <summary>The saved members of <paramref name="type"/>, its base classes' included; the most derived wins a name clash.</summary>
    public static IReadOnlyList<SerializedMember> Of(Type type) => s_cache.GetOrAdd(type, Collect);

    /// <summary>The saved member called <paramref name="name"/>: an exact match, else the only one that matches ignoring case.</summary>
    public static SerializedMember? Find(Type type, string name)
    {
        var members = Of(type);
        SerializedMember? loose = null;
        int looseCount = 0;
        foreach (var m in members)
        {
            if (m.Name == name) return m;
            if (string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                loose = m;
                looseCount++;
            }
        }
        return looseCount == 1 ? loose : null;
    }

    private static SerializedMember[] Collect(Type type)
    {
        var list = new List<SerializedMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared))
            {
                if (f.IsInitOnly || f.IsLiteral || IsDelegate(f.FieldType) || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                if (!f.IsPublic && !f.IsDefined(typeof(SerializedAttribute))) continue;
                if (names.Add(f.Name)) list.Add(new SerializedMember(f));
            }
            foreach (var p in t.GetProperties(Declared))
            {
                if (!p.IsDefined(typeof(SerializedAttribute)) || p.GetIndexParameters().Length > 0) continue;
                if (p.GetMethod is null || p.SetMethod is null || IsDelegate(p.PropertyType)) continue;
                if (names.Add(p.Name)) list.Add(new SerializedMember(p));
            }
        }
        return list.ToArray();
    }

    private static bool IsDelegate(Type t) => typeof(Delegate).IsAssignableFrom(t);

    public override string ToString() => Name;
}
