using System.Reflection;
using Unbroken.Engine;

namespace Unbroken.Engine.Tests;

/// <summary>
/// Copies of templates point their references with hand-written <see cref="Component.OnCloned"/> hooks. These tests
/// hold every component type of the engine and the game to the copy rule, so a field added without its line in the
/// hook is caught: a field naming an object or component of the template names its counterpart in the copy, one
/// naming anything outside stays, and lists and dictionaries are the copy's own, their items mapped the same way.
/// </summary>
public class TemplateCopyTests
{
    private static readonly Assembly[] Assemblies = [typeof(Component).Assembly, typeof(Unbroken.Game.GameData).Assembly];

    private static readonly Type[] AllComponents = Assemblies.SelectMany(a => a.GetTypes())
        .Where(t => typeof(Component).IsAssignableFrom(t) && t != typeof(Component)).ToArray();

    private static readonly Type[] Concrete = AllComponents.Where(t => !t.IsAbstract && !t.ContainsGenericParameters).OrderBy(t => t.FullName).ToArray();

    /// <summary>The fields the copy rule is about: declared below <see cref="Component"/>, of an object, a component, a list or a dictionary.</summary>
    private static IEnumerable<FieldInfo> CopiedFields(Type type)
    {
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (IsReference(f.FieldType) || IsCollection(f.FieldType)) yield return f;
    }

    private static bool IsReference(Type t) => typeof(GameObject).IsAssignableFrom(t) || typeof(Component).IsAssignableFrom(t);

    private static bool IsCollection(Type t) =>
        t.IsGenericType && (t.GetGenericTypeDefinition() == typeof(List<>) || t.GetGenericTypeDefinition() == typeof(Dictionary<,>));

    /// <summary>A component made as a layout would, on an object that is not active, so none of its own steps run.</summary>
    private static Component Make(Type type, GameObject on)
    {
        if (type.IsAbstract) type = Concrete.First(type.IsAssignableFrom);
        var c = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        on.Attach(c);
        return c;
    }

    /// <summary>A value of that type living on <paramref name="holder"/>: an object below it or a component on one.</summary>
    private static object? Sample(Type type, GameObject holder, string name)
    {
        if (typeof(GameObject).IsAssignableFrom(type)) return new GameObject(name, holder);
        if (typeof(Component).IsAssignableFrom(type)) return Make(type, new GameObject(name, holder));
        if (type == typeof(string)) return name;
        return type.IsValueType ? Activator.CreateInstance(type) : null;
    }

    /// <summary>Fills every copied field with values living on <paramref name="holder"/>; collections get one item.</summary>
    private static Dictionary<FieldInfo, object?> Fill(Component c, GameObject holder)
    {
        var values = new Dictionary<FieldInfo, object?>();
        foreach (var f in CopiedFields(c.GetType()))
        {
            var name = f.DeclaringType!.Name + "." + f.Name;
            object? v;
            if (!IsCollection(f.FieldType)) v = Sample(f.FieldType, holder, name);
            else
            {
                var args = f.FieldType.GetGenericArguments();
                v = Activator.CreateInstance(f.FieldType)!;
                if (args.Length == 1) ((System.Collections.IList)v).Add(Sample(args[0], holder, name));
                else if (Sample(args[0], holder, name + ".key") is { } key)
                    ((System.Collections.IDictionary)v)[key] = Sample(args[1], holder, name);
            }
            f.SetValue(c, v);
            values[f] = v;
        }
        return values;
    }

    private static bool Below(object? value, GameObject root) => value switch
    {
        GameObject g => Ancestors(g).Any(o => ReferenceEquals(o, root)),
        Component c => Ancestors(c.gameObject).Any(o => ReferenceEquals(o, root)),
        _ => false,
    };

    private static IEnumerable<GameObject> Ancestors(GameObject g)
    {
        for (var o = g; o is not null; o = o.parentObject) yield return o;
    }

    private static IEnumerable<object?> Items(object collection) => collection is System.Collections.IDictionary d
        ? d.Values.Cast<object?>()
        : ((System.Collections.IEnumerable)collection).Cast<object?>();

    [Fact]
    public void Every_component_type_points_its_copy_at_the_copys_own_parts_and_owns_its_lists()
    {
        using var t = new TestWorld();
        Assert.NotEmpty(Concrete);
        var faults = new List<string>();
        foreach (var type in Concrete)
        {
            var template = new GameObject("tpl");
            template.SetActive(false);
            var original = Make(type, template);
            var values = Fill(original, template);

            var copyRoot = Engine.Object.Instantiate(template);
            var copy = copyRoot.Components[0];
            Assert.IsType(type, copy);
            foreach (var (f, was) in values)
            {
                var field = $"{type.Name}.{f.Name}";
                var now = f.GetValue(copy);
                if (!IsCollection(f.FieldType))
                {
                    if (Below(now, template)) faults.Add($"{field} still points into the template");
                    else if (!Below(now, copyRoot)) faults.Add($"{field} lost its reference to the copy's part ({now?.ToString() ?? "null"})");
                    continue;
                }
                if (now is null) faults.Add($"{field} is null in the copy");
                else if (ReferenceEquals(now, was)) faults.Add($"{field} is the template's own collection");
                else if (Items(now).Any(i => Below(i, template))) faults.Add($"{field} holds items of the template");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_component_type_keeps_references_to_objects_outside_the_template()
    {
        using var t = new TestWorld();
        var outside = new GameObject("outside");
        outside.SetActive(false);
        var faults = new List<string>();
        foreach (var type in Concrete)
        {
            var template = new GameObject("tpl");
            template.SetActive(false);
            var original = Make(type, template);
            var values = Fill(original, outside);
            var copy = Engine.Object.Instantiate(template).Components[0];
            foreach (var (f, was) in values)
            {
                var now = f.GetValue(copy);
                if (!IsCollection(f.FieldType) && !ReferenceEquals(now, was)) faults.Add($"{type.Name}.{f.Name} no longer names the object outside");
                if (IsCollection(f.FieldType) && now is not null && Items(now).Any(i => i is GameObject or Component && !Below(i, outside)))
                    faults.Add($"{type.Name}.{f.Name} changed an item that lies outside");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The lifecycle tells a type without an Update of its own by its first call reaching the inherited one, so an
    /// override that called it would drop its component from the frame.
    /// </summary>
    [Fact]
    public void No_component_type_calls_the_inherited_Update()
    {
        var inherited = typeof(Component).GetMethod(nameof(Component.Update), Type.EmptyTypes)!;
        var callers = new List<string>();
        foreach (var type in AllComponents)
            foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var il = m.GetMethodBody()?.GetILAsByteArray();
                if (il is null) continue;
                for (int i = 0; i + 4 < il.Length; i++)
                {
                    if (il[i] != 0x28) continue; // call (not callvirt): how a base call is made
                    MethodBase? target;
                    try
                    {
                        target = m.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1),
                            type.IsGenericType ? type.GetGenericArguments() : null, m.IsGenericMethod ? m.GetGenericArguments() : null);
                    }
                    catch (Exception e) when (e is ArgumentException or BadImageFormatException) { continue; }
                    if (target is MethodInfo mi && mi.DeclaringType == typeof(Component) && mi.Name == inherited.Name && mi.GetParameters().Length == 0)
                        callers.Add($"{type.Name}.{m.Name}");
                }
            }
        Assert.True(callers.Count == 0, "calls base.Update(): " + string.Join(", ", callers));
    }
}
