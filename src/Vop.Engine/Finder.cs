namespace Vop.Engine;

/// <summary>
/// Finds elements by name, the one way game code, tests and play-through scripts do it. A name is looked up among
/// the shown elements; a path "Panel/Child" narrows it to a Child somewhere inside a Panel (each name of the path
/// inside the one before it, at any depth); hidden elements count only where a caller asks for them; a name that
/// matches two shown elements is ambiguous, and the answer names both paths.
/// </summary>
public static class Finder
{
    /// <summary>The outcome of looking for one element: the element, or why there is none to use.</summary>
    public readonly record struct Found(Element? Element, string? Problem)
    {
        public bool Ok => Element is not null;
    }

    /// <summary>The elements of the trees that this name or path names, in tree order; destroyed ones never.</summary>
    public static IEnumerable<Element> All(IEnumerable<Element> roots, string nameOrPath, bool includeHidden = false)
    {
        var parts = nameOrPath.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) yield break;
        foreach (var root in roots.ToArray())
            foreach (var e in Walk(root, includeHidden))
                if (e.Name == parts[^1] && Inside(e, parts)) yield return e;
    }

    /// <summary>The one shown element this name or path names, or why there is none: missing, hidden or ambiguous.</summary>
    public static Found One(IEnumerable<Element> roots, string nameOrPath)
    {
        var shown = All(roots, nameOrPath).Take(6).ToList();
        if (shown.Count == 1) return new Found(shown[0], null);
        if (shown.Count > 1) return new Found(null, Ambiguous(nameOrPath, shown));
        return new Found(null, All(roots, nameOrPath, includeHidden: true).FirstOrDefault() is { } hidden
            ? $"{hidden.Path} is hidden"
            : $"no element is named \"{nameOrPath}\"");
    }

    /// <summary>"X" is ambiguous, with the paths of the first few matches and a path that would tell them apart.</summary>
    public static string Ambiguous(string nameOrPath, IReadOnlyList<Element> matches)
    {
        string name = nameOrPath.Split('/')[^1];
        string example = matches[0].Parent is { } parent ? $"{parent.Name}/{name}" : name;
        return $"\"{nameOrPath}\" is ambiguous: {string.Join(", ", matches.Take(5).Select(m => m.Path))}; use a path such as {example}";
    }

    /// <summary>
    /// The text a player reads on the element: its own label or text input, else that of its first shown child;
    /// as written (markup included) and as read (without it). Null when it shows no text.
    /// </summary>
    public static (string Raw, string Plain)? TextOf(Element e)
    {
        if (e.GetComponent<Label>() is { } own) return (own.Text, own.PlainText);
        if (e.GetComponent<TextInput>() is { } input) return (input.Text, input.Text);
        if (e.GetComponentInChildren<Label>() is { } child) return (child.Text, child.PlainText);
        if (e.GetComponentInChildren<TextInput>() is { } childInput) return (childInput.Text, childInput.Text);
        return null;
    }

    /// <summary>True when the earlier names of the path are ancestors of the element, in order from the outside in.</summary>
    private static bool Inside(Element e, string[] parts)
    {
        var at = e.Parent;
        for (int i = parts.Length - 2; i >= 0; i--)
        {
            while (at is not null && at.Name != parts[i]) at = at.Parent;
            if (at is null) return false;
            at = at.Parent;
        }
        return true;
    }

    private static IEnumerable<Element> Walk(Element e, bool includeHidden)
    {
        if (e.IsDestroyed || !includeHidden && !e.ActiveSelf) yield break;
        yield return e;
        foreach (var child in e.Children.ToArray())
            foreach (var d in Walk(child, includeHidden)) yield return d;
    }
}
