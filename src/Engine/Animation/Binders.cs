/*
 * Turns field and method names held as text into delegates on a live component, so playback can
 * write values and raise events without a reflection lookup per use. FieldAccess.Create takes the
 * getter and setter for the target's runtime type and field name from a shared cache, compiling
 * them on a miss, and pairs them with that one target. EventBinder.Bind caches nothing and
 * searches the type's methods on each call, so its result is worth keeping.
 */
using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using Engine.Core;

namespace Engine.Animation;

/// <summary>Get/set of a float (or int/bool) field of one component, compiled once per type and field.</summary>
internal sealed class FieldAccess
{
    /// <summary>
    /// A null entry records a failed lookup, so the type is not searched again, though Create still
    /// warns on each request. The delegates take the target as an argument, so the cache keeps no
    /// component alive.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), (Func<object, float> get, Action<object, float> set)?> _cache = new();
    private readonly object _target;
    private readonly Func<object, float> _get;
    private readonly Action<object, float> _set;

    private FieldAccess(object target, Func<object, float> get, Action<object, float> set) { _target = target; _get = get; _set = set; }

    public float Get() => _get(_target);
    public void Set(float v) => _set(_target, v);

    public static FieldAccess? Create(object target, string field)
    {
        var acc = _cache.GetOrAdd((target.GetType(), field), static key => Compile(key.Item1, key.Item2));
        if (acc == null)
        {
            Log.Warning($"Animation: {target.GetType().Name} has no float field '{field}' for a clip curve.");
            return null;
        }
        return new FieldAccess(target, acc.Value.get, acc.Value.set);
    }

    private static (Func<object, float>, Action<object, float>)? Compile(Type type, string field)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // A field wins over a property of the same name. Private members declared on a base class
        // are not found, since reflection leaves them out of a derived type's lookup.
        MemberInfo? member = type.GetField(field, flags);
        Type? mt = (member as FieldInfo)?.FieldType;
        if (member == null)
        {
            var prop = type.GetProperty(field, flags);
            if (prop is { CanRead: true, CanWrite: true }) { member = prop; mt = prop.PropertyType; }
        }
        if (member == null || (mt != typeof(float) && mt != typeof(int) && mt != typeof(bool))) return null;
        var obj = Expression.Parameter(typeof(object), "o");
        var val = Expression.Parameter(typeof(float), "v");
        var access = Expression.MakeMemberAccess(Expression.Convert(obj, type), member);
        Expression read = mt == typeof(float) ? access
            : mt == typeof(int) ? Expression.Convert(access, typeof(float))
            : Expression.Condition(access, Expression.Constant(1f), Expression.Constant(0f));
        // Rounding comes before the int cast, which alone would cut 2.9 to 2; halves go to the
        // even number, so 2.5 writes 2 and 3.5 writes 4. A bool turns true only above 0.5.
        Expression write = mt == typeof(float) ? val
            : mt == typeof(int) ? Expression.Convert(Expression.Call(typeof(MathF).GetMethod(nameof(MathF.Round), new[] { typeof(float) })!, val), typeof(int))
            : Expression.GreaterThan(val, Expression.Constant(0.5f));
        var get = Expression.Lambda<Func<object, float>>(read, obj).Compile();
        var set = Expression.Lambda<Action<object, float>>(Expression.Assign(access, write), obj, val).Compile();
        return (get, set);
    }
}

/// <summary>Finds an event method by name on a component: no arguments, or one int.</summary>
internal static class EventBinder
{
    public static (Action? plain, Action<int>? withInt) Bind(Component c, string method)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        // Climbing one class at a time reaches private methods of base classes and lets the most
        // derived match win.
        for (var t = c.GetType(); t != null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != method || m.ReturnType != typeof(void) || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                if (ps.Length == 1 && ps[0].ParameterType == typeof(int))
                    return (null, (Action<int>)Delegate.CreateDelegate(typeof(Action<int>), c, m));
                if (ps.Length == 0)
                    return ((Action)Delegate.CreateDelegate(typeof(Action), c, m), null);
            }
        }
        // No match gives two nulls and no warning, so the caller must check both.
        return (null, null);
    }
}
