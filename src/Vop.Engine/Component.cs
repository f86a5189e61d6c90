using System.Collections;
using System.Reflection;

namespace Vop.Engine;

/// <summary>A part of an element: a widget, an audio source, an animator or a game behaviour.</summary>
public abstract class Component
{
    private bool enabled = true;

    public Element Element { get; internal set; } = null!;

    public Runtime Runtime => Element.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on {Element.Name} is not in a running scene");

    /// <summary>A disabled component is skipped by the frame loop and the renderer.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            Element?.MarkChanged();
            Element?.Runtime?.Tree.RefreshLiveness(Element, onlySelf: true);
        }
    }

    /// <summary>Live: enabled, on a live element.</summary>
    public bool IsLive => enabled && Element is not null && Element.IsLive;

    internal virtual void OnAttached() { }

    /// <summary>Its element was destroyed: let go of what it holds outside the tree.</summary>
    internal virtual void OnDestroyed() { }

    /// <summary>The runtime whose frame loop ticks it, when it is <see cref="ITicking"/>.</summary>
    internal Runtime? TicksWith { get; set; }

    /// <summary>Resets the runtime state that must not carry over into a copy.</summary>
    internal virtual void ResetForCopy() { }

    internal Component CloneShallow()
    {
        var copy = (Component)MemberwiseClone();
        copy.TicksWith = null;
        copy.ResetForCopy();
        return copy;
    }

    /// <summary>After a tree copy: references into the copied tree now point at the copies; lists are copied.</summary>
    internal void RemapReferences(Dictionary<object, object> map)
    {
        for (var type = GetType(); type is not null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.Name == "<Element>k__BackingField") continue;
                var value = field.GetValue(this);
                if (value is null || field.IsInitOnly && !field.FieldType.IsClass) continue;
                var mapped = RemapValue(value, map);
                if (!ReferenceEquals(mapped, value)) field.SetValue(this, mapped);
            }
        }
    }

    private static object RemapValue(object value, Dictionary<object, object> map)
    {
        if (value is Vop.Engine.Element or Component) return map.TryGetValue(value, out var m) ? m : value;
        if (value is string || value is Delegate) return value;
        var type = value.GetType();
        if (value is Array array && IsReferenceCollection(type.GetElementType()!))
        {
            var copy = (Array)array.Clone();
            for (int i = 0; i < copy.Length; i++)
                if (copy.GetValue(i) is { } item) copy.SetValue(RemapValue(item, map), i);
            return copy;
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in (IList)value) list.Add(item is null ? null : RemapValue(item, map));
            return list;
        }
        return value;
    }

    private static bool IsReferenceCollection(Type elementType) =>
        typeof(Vop.Engine.Element).IsAssignableFrom(elementType) || typeof(Component).IsAssignableFrom(elementType) || elementType == typeof(object);
}
