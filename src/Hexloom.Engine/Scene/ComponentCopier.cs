/*
 * Copies component state by reflection in two separate steps: CreateFresh makes an instance of a
 * type, and Copy then fills an instance from a source, field by field. Copy asks PlanOf which
 * fields take part and how each is treated; Classify decides that from the declared field type
 * alone, and the plan is kept per type. Remap swaps references through the map the caller passes
 * in. The two static caches are shared between threads, so each is read and filled under its own
 * lock.
 */
using System.Collections;
using System.Reflection;

namespace Hexloom.Engine;

/// <summary>
/// Copies a component's values into a fresh instance of the same type, the way an editor copies serialized
/// fields: value fields and shared assets are copied; references to objects and components inside the
/// copied hierarchy are remapped to their copies; arrays and lists are copied, not shared; events, delegates
/// and fields marked [RuntimeOnly] keep the fresh instance's own values.
/// </summary>
internal static class ComponentCopier
{
    private enum FieldKind { Plain, SceneRef, SceneRefArray, Array, SceneRefList, List }

    private sealed record FieldPlan(FieldInfo Field, FieldKind Kind);

    private static readonly Dictionary<Type, FieldPlan[]> Plans = new();
    private static readonly Dictionary<Type, Func<Component>> Factories = new();

    public static Component CreateFresh(Type type)
    {
        Func<Component>? factory;
        lock (Factories)
        {
            if (!Factories.TryGetValue(type, out factory))
            {
                // Non-public constructors count too. A type without a parameterless one throws
                // before anything is cached, so a later attempt throws again.
                var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                    ?? throw new InvalidOperationException($"{type.Name} needs a parameterless constructor to be copied.");
                factory = () => (Component)ctor.Invoke(null);
                Factories[type] = factory;
            }
        }
        // Called outside the lock, so a slow constructor does not hold up other threads.
        return factory();
    }

    public static void Copy(Component source, Component target, IReadOnlyDictionary<object, object>? map)
    {
        foreach (var plan in PlanOf(source.GetType()))
        {
            var f = plan.Field;
            var value = f.GetValue(source);
            switch (plan.Kind)
            {
                case FieldKind.Plain:
                    // A struct is copied by value here, while a reference to an object of another
                    // class ends up shared with the source.
                    f.SetValue(target, value);
                    break;
                case FieldKind.SceneRef:
                    f.SetValue(target, Remap(value, map));
                    break;
                case FieldKind.SceneRefArray:
                case FieldKind.Array:
                    if (value is Array arr)
                    {
                        // Clone is shallow, so the elements start out the same as the source's;
                        // without a map that is already the result.
                        var copy = (Array)arr.Clone();
                        if (plan.Kind == FieldKind.SceneRefArray && map != null)
                            for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map), i);
                        f.SetValue(target, copy);
                    }
                    else f.SetValue(target, null);
                    break;
                case FieldKind.SceneRefList:
                case FieldKind.List:
                    if (value is IList list)
                    {
                        var copy = (IList)Activator.CreateInstance(f.FieldType.IsInterface ? value.GetType() : f.FieldType)!;
                        foreach (var item in list) copy.Add(plan.Kind == FieldKind.SceneRefList ? Remap(item, map) : item);
                        f.SetValue(target, copy);
                    }
                    else f.SetValue(target, null);
                    break;
            }
        }
    }

    private static object? Remap(object? value, IReadOnlyDictionary<object, object>? map)
    {
        // Null leaves early because a dictionary lookup throws on a null key. A reference missing
        // from the map, such as one to an object outside the copied hierarchy, is kept as it is.
        if (value == null || map == null) return value;
        return map.TryGetValue(value, out var mapped) ? mapped : value;
    }

    private static FieldPlan[] PlanOf(Type type)
    {
        lock (Plans)
        {
            if (Plans.TryGetValue(type, out var plan)) return plan;
            var list = new List<FieldPlan>();
            // Reflection does not return the private fields of a base class, so the levels are
            // walked one by one, and DeclaredOnly keeps a field from being listed twice. The walk
            // stops before Component, whose own fields keep the target's values.
            for (var t = type; t != null && t != typeof(Component) && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (f.IsDefined(typeof(RuntimeOnlyAttribute), false)) continue;
                    if (typeof(Delegate).IsAssignableFrom(f.FieldType)) continue;
                    if (t.GetEvent(f.Name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) != null) continue;
                    // The backing field of an auto-property is a private instance field and lands
                    // here too; to exclude it, the attribute has to be put on the property with
                    // the field: target.
                    list.Add(new FieldPlan(f, Classify(f.FieldType)));
                }
            }
            plan = list.ToArray();
            Plans[type] = plan;
            return plan;
        }
    }

    private static bool IsSceneRef(Type t) => typeof(Component).IsAssignableFrom(t) || t == typeof(SceneObject);

    private static FieldKind Classify(Type t)
    {
        // A field declared as object may hold a scene reference, so it goes through the map as
        // well; a value not found there passes unchanged.
        if (IsSceneRef(t) || t == typeof(object)) return FieldKind.SceneRef;
        if (t.IsArray) return IsSceneRef(t.GetElementType()!) ? FieldKind.SceneRefArray : FieldKind.Array;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return IsSceneRef(t.GetGenericArguments()[0]) ? FieldKind.SceneRefList : FieldKind.List;
        return FieldKind.Plain;
    }
}

/// <summary>
/// Marks a component field as run-time state: copies made from templates or of cut objects keep the fresh
/// instance's own value instead of the source's.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class RuntimeOnlyAttribute : Attribute { }
