using System.Collections;
using System.Reflection;
using System.Reflection.Emit;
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
    // code registers once, the reset list, the sound device that the window host opens and closes, the GL
    // driver a worker loads ahead of the window and the compose table it opens without (the process's own), the
    // X error handler that its press counter puts in and takes out with its connection, and the synthesised
    // music, which is the same for the same score in every world.
    private static readonly HashSet<Type> SameInEveryWorld =
    [
        typeof(WorldState),
        typeof(AudioFormats),
        typeof(ComponentRegistry),
        typeof(FontMetrics.Approximate),
        typeof(AudioDevice),
        typeof(GlDriverHeadStart),
        typeof(ComposeTable),
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.X11ButtonPresses")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.Synth.ScoreCache")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.TemplateMembers")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.HookSet")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.AssetReachability")!,
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.TemplateReader")!,
        // The GL library's entry points: the same for every window the process opens.
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.GlEntryPoints")!,
        // The synthesis's working space outside the managed heap, counted for the process whatever the world.
        typeof(Resources).Assembly.GetType("LatticeDash.Platform.Synth.SampleBuffer")!,
        // Whether the C heap is being trimmed: the process's one allocator.
        typeof(NativeHeap),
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

    // Fields of classes on the list that their reset leaves alone on purpose.
    private static readonly HashSet<string> KeptAcrossWorlds =
    [
        // The asset kinds the code teaches the store once, and the counter of them.
        "LatticeDash.Platform.Resources.Loaders",
        "LatticeDash.Platform.Resources.<KindsVersion>k__BackingField",
        // One lock per cache folder, shared with a download a closed world may still be finishing.
        "LatticeDash.Platform.AssetBundleLoader.FolderGates",
        // Read only while the display it answers for is remembered, which the reset forgets.
        "LatticeDash.Platform.X11Display._opens",
        // A sequence that only moves on: components are compared by their distance in it.
        "LatticeDash.Platform.Engine._registrations",
        // Scratch buffers emptied before each use, and two folding tables built once.
        "MyClasses.MyUtilities.mStringBuilerConvert",
        "MyClasses.MyUtilities.mStringBuilderInput",
        "MyClasses.MyUtilities.mStringBuilderMacroKey",
        "MyClasses.MyUtilities.mVietnameseFolding",
        "MyClasses.MyUtilities.mLatinFolding",
    ];

    /// <summary>A class on the list can still forget one of its statics in its reset (a list of mounted folders
    /// did): every field that holds state must be reached by the reset, or by what the reset calls in its class.</summary>
    [Fact]
    public void EveryStateFieldOfAClassOnTheListIsReachedByItsReset()
    {
        foreach (var type in GameAssemblies.SelectMany(a => a.GetTypes()))
            if (!IsCompilerMade(type) && type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly).Any(HoldsState))
                RunStaticConstructor(type);
        var resets = (IList)typeof(WorldState).GetField("Resets", BindingFlags.Static | BindingFlags.NonPublic)!.GetValue(null)!;
        var missing = new StringBuilder();
        foreach (var entry in resets)
        {
            var (owner, reset) = ((Type, Action))entry;
            foreach (var field in FieldsLeftAlone(owner, reset))
                if (!KeptAcrossWorlds.Contains($"{owner.FullName}.{field}")) missing.AppendLine($"{owner.FullName}.{field}");
        }
        Assert.True(missing.Length == 0, "The world's reset never reaches these statics; reset them too, or say why they are the same in every world:\n" + missing);
    }

    [Fact]
    public void TheFieldScanNamesWhatAResetNeverReaches()
    {
        Assert.Equal(["Forgotten"], FieldsLeftAlone(typeof(HalfReset), HalfReset.ResetState));
    }

    private static class HalfReset
    {
        private static int _count;
        private static readonly List<string> Names = new();
        private static readonly List<string> Forgotten = new();
        internal static void ResetState()
        {
            _count = 0;
            Clear();
        }
        private static void Clear() => Names.Clear();
        public static int Use()
        {
            Names.Add("a");
            Forgotten.Add("b");
            return ++_count;
        }
    }

    // The state fields of the owner that no code reached from the reset reads or writes, following calls into
    // the owner's own methods and compiler-made helpers (lambdas).
    private static List<string> FieldsLeftAlone(Type owner, Action reset)
    {
        var reached = new HashSet<FieldInfo>();
        Walk(reset.Method, owner, reached, new HashSet<MethodBase>());
        var fields = owner.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
        // A reset that is a method of the field's own object (a list's Clear) reaches that field.
        if (reset.Target != null) reached.UnionWith(fields.Where(f => ReferenceEquals(f.GetValue(null), reset.Target)));
        return fields.Where(f => HoldsState(f) && !reached.Contains(f)).Select(f => f.Name).ToList();
    }

    private static readonly Dictionary<short, OpCode> OpCodesByValue = typeof(OpCodes).GetFields(BindingFlags.Public | BindingFlags.Static)
        .Select(f => (OpCode)f.GetValue(null)!).ToDictionary(o => o.Value);

    private static void Walk(MethodBase method, Type owner, HashSet<FieldInfo> reached, HashSet<MethodBase> seen)
    {
        if (!seen.Add(method) || method.GetMethodBody()?.GetILAsByteArray() is not { } il) return;
        var generics = method.DeclaringType is { IsGenericType: true } d ? d.GetGenericArguments() : null;
        for (int i = 0; i < il.Length;)
        {
            short value = il[i] == 0xFE ? unchecked((short)(0xFE00 | il[i + 1])) : il[i];
            var op = OpCodesByValue[value];
            i += op.Size;
            if (op.OperandType == OperandType.InlineField && method.Module.ResolveField(BitConverter.ToInt32(il, i), generics, null) is { } field)
                reached.Add(field);
            else if (op.OperandType == OperandType.InlineMethod && method.Module.ResolveMethod(BitConverter.ToInt32(il, i), generics, null) is { DeclaringType: { } type } callee
                && (type == owner || type.DeclaringType == owner || IsCompilerMade(type)))
                Walk(callee, owner, reached, seen);
            i += op.OperandType switch
            {
                OperandType.InlineNone => 0,
                OperandType.ShortInlineBrTarget or OperandType.ShortInlineI or OperandType.ShortInlineVar => 1,
                OperandType.InlineVar => 2,
                OperandType.InlineI8 or OperandType.InlineR => 8,
                OperandType.InlineSwitch => 4 + 4 * BitConverter.ToInt32(il, i),
                _ => 4,
            };
        }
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
