using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text;
using LatticeDash.App;
using LatticeDash.Platform;

namespace Game.Tests;

/// <summary>
/// Every static that can hold state from one run to the next must be on the world's reset list, so a new
/// one cannot be forgotten: this walks the game's assemblies and names any class whose statics are not.
/// </summary>
public sealed class WorldStateCoverageTests
{
    // Statics that are the same in every world: caches worked out from the code itself, kinds and formats the
    // code registers once, the reset list, and the sound device that the window host opens and closes.
    private static readonly HashSet<Type> SameInEveryWorld =
    [
        typeof(WorldState),
        typeof(AudioFormats),
        typeof(ComponentRegistry),
        typeof(FontMetrics.Approximate),
        typeof(AudioDevice),
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.TemplateMembers")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.HookSet")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.AssetReachability")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.TemplateReader")!,
    ];

    private static readonly Assembly[] GameAssemblies =
    [
        typeof(Engine).Assembly,
        typeof(MyClasses.MyRoutiner).Assembly,
        typeof(LatticeDash.DataManager).Assembly,
        typeof(GameBoot).Assembly,
    ];

    [Fact]
    public void EveryClassWithStateInStaticsIsOnTheResetList()
    {
        var missing = new StringBuilder();
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
        {
            if (IsCompilerMade(type) || SameInEveryWorld.Contains(type)) continue;
            var state = type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(HoldsState).Select(f => f.Name).ToList();
            if (state.Count == 0) continue;
            RunStaticConstructor(type);
            if (!WorldState.Covers(type)) missing.AppendLine($"{type.FullName}: {string.Join(", ", state)}");
        }
        Assert.True(missing.Length == 0,
            "These statics are on no reset list; register a reset with WorldState.Register (the framework's in MyWorldResets):\n" + missing);
    }

    [Fact]
    public void TheScanSeesStateInPlainFieldsPropertiesAndCollections()
    {
        var fields = typeof(Sample).GetFields(BindingFlags.Static | BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.DeclaredOnly);
        Assert.Equal(new[] { "<Count>k__BackingField", "Names", "_last" }, fields.Where(HoldsState).Select(f => f.Name).Order(StringComparer.Ordinal));
    }

    private static class Sample
    {
        public const int LIMIT = 3;
        private static readonly int[] Table = [1, 2];
        private static readonly IReadOnlyDictionary<string, int> Modes = new Dictionary<string, int> { ["a"] = 1 };
        private static readonly string Title = "t";
        private static readonly List<string> Names = new();
        private static string? _last;
        public static int Count { get; set; }
        public static string Describe() => _last = $"{LIMIT}{Table.Length}{Title}{Names.Count}{Modes.Count}";
    }

    // Compiler-made holders (lambda closures, delegate caches, fixed-size data) hold nothing a world owns.
    private static bool IsCompilerMade(Type type)
    {
        for (var t = type; t != null; t = t.DeclaringType)
            if (t.Name.Contains('<') || t.IsDefined(typeof(CompilerGeneratedAttribute))) return true;
        return false;
    }

    // A field holds state when it can be assigned, or when it is a collection or text buffer that can change
    // in place. Read-only tables (arrays), values and immutable objects are fixed at start.
    private static bool HoldsState(FieldInfo field)
    {
        if (field.IsLiteral) return false;
        if (!field.IsInitOnly) return true;
        var type = field.FieldType;
        if (type.IsArray || type == typeof(string)) return false;
        if (type == typeof(StringBuilder) || type == typeof(InputState)) return true;
        if (!typeof(IEnumerable).IsAssignableFrom(type)) return false;
        // A table handed out only through a read-only view cannot change in place.
        if (type.IsInterface && (type.Name.StartsWith("IReadOnly", StringComparison.Ordinal) || type.Name.StartsWith("IEnumerable", StringComparison.Ordinal))) return false;
        return true;
    }

    // Generic classes register each closed form as it is first used: close one over a type that fits.
    private static void RunStaticConstructor(Type type)
    {
        if (!type.IsGenericTypeDefinition)
        {
            RuntimeHelpers.RunClassConstructor(type.TypeHandle);
            return;
        }
        foreach (var argument in new[] { typeof(object), typeof(Camera) })
        {
            try
            {
                RuntimeHelpers.RunClassConstructor(type.MakeGenericType(Enumerable.Repeat(argument, type.GetGenericArguments().Length).ToArray()).TypeHandle);
                return;
            }
            catch (ArgumentException)
            {
                // The argument breaks a constraint; try the next.
            }
        }
    }
}
