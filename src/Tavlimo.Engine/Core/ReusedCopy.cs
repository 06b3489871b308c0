using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using System.Reflection.Emit;

namespace Tavlimo.Engine;

/// <summary>
/// A copy of a reusable template as its build left it: each object's name, tag and flags, its children and
/// components, and a shallow copy of each component and transform. A copy let go at the end of a frame is put
/// back to this when the template is copied again, so that it starts as a fresh copy would.
/// </summary>
/// <remarks>
/// Only plain fields are put back; the objects they refer to are not copied. A component that keeps its state in
/// a collection of its own (a list, a dictionary, an array) therefore makes its template's copies unreusable:
/// they are built afresh every time, as before.
/// </remarks>
internal sealed class ReusedCopy
{
    private readonly SceneObject[] _objects;
    private readonly string[] _names, _tags;
    private readonly bool[] _active, _survives;
    private readonly SceneObject[][] _children;
    private readonly Component[][] _components;
    private readonly Transform[] _transforms;
    private readonly Component[] _added;
    private readonly Component[] _pristine;

    private ReusedCopy(Template template, bool isWidget, SceneObject[] objects, Component[] added)
    {
        Template = template;
        IsWidget = isWidget;
        _objects = objects;
        int n = objects.Length;
        _names = new string[n];
        _tags = new string[n];
        _active = new bool[n];
        _survives = new bool[n];
        _children = new SceneObject[n][];
        _components = new Component[n][];
        _transforms = new Transform[n];
        for (int i = 0; i < n; i++)
        {
            var o = objects[i];
            _names[i] = o.Name;
            _tags[i] = o.Tag;
            _active[i] = o.ActiveSelf;
            _survives[i] = o.SurvivesSceneLoad;
            _children[i] = o.ChildList.ToArray();
            _components[i] = o.ComponentList.ToArray();
            _transforms[i] = (Transform)o.Transform.ShallowCopy();
        }
        _added = added;
        _pristine = Array.ConvertAll(added, c => c.ShallowCopy());
    }

    public Template Template { get; }

    /// <summary>The copy's root has a rectangle transform.</summary>
    public bool IsWidget { get; }

    /// <summary>The frame in which the copy was let go; it is handed out again two frames later at the earliest.</summary>
    public long RetiredAt { get; set; }

    /// <summary>
    /// The record of a copy just built, or null when the copy cannot be reused: its build added components
    /// elsewhere, or one of its components keeps state in a collection.
    /// </summary>
    public static ReusedCopy? Take(Template template, bool isWidget, SceneObject root, List<Component> added)
    {
        var objects = new List<SceneObject>();
        Collect(root);
        objects.Sort(static (a, b) => a.Serial.CompareTo(b.Serial));
        int components = 0;
        foreach (var o in objects) components += o.ComponentList.Count;
        if (components != added.Count) return null;
        foreach (var c in added)
            if (!c.Object.IsSelfOrDescendantOf(root) || !Plain(c.GetType())) return null;
        foreach (var o in objects)
            if (!Plain(o.Transform.GetType())) return null;
        return new ReusedCopy(template, isWidget, objects.ToArray(), added.ToArray());

        void Collect(SceneObject o)
        {
            objects.Add(o);
            foreach (var child in o.ChildList) Collect(child);
        }
    }

    /// <summary>Whether the copy, just let go, still has the objects and components its build gave it.</summary>
    public bool Intact(SceneObject root)
    {
        if (root != _objects[0]) return false;
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            if (!Same(o.ChildList, _children[i]) || !Same(o.ComponentList, _components[i])) return false;
        }
        return true;

        static bool Same<T>(List<T> now, T[] then) where T : class
        {
            if (now.Count != then.Length) return false;
            for (int i = 0; i < then.Length; i++)
                if (now[i] != then[i]) return false;
            return true;
        }
    }

    /// <summary>
    /// Puts every object and component back as the build left them and hands them to the scene again, in the
    /// order of the first build: objects (new serials), then components (registered, their creation hooks due).
    /// </summary>
    public SceneObject Revive(Scene scene, SceneObject? parent)
    {
        for (int i = 0; i < _objects.Length; i++)
        {
            var o = _objects[i];
            o.Revive(_names[i], _tags[i], _active[i], _survives[i], scene.App.NextSerial());
            FieldCopier.Copy(_transforms[i], o.Transform);
            o.Transform.Revive();
            scene.AddRevived(o);
        }
        var root = _objects[0];
        scene.AttachRevived(root, parent);
        for (int i = 0; i < _added.Length; i++)
        {
            var c = _added[i];
            // Not attached again: what attaching did is in the fields put back.
            FieldCopier.Copy(_pristine[i], c);
            c.Revive();
            scene.OnComponentAdded(c);
        }
        return root;
    }

    private static readonly ConcurrentDictionary<Type, bool> PlainTypes = new();
    private static readonly Func<Type, bool> FindPlain = type =>
    {
        for (var t = type; t != null && t != typeof(Behaviour) && t != typeof(Component); t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (f.FieldType != typeof(string) && typeof(IEnumerable).IsAssignableFrom(f.FieldType)) return false;
        return true;
    };

    // The engine's own bookkeeping (a behaviour's routines) is set right by the revival, not by the copy.
    private static bool Plain(Type type) => PlainTypes.GetOrAdd(type, FindPlain);
}

/// <summary>Copies every instance field of one object into another of the same type, with no allocation.</summary>
internal static class FieldCopier
{
    private static readonly ConcurrentDictionary<Type, Action<object, object>> Copiers = new();
    private static readonly Func<Type, Action<object, object>> Make = MakeCopier;

    public static void Copy(object from, object to)
    {
        if (from.GetType() != to.GetType()) throw new ArgumentException("Both must be of one type.");
        Copiers.GetOrAdd(from.GetType(), Make)(from, to);
    }

    private static Action<object, object> MakeCopier(Type type)
    {
        // Reflection would box every value field on each copy; a small method made once per type does not.
        var method = new DynamicMethod("Copy" + type.Name, null, [typeof(object), typeof(object)], typeof(FieldCopier).Module, skipVisibility: true);
        var il = method.GetILGenerator();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                il.Emit(OpCodes.Ldarg_1);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldarg_0);
                il.Emit(OpCodes.Castclass, type);
                il.Emit(OpCodes.Ldfld, f);
                il.Emit(OpCodes.Stfld, f);
            }
        }
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Action<object, object>>();
    }
}
