/*
 * Finds by reflection the static fields of the engine and game assemblies that can change, plants
 * a different value in those not kept on purpose, runs the resets and reports the fields that did
 * not come back. A text for each field, taken after a first reset, is compared with its text after
 * the second, and planted objects are also checked by identity. DifferentFrom picks the planted
 * value by type and calls itself for nullables, struct fields and, through AddTo, collection
 * items. A type it has no rule for ends in an exception that names it, so a new kind of static may
 * need a branch there.
 */
using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Ombrix.Engine;

namespace Ombrix.Game.Tests;

/// <summary>
/// Every mutable static of the engine and the game is put back by the resets the test hosts run, or is named
/// below as deliberately kept for the whole process. A new static that neither covers fails here rather than
/// as a test that passes alone and fails after another one.
/// </summary>
public class StaticsResetTests
{
    /// <summary>Statics that outlive a reset on purpose, each with why that is safe.</summary>
    private static readonly Dictionary<string, string> KeptForTheProcess = new()
    {
        ["Ombrix.Engine.Camera._version"] =
            "only compared for a change; counting back could let a stale main-camera lookup match",
        ["Ombrix.Engine.Scene.RootsVersion"] =
            "only compared for a change; counting back could let a stale list of roots match",
        ["Ombrix.Engine.PlayerNotices.Version"] =
            "only compared for a change, and a reset raises it so that banners redraw",
        ["Ombrix.Engine.BackgroundLoads._ended"] = "a running count that tests read as a difference",
        ["Ombrix.Engine.Resources._foldersListed"] = "a running count that tests read as a difference",
        ["Ombrix.Engine.Resources._decodedOnThisThread"] = "a running count per thread that tests read as a difference",
        ["Ombrix.Engine.BackgroundWorker._shared"] =
            "the one worker thread of the process; it holds no state once its queue is drained",
        ["Ombrix.Engine.BackgroundLoads.Pending"] =
            "loads still running; each leaves when it ends, and a host waiting for loads must still see them",
        ["Ombrix.Engine.Resources.Turn"] =
            "pictures queued to decode in turn; each leaves when decoded, and whoever waits for one must still get it",
        ["Ombrix.Engine.Resources._turnRunning"] = "whether the queue's thread runs; it clears itself once the queue is drained",
        ["Ombrix.Engine.GlyphSet.Members"] = "the characters the fonts are built with: a table made once",
        ["Ombrix.Engine.RichText.NamedColors"] = "the colour names markup may use: a table made once",
        ["Ombrix.Engine.UpdateHook.Overridden"] = "which component types override an update: fixed by their code",
        ["Ombrix.Engine.UIRaycaster.Running"] = "keyed weakly by world, so a world's canvases go with it",
    };

    /// <summary>
    /// Order carries this test: reset, describe, dirty, reset, describe again. ToList and
    /// ToDictionary run each pass to its end, so no field is dirtied before the baselines of all of
    /// them are taken.
    /// </summary>
    [Fact]
    public void EveryMutableStaticIsResetOrKeptOnPurpose()
    {
        // Earlier tests in the process may have left values behind, so the baseline has to be what
        // a reset gives, not what happens to be there.
        ResetAll();
        var statics = MutableStatics().Where(f => !KeptForTheProcess.ContainsKey(Name(f))).ToList();
        var before = statics.ToDictionary(f => f, f => Describe(f.GetValue(null)));
        var dirty = statics.ToDictionary(f => f, Dirty);

        ResetAll();

        // Describe tells most objects only by type, so a planted object of the same type would
        // read like the baseline; the identity check catches it. It also means that a writable
        // static must be assigned anew: emptying the planted collection in place still counts as
        // missed. Value types are left out of that check because GetValue boxes a new copy on each
        // read.
        var missed = statics
            .Where(f => Describe(f.GetValue(null)) != before[f]
                || (dirty[f] is { } value && !value.GetType().IsValueType && ReferenceEquals(f.GetValue(null), value)))
            .Select(f => $"{Name(f)}: {before[f]} before, {Describe(f.GetValue(null))} after the reset")
            .ToList();
        Assert.True(missed.Count == 0, "Not put back by the resets:\n" + string.Join("\n", missed));
    }

    /// <summary>
    /// Guards the table against stale keys: a static that was renamed, removed or made constant is
    /// no longer among the mutable ones, and its entry fails here.
    /// </summary>
    [Fact]
    public void EveryStaticKeptOnPurposeStillExists()
    {
        var names = MutableStatics().Select(Name).ToHashSet();
        Assert.All(KeptForTheProcess.Keys, k => Assert.Contains(k, names));
    }

    /// <summary>
    /// Same order as in GameTestHost.Create: the engine's statics first, then the game's.
    /// </summary>
    private static void ResetAll()
    {
        EngineStatics.ResetAll();
        GameStatics.ResetForTests();
    }

    /// <summary>
    /// An auto-property's field is called &lt;Version&gt;k__BackingField; cutting out the part
    /// between the angle brackets gives "Version", so the table can use the property's own name.
    /// </summary>
    private static string Name(FieldInfo f)
    {
        var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        return $"{f.DeclaringType!.FullName}.{name}";
    }

    /// <summary>
    /// Static fields that can change: those not readonly (auto-properties and events keep theirs in such a
    /// field), and readonly ones that hold a collection. Fixed arrays are tables; the compiler's cached
    /// lambdas hold nothing.
    /// </summary>
    private static IEnumerable<FieldInfo> MutableStatics() =>
        new[] { typeof(EngineStatics).Assembly, typeof(GameStatics).Assembly }
            .SelectMany(a => a.GetTypes())
            .Where(t => !t.IsDefined(typeof(CompilerGeneratedAttribute)) && !t.ContainsGenericParameters)
            .SelectMany(t => t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic
                | BindingFlags.DeclaredOnly))
            .Where(f => !f.IsLiteral && (!f.IsInitOnly || IsCollection(f.FieldType)));

    /// <summary>
    /// Decides which readonly statics count as mutable, and which types DifferentFrom fills with an
    /// item. A Dictionary passes; an array, a string, a field typed as an interface and a type
    /// named ReadOnly... do not. As &amp;&amp; binds tighter than ||, the weak table clause stands
    /// on its own.
    /// </summary>
    private static bool IsCollection(Type type) =>
        !type.IsArray && type != typeof(string) && typeof(IEnumerable).IsAssignableFrom(type)
        && !type.IsInterface && !type.Name.StartsWith("ReadOnly", StringComparison.Ordinal)
        || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ConditionalWeakTable<,>);

    /// <summary>What a reset must bring back: values by value, collections by contents, objects by type.</summary>
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => $"\"{s}\"",
        Delegate d => $"{d.GetInvocationList().Length} handler(s)",
        IEnumerable items when value is not ITuple => Contents(items.Cast<object?>().ToList()),
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum || value is ITuple || value is decimal =>
            value.ToString()!,
        _ => value.GetType().Name,
    };

    /// <summary>
    /// Five items read as "5 item(s) [a, b, c, d, ...]". The count comes first so that one item
    /// added past the fourth still changes the text.
    /// </summary>
    private static string Contents(List<object?> items) =>
        $"{items.Count} item(s) [{string.Join(", ", items.Take(4).Select(Describe))}"
        + $"{(items.Count > 4 ? ", ..." : "")}]";

    /// <summary>Gives the static a value a reset has to undo, and returns it (null when changed in place).</summary>
    private static object? Dirty(FieldInfo f)
    {
        var current = f.GetValue(null);
        // MutableStatics lets a readonly field through only if it holds a collection, so the field
        // keeps its instance and gets one more item. Returning null skips the identity check,
        // since the same instance is expected after the reset.
        if (f.IsInitOnly)
        {
            AddTo(current!);
            return null;
        }
        var value = DifferentFrom(f.FieldType, current);
        f.SetValue(null, value);
        return value;
    }

    private static void AddTo(object collection)
    {
        var type = collection.GetType();
        var args = type.GetGenericArguments();
        // Covers dictionaries, sets, lists and queues by the method that takes exactly their type
        // arguments. A collection with none of these methods stops the test with its type named.
        var add = type.GetMethod("TryAdd", args) ?? type.GetMethod("Add", args) ?? type.GetMethod("Enqueue", args)
            ?? throw new InvalidOperationException($"No way to add to {type}.");
        // A key (or the item) that was not there; a dictionary's value may be empty.
        var item = args.Select((a, i) =>
            i == 0 ? DifferentFrom(a, null) : a.IsValueType ? Activator.CreateInstance(a) : null);
        // For a Dictionary<string, int> this calls TryAdd("~changed", 0), for a HashSet<int>
        // Add(7).
        add.Invoke(collection, item.ToArray());
    }

    /// <summary>
    /// Branches run from special to general, and the order matters: a nullable, a bool or a decimal
    /// would otherwise land in a broader branch further down.
    /// </summary>
    private static object? DifferentFrom(Type type, object? current)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        // A null int? becomes 7, and one that holds a number becomes null.
        if (underlying != null) return current == null ? DifferentFrom(underlying, null) : null;
        // Has to come before the primitive branch: there true would turn into 1 + 7 = 8, which
        // converts back to true.
        if (type == typeof(bool)) return !(bool)(current ?? false);
        if (type == typeof(string)) return current + "~changed";
        if (type.IsEnum)
        {
            var values = Enum.GetValues(type).Cast<object>();
            // The first member unlike the current value; an enum with no other member gets a
            // number it does not define, which Enum.ToObject accepts.
            return values.FirstOrDefault(v => !v.Equals(current)) ?? Enum.ToObject(type, 77);
        }
        // An int of 3 becomes 10. Convert checks the range, so a byte of 250 would throw instead
        // of wrapping round.
        if (type.IsPrimitive || type == typeof(decimal))
            return Convert.ChangeType(Convert.ToDouble(current ?? 0) + 7, type);
        // One handler more than before, which is what Describe counts; on a null field the no-op
        // is the only one.
        if (typeof(Delegate).IsAssignableFrom(type)) return Delegate.Combine((Delegate?)current, NoOp(type));
        if (type.IsValueType)
        {
            // The box is a copy of the static, so changing its fields leaves the static alone
            // until Dirty writes the box back.
            var boxed = current ?? Activator.CreateInstance(type)!;
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                field.SetValue(boxed, DifferentFrom(field.FieldType, field.GetValue(boxed)));
            return boxed;
        }
        // Four elements become five, and a null array becomes one of length 1, because the sum
        // with a null length is null and falls to the right of ??.
        if (type.IsArray) return Array.CreateInstance(type.GetElementType()!, ((Array?)current)?.Length + 1 ?? 1);
        if (type == typeof(Random)) return new Random(7);
        // Describe gives only the class of the Type object here, so it is the identity check that
        // notices this value.
        if (type == typeof(Type)) return typeof(ChangedClock);
        if (IsCollection(type) && type.GetConstructor(Type.EmptyTypes) != null)
        {
            var collection = Activator.CreateInstance(type)!;
            AddTo(collection);
            return collection;
        }
        if (type == typeof(TimeZoneInfo))
            return TimeZoneInfo.CreateCustomTimeZone("Changed", TimeSpan.FromHours(3), "", "");
        if (type == typeof(TimeProvider)) return new ChangedClock();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Task<>))
        {
            // A load that has ended: a reset may wait for it.
            var result = type.GetGenericArguments()[0];
            return typeof(Task).GetMethod(nameof(Task.FromResult))!.MakeGenericMethod(result)
                .Invoke(null, [result.IsValueType ? Activator.CreateInstance(result) : null]);
        }
        // A real open file, so that a reset can close it like the one it replaces; closing it also
        // deletes it.
        if (type == typeof(FileStream))
            return new FileStream(Path.GetTempFileName(), FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1,
                FileOptions.DeleteOnClose);
        // The game's own objects are made blank: never constructed, so never finalized either.
        var concrete = Concrete(current?.GetType() ?? type);
        // Blank objects are made only for types of the two assemblies. A library type must get its
        // own branch above, and the exception keeps it from being passed over in silence.
        if (concrete.Assembly != typeof(EngineStatics).Assembly && concrete.Assembly != typeof(GameStatics).Assembly)
            throw new InvalidOperationException($"No changed value for {type}: add one here.");
        // No constructor or field initializer runs, so a reset that calls into the planted object
        // meets zeros and nulls.
        var blank = RuntimeHelpers.GetUninitializedObject(concrete);
        GC.SuppressFinalize(blank);
        return blank;
    }

    /// <summary>
    /// Overrides nothing, so code that asks it for the time still gets the system's; only its type
    /// and identity tell it apart.
    /// </summary>
    private sealed class ChangedClock : TimeProvider;

    /// <summary>
    /// An existing value's runtime type is already concrete, so the search serves statics that are
    /// null and declared as an abstract class or interface. First throws if neither assembly
    /// implements the type.
    /// </summary>
    private static Type Concrete(Type type)
    {
        if (!type.IsAbstract && !type.IsInterface) return type;
        return new[] { typeof(EngineStatics).Assembly, typeof(GameStatics).Assembly }
            .SelectMany(a => a.GetTypes())
            .First(t => !t.IsAbstract && !t.IsInterface && !t.ContainsGenericParameters && type.IsAssignableFrom(t));
    }

    /// <summary>
    /// Compiles a lambda for whatever signature the delegate has; it ignores its arguments and
    /// returns the default, nothing for void and 0 for a Func&lt;int&gt;.
    /// </summary>
    private static Delegate NoOp(Type type)
    {
        var invoke = type.GetMethod("Invoke")!;
        var parameters = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
        return Expression.Lambda(type, Expression.Default(invoke.ReturnType), parameters).Compile();
    }
}
