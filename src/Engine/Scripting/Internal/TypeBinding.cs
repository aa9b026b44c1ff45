using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.Scripting.Internal;

/// <summary>
/// What scripts may use of one registered type, worked out once per type and shared by every VM:
/// its public methods, properties, fields, constructors, operators and constants, including inherited ones.
/// <para>
/// Left out on purpose: the members of System.Object (GetType, ToString, Equals, GetHashCode; tostring
/// and == cover the useful ones), indexers, events, generic methods, members whose signature has pointers
/// or by-ref-like types, every member whose signature mentions a reflection, loader or interop type, and
/// members marked <see cref="ScriptHiddenAttribute"/>. Nothing reachable through a registered class hands a script a Type, an Assembly or a MemberInfo.
/// </para>
/// </summary>
internal sealed class TypeBinding
{
    private const BindingFlags PublicInstance = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags PublicStatic = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<Type, TypeBinding> s_bindings = new();

    private static readonly Dictionary<string, string> s_metamethods = new()
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    private TypeBinding(Type type)
    {
        Type = type;
        ShortName = TypeNames.Of(type);
        Path = PathOf(type);
        LuaName = string.Join(".", Path);
        bool isStaticClass = type.IsAbstract && type.IsSealed;
        HasInstances = !isStaticClass && !type.IsEnum;
    }

    /// <summary>
    /// The members, worked out on their first use: registering only needs the class's place, and most
    /// classes are never touched by a run's scripts, so the reflection over their members can wait.
    /// </summary>
    private sealed class MemberSet
    {
        public readonly IReadOnlyList<MethodGroup> InstanceMethods, StaticMethods;
        public readonly IReadOnlyList<MemberAccessor> InstanceMembers, StaticMembers;
        public readonly MethodGroup? Constructors;
        public readonly IReadOnlyList<(string Metamethod, MethodGroup Group)> Operators;
        public readonly IReadOnlyList<(string Name, object Value)> Constants;

        public MemberSet(TypeBinding binding)
        {
            Type type = binding.Type;
            InstanceMethods = binding.HasInstances ? binding.Groups(InstanceMethodsOf(type).Where(m => !m.IsSpecialName)) : [];
            var statics = type.GetMethods(PublicStatic).Where(m => m.DeclaringType != typeof(object) && IsSupported(m) && IsVisible(m)).ToArray();
            StaticMethods = binding.Groups(statics.Where(m => !m.IsSpecialName));
            Operators = binding.Groups(statics.Where(m => m.IsSpecialName && s_metamethods.ContainsKey(m.Name)))
                .Select(g => (s_metamethods[g.Name[(binding.ShortName.Length + 1)..]], g)).ToArray();

            InstanceMembers = binding.HasInstances ? binding.Accessors(InstancePropertiesOf(type), type.GetFields(PublicInstance)) : [];
            StaticMembers = binding.Accessors(type.GetProperties(PublicStatic), type.GetFields(PublicStatic).Where(f => !f.IsLiteral));
            Constants = type.GetFields(PublicStatic).Where(f => f.IsLiteral && IsSupportedType(f.FieldType))
                .Select(f => (f.Name, ConstantValue(f))).ToArray();

            bool constructible = binding.HasInstances && !type.IsAbstract && !type.IsInterface;
            if (constructible)
            {
                var overloads = type.GetConstructors(PublicInstance).Where(c => IsSupported(c) && IsVisible(c)).Select(c => new MethodOverload(c)).ToList();
                if (type.IsValueType && overloads.All(o => o.MinArguments > 0)) overloads.Insert(0, MethodOverload.DefaultValue(type));
                if (overloads.Count > 0) Constructors = new MethodGroup(binding.ShortName, overloads);
            }
        }
    }

    private MemberSet? _members;

    // Two threads racing here build two equal sets and keep one.
    private MemberSet Members => _members ?? LazyInitializer.EnsureInitialized(ref _members, () => new MemberSet(this));

    public static TypeBinding For(Type type) => s_bindings.GetOrAdd(type, static t => new TypeBinding(t));

    public Type Type { get; }

    /// <summary>Namespace, enclosing types and name: where the class sits in the host table.</summary>
    public IReadOnlyList<string> Path { get; }

    /// <summary>"Engine.Core.Node".</summary>
    public string LuaName { get; }

    /// <summary>"Node", used in member names of error messages.</summary>
    public string ShortName { get; }

    /// <summary>False for static classes and enums: nothing of this type reaches Lua as an object.</summary>
    public bool HasInstances { get; }

    public IReadOnlyList<MethodGroup> InstanceMethods => Members.InstanceMethods;

    public IReadOnlyList<MethodGroup> StaticMethods => Members.StaticMethods;

    public IReadOnlyList<MemberAccessor> InstanceMembers => Members.InstanceMembers;

    public IReadOnlyList<MemberAccessor> StaticMembers => Members.StaticMembers;

    public MethodGroup? Constructors => Members.Constructors;

    public IReadOnlyList<(string Metamethod, MethodGroup Group)> Operators => Members.Operators;

    /// <summary>Enum values (as integers) and const fields, stored straight into the class table.</summary>
    public IReadOnlyList<(string Name, object Value)> Constants => Members.Constants;

    /// <summary>Null when <paramref name="type"/> can be registered; otherwise the reason it cannot.</summary>
    public static string? Refusal(Type type)
    {
        if (type.IsGenericType || type.ContainsGenericParameters) return "generic types cannot be registered";
        if (type.IsPointer || type.IsByRef || type.IsByRefLike || type.IsArray || type.IsGenericParameter) return "this kind of type cannot be registered";
        if (IsForbidden(type)) return "reflection, loader and interop types are never given to scripts";
        if (LuaValues.IsDelegate(type)) return "delegate types need no registration: Lua functions convert to them";
        return null;
    }

    /// <summary>Types through which a script could reach arbitrary code: reflection, assembly loading, interop.</summary>
    public static bool IsForbidden(Type type)
    {
        while (type.HasElementType) type = type.GetElementType()!;
        if (type.IsGenericType && type.GetGenericArguments().Any(IsForbidden)) return true;
        if (typeof(MemberInfo).IsAssignableFrom(type) || typeof(Assembly).IsAssignableFrom(type) || typeof(Module).IsAssignableFrom(type))
            return true;
        if (type == typeof(AppDomain) || type == typeof(Activator) || type == typeof(GCHandle) || type == typeof(RuntimeTypeHandle) ||
            type == typeof(RuntimeMethodHandle) || type == typeof(RuntimeFieldHandle))
            return true;
        string space = type.Namespace ?? "";
        return space.StartsWith("System.Reflection", StringComparison.Ordinal) ||
               space.StartsWith("System.Runtime.Loader", StringComparison.Ordinal) ||
               space.StartsWith("System.Runtime.InteropServices", StringComparison.Ordinal) ||
               space.StartsWith("System.Runtime.CompilerServices", StringComparison.Ordinal);
    }

    private static IReadOnlyList<string> PathOf(Type type)
    {
        var names = new List<string>();
        for (Type? t = type; t is not null; t = t.DeclaringType) names.Insert(0, t.Name);
        if (!string.IsNullOrEmpty(type.Namespace)) names.InsertRange(0, type.Namespace.Split('.'));
        return names;
    }

    private static IEnumerable<MethodInfo> InstanceMethodsOf(Type type)
    {
        var methods = type.GetMethods(PublicInstance).AsEnumerable();
        if (type.IsInterface) methods = methods.Concat(type.GetInterfaces().SelectMany(i => i.GetMethods(PublicInstance)));
        return methods.Where(m => m.GetBaseDefinition().DeclaringType != typeof(object) && IsSupported(m) && IsVisible(m));
    }

    private static IEnumerable<PropertyInfo> InstancePropertiesOf(Type type)
    {
        var properties = type.GetProperties(PublicInstance).AsEnumerable();
        return type.IsInterface ? properties.Concat(type.GetInterfaces().SelectMany(i => i.GetProperties(PublicInstance))) : properties;
    }

    private static string ScriptNameOf(MethodInfo method) => method.GetCustomAttribute<ScriptNameAttribute>()?.Name ?? method.Name;

    private IReadOnlyList<MethodGroup> Groups(IEnumerable<MethodInfo> methods) =>
        methods
            .OrderByDescending(m => Depth(m.DeclaringType))
            // A method hidden with 'new' shows up beside its replacement; the most derived one wins.
            .DistinctBy(m => ScriptNameOf(m) + "(" + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")")
            .GroupBy(ScriptNameOf)
            .Select(g => new MethodGroup(ShortName + "." + g.Key,
                g.OrderBy(m => m.MetadataToken).Select(m => new MethodOverload(m)).ToArray()))
            .ToArray();

    private IReadOnlyList<MemberAccessor> Accessors(IEnumerable<PropertyInfo> properties, IEnumerable<FieldInfo> fields)
    {
        var members = properties
            .Where(p => p.GetIndexParameters().Length == 0 && IsSupportedType(p.PropertyType) && IsVisible(p))
            .OrderByDescending(p => Depth(p.DeclaringType))
            .Select(p => new MemberAccessor(p, ShortName))
            .Concat(fields.Where(f => IsSupportedType(f.FieldType) && IsVisible(f)).OrderByDescending(f => Depth(f.DeclaringType))
                .Select(f => new MemberAccessor(f, ShortName)));
        return members.DistinctBy(m => m.Name).ToArray();
    }

    private static object ConstantValue(FieldInfo field)
    {
        object value = field.GetRawConstantValue()!;
        return field.FieldType.IsEnum ? LuaValues.EnumInteger(value) : value;
    }

    private static int Depth(Type? type)
    {
        int depth = 0;
        for (; type is not null; type = type.BaseType) depth++;
        return depth;
    }

    private static bool IsVisible(MemberInfo member) => !member.IsDefined(typeof(ScriptHiddenAttribute), true);

    private static bool IsSupported(MethodBase method) =>
        !method.IsGenericMethodDefinition && !method.ContainsGenericParameters &&
        (method.CallingConvention & CallingConventions.VarArgs) == 0 &&
        method.GetParameters().All(p => IsSupportedType(p.ParameterType)) &&
        (method is not MethodInfo info || (!info.ReturnType.IsByRef && IsSupportedType(info.ReturnType)));

    private static bool IsSupportedType(Type type)
    {
        if (type.IsByRef) type = type.GetElementType()!;
        return !type.IsPointer && !type.IsByRefLike && !type.IsFunctionPointer && !type.ContainsGenericParameters && !IsForbidden(type);
    }
}
