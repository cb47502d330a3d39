using System.Collections;
using System.Reflection;

namespace LatticeDash.Platform;

/// <summary>A field or property that templates set and instantiation copies.</summary>
internal sealed class TemplateMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public string Name { get; }
    public Type Type { get; }
    /// <summary>A readonly list field: filled in place instead of replaced.</summary>
    public bool FillInPlace { get; }

    public TemplateMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
        FillInPlace = field.IsInitOnly;
    }

    public TemplateMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public object? Get(object owner) => _field != null ? _field.GetValue(owner) : _property!.GetValue(owner);

    /// <summary>Sets the value; throws what the member's setter throws (unwrapped).</summary>
    public void Set(object owner, object? value)
    {
        try
        {
            if (FillInPlace)
            {
                if (_field!.GetValue(owner) is not IList list) throw new InvalidOperationException("the readonly list is null");
                list.Clear();
                if (value is IEnumerable items)
                    foreach (var item in items) list.Add(item);
                return;
            }
            if (_field != null) _field.SetValue(owner, value);
            else _property!.SetValue(owner, value);
        }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            throw e.InnerException;
        }
    }
}

/// <summary>
/// The members of a component or data type that templates may set: public instance fields, public
/// properties with a public getter and setter, and private ones marked [TemplateField]; never members
/// marked [TemplateIgnore], delegates and events, readonly fields (except lists, filled in place), or the
/// members of <see cref="Component"/> itself. Computed once per type.
/// </summary>
internal sealed class TemplateMembers
{
    private static readonly Dictionary<Type, TemplateMembers> Cache = new();
    private readonly Dictionary<string, TemplateMember> _exact = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateMember> _anyCase = new(StringComparer.OrdinalIgnoreCase);

    private TemplateMember[]? _copyable;
    private int _copyableVersion = -1;

    public IReadOnlyList<TemplateMember> All { get; }

    /// <summary>The members whose values a copy takes over, worked out again when a new asset kind is registered.</summary>
    public TemplateMember[] Copyable(Func<Type, bool> canCopy)
    {
        if (_copyable == null || _copyableVersion != Resources.KindsVersion)
        {
            _copyable = All.Where(m => canCopy(m.Type)).ToArray();
            _copyableVersion = Resources.KindsVersion;
        }
        return _copyable;
    }

    private TemplateMembers(List<TemplateMember> members)
    {
        All = members;
        foreach (var m in members)
        {
            _exact.TryAdd(m.Name, m);
            _anyCase.TryAdd(m.Name, m);
        }
    }

    /// <summary>By name as written in a template: exact, else ignoring case ("sprite" finds Sprite).</summary>
    public TemplateMember? Find(string name) =>
        _exact.TryGetValue(name, out var m) ? m : _anyCase.GetValueOrDefault(name);

    public static TemplateMembers For(Type type)
    {
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var members)) Cache[type] = members = new TemplateMembers(Collect(type));
            return members;
        }
    }

    /// <summary>Classes and structs marked [TemplateData] (or [Serializable]) that templates fill field by field.</summary>
    public static bool IsDataType(Type type)
    {
        lock (DataTypes)
        {
            if (!DataTypes.TryGetValue(type, out var isData)) DataTypes[type] = isData = ComputeIsDataType(type);
            return isData;
        }
    }

    private static readonly Dictionary<Type, bool> DataTypes = new();

    private static bool ComputeIsDataType(Type type) =>
        (type.IsDefined(typeof(TemplateDataAttribute), false) || type.IsDefined(typeof(SerializableAttribute), false)) && !type.IsPrimitive && !type.IsEnum && !type.IsArray && type != typeof(string) &&
        !typeof(Delegate).IsAssignableFrom(type) && !(type.Namespace?.StartsWith("System", StringComparison.Ordinal) ?? false) &&
        !typeof(Component).IsAssignableFrom(type) &&
        (type.IsValueType || type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null);

    private const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static List<TemplateMember> Collect(Type type)
    {
        var members = new List<TemplateMember>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The most derived declaration of a name wins; base members follow in their own order.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(object) && t != typeof(ValueType); t = t.BaseType)
        {
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)) || !Accepts(f, f.IsPublic, f.FieldType)) continue;
                if (f.IsInitOnly && !IsFillableList(f.FieldType)) continue;
                if (names.Add(f.Name)) members.Add(new TemplateMember(f));
            }
            foreach (var p in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.GetMethod == null || p.SetMethod == null) continue;
                var isPublic = p.GetMethod.IsPublic && p.SetMethod.IsPublic;
                if (!Accepts(p, isPublic, p.PropertyType)) continue;
                if (names.Add(p.Name)) members.Add(new TemplateMember(p));
            }
        }
        return members;
    }

    private static bool Accepts(MemberInfo member, bool isPublic, Type type) =>
        !member.IsDefined(typeof(TemplateIgnoreAttribute)) && !typeof(Delegate).IsAssignableFrom(type) &&
        (isPublic || member.IsDefined(typeof(TemplateFieldAttribute)));

    private static bool IsFillableList(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);
}
