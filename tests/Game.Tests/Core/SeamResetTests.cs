/*
 * Finds the replaceable static members of each listed class by reflection, so a new seam in such a
 * class is covered without editing the test. The test records the defaults after one world reset,
 * overwrites each seam with a fake, resets again and compares.
 */
using System.Reflection;
using TunnelRun.Engine;

namespace TunnelRun.Game.Tests.Core;

/// <summary>Every seam class goes back to its defaults on a world reset, so no fake leaks into the next test or run.</summary>
public sealed class SeamResetTests
{
    public static TheoryData<Type> SeamClasses => new()
    {
        typeof(GameUiServices),
    };

    /// <summary>Public static members a caller can replace: settable auto-properties and writable fields (not pass-throughs to storage).</summary>
    static List<(string name, Type type, Func<object?> get, Action<object?> set)> Seams(Type seamClass)
    {
        var list = new List<(string, Type, Func<object?>, Action<object?>)>();
        // A property counts only if it has the hidden field of an auto-property; one with
        // hand-written accessors lacks that field and is skipped.
        foreach (var p in seamClass.GetProperties(BindingFlags.Public | BindingFlags.Static))
            if (p.SetMethod is { IsPublic: true } && seamClass.GetField($"<{p.Name}>k__BackingField", BindingFlags.NonPublic | BindingFlags.Static) is not null)
                list.Add((p.Name, p.PropertyType, () => p.GetValue(null), v => p.SetValue(null, v)));
        foreach (var f in seamClass.GetFields(BindingFlags.Public | BindingFlags.Static))
            if (!f.IsInitOnly && !f.IsLiteral) list.Add((f.Name, f.FieldType, () => f.GetValue(null), v => f.SetValue(null, v)));
        return list;
    }

    /// <summary>
    /// A bool is inverted so that it differs from its default. Value types without a case throw, so
    /// a seam of such a type needs a case added here.
    /// </summary>
    static object? Fake(Type type, object? current) => type switch
    {
        _ when type == typeof(bool) => !(bool)current!,
        _ when type == typeof(int) => 12345,
        _ when type == typeof(float) => 12345f,
        _ when type == typeof(string) => "fake",
        _ when type.IsValueType => throw new InvalidOperationException("no fake for " + type),
        _ => null,
    };

    [Theory]
    [MemberData(nameof(SeamClasses))]
    public void A_world_reset_puts_every_seam_back_to_its_default(Type seamClass)
    {
        // Clears what earlier tests left behind, so the values recorded next really are the
        // defaults.
        World.Reset();
        var seams = Seams(seamClass);
        Assert.NotEmpty(seams);
        var defaults = seams.Select(s => s.get()).ToList();
        foreach (var s in seams) s.set(Fake(s.type, s.get()));

        World.Reset();

        for (int i = 0; i < seams.Count; i++)
        {
            var (name, type, get, _) = seams[i];
            var now = get();
            if (defaults[i] is null) { Assert.True(now is null, $"{seamClass.Name}.{name} kept its fake"); continue; }
            Assert.True(now is not null, $"{seamClass.Name}.{name} is not back to its default");
            // Other reference types are compared by type only, since a reset may build a new
            // instance.
            if (type.IsValueType || type == typeof(string)) Assert.Equal(defaults[i], now);
            else Assert.Equal(defaults[i]!.GetType(), now!.GetType());
        }
    }
}
