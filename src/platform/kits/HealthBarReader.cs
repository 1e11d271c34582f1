using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace SirenCity.Platform.Kits;

/// <summary>
/// Reads the integer a <see cref="HealthBar"/> is bound to, by the field's name, as the kit does each draw.
/// A name that finds no integer field (or property) reads 0; a value at or below 0 is written back as 0,
/// so a target knocked below zero shows, and keeps, an empty bar. The accessors are compiled once per
/// type and name, so reading every frame neither reflects nor boxes.
/// </summary>
public static class HealthBarReader
{
    private sealed record Accessor(Func<object, int> Get, Action<object, int>? Set);

    private static readonly ConcurrentDictionary<(Type, string), Accessor?> Cache = new();

    public static int Read(HealthBar bar) => Read(bar.Source, bar.FieldName);

    public static int Read(object? source, string? name)
    {
        if (source is null || string.IsNullOrEmpty(name)) return 0;
        var acc = Cache.GetOrAdd((source.GetType(), name), static key => Build(key.Item1, key.Item2));
        if (acc is null) return 0;
        int v = acc.Get(source);
        if (v < 0) acc.Set?.Invoke(source, 0);
        return Math.Max(v, 0);
    }

    /// <summary>The bar's fill, 0 to 1.</summary>
    public static float Fraction(HealthBar bar) => bar.MaxValue <= 0 ? 0f : Math.Clamp((float)Read(bar) / bar.MaxValue, 0f, 1f);

    private static Accessor? Build(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        var obj = Expression.Parameter(typeof(object), "o");
        var value = Expression.Parameter(typeof(int), "v");
        MemberExpression? member = null;
        bool writable = false;
        for (var t = type; t is not null && member is null; t = t.BaseType)
        {
            var f = t.GetField(name, flags | BindingFlags.DeclaredOnly);
            if (f is not null && f.FieldType == typeof(int))
            {
                member = Expression.Field(Expression.Convert(obj, t), f);
                writable = !f.IsInitOnly && !f.IsLiteral;
                break;
            }
            var p = t.GetProperty(name, flags | BindingFlags.DeclaredOnly);
            if (p is not null && p.PropertyType == typeof(int) && p.GetMethod is not null && p.GetIndexParameters().Length == 0)
            {
                member = Expression.Property(Expression.Convert(obj, t), p);
                writable = p.SetMethod is not null;
            }
        }
        if (member is null) return null;
        var get = Expression.Lambda<Func<object, int>>(member, obj).Compile();
        var set = writable ? Expression.Lambda<Action<object, int>>(Expression.Assign(member, value), obj, value).Compile() : null;
        return new Accessor(get, set);
    }
}
