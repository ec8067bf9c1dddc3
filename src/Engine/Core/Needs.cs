using System.Collections.Concurrent;
using System.Reflection;

namespace PlushWorks.Engine;

/// <summary>
/// Marks a component's field as a service it needs from its world: the field is filled from the world of the
/// component's object when the component joins it (added to a live object, or its template copy instantiated),
/// before its Awake. <c>[Needs] private AudioSystem _audio = null!;</c> says at the declaration what the component
/// uses; the services are those a world offers (<see cref="Runtime.GetService"/>), or with <see cref="PerWorld"/>
/// the world's own instance of a state class (<see cref="Runtime.Service{T}"/>).
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NeedsAttribute : Attribute
{
    /// <summary>A world without the service leaves the field null instead of refusing the component.</summary>
    public bool Optional { get; init; }

    /// <summary>The world's instance of the field's class (made on its first use, gone with the world) instead of an offered service.</summary>
    public bool PerWorld { get; init; }
}

/// <summary>A component declares a service its world does not offer; the message names the component type and field.</summary>
public sealed class MissingServiceException : InvalidOperationException
{
    public MissingServiceException(Type component, string field, Type service)
        : base($"{component.Name}.{field} needs a {service.Name}, which this world does not offer; the component was not added.")
    {
        Component = component;
        Field = field;
        Service = service;
    }

    public Type Component { get; }
    public string Field { get; }
    public Type Service { get; }
}

/// <summary>Fills the <see cref="NeedsAttribute"/> fields of components; each type's fields are looked up once.</summary>
internal static class Needs
{
    private readonly record struct Need(FieldInfo Field, bool Optional, Func<Runtime, object>? PerWorld);

    private static readonly ConcurrentDictionary<Type, Need[]> _fields = new();

    public static void Fill(Component c, Runtime world)
    {
        var needs = FieldsOf(c.GetType());
        for (int i = 0; i < needs.Length; i++)
        {
            var (field, optional, perWorld) = needs[i];
            var service = perWorld is not null ? perWorld(world) : world.GetService(field.FieldType);
            if (service is null && !optional) throw new MissingServiceException(c.GetType(), field.Name, field.FieldType);
            field.SetValue(c, service);
        }
    }

    private static Need[] FieldsOf(Type t)
    {
        if (_fields.TryGetValue(t, out var found)) return found;
        var list = new List<Need>();
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            foreach (var f in x.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.GetCustomAttribute<NeedsAttribute>() is not { } a) continue;
                if (f.IsInitOnly) throw new InvalidOperationException($"{t.Name}.{f.Name} is read-only: a [Needs] field is filled as the component joins its world.");
                list.Add(new Need(f, a.Optional, a.PerWorld ? PerWorldOf(t, f) : null));
            }
        return _fields.GetOrAdd(t, list.ToArray());
    }

    private static Func<Runtime, object> PerWorldOf(Type component, FieldInfo f)
    {
        var type = f.FieldType;
        if (!type.IsClass || type.GetConstructor(Type.EmptyTypes) is null)
            throw new InvalidOperationException($"{component.Name}.{f.Name}: a per-world {type.Name} needs to be a class with a parameterless constructor.");
        return typeof(Needs).GetMethod(nameof(StateOf), BindingFlags.Static | BindingFlags.NonPublic)!.MakeGenericMethod(type).CreateDelegate<Func<Runtime, object>>();
    }

    private static object StateOf<T>(Runtime world) where T : class, new() => world.Service<T>();
}
