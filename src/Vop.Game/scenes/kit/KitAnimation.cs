using Vop.Engine;

namespace Vop.Game.Scenes;

/// <summary>
/// Position tracks written in the scene kit's convention: each key gives the target's top-left corner inside its
/// parent, in canvas units, as <see cref="SceneKit.Place"/> does, so an animation moves an element between places
/// written the way the builder wrote them. The target is the animator's element, or its descendant at the path.
/// </summary>
public static class KitAnimation
{
    /// <summary>The left edge over time.</summary>
    public static AnimationClip MoveX(this AnimationClip clip, Element animated, string? path, params Key[] keys) =>
        clip.Add(AnimProperty.PositionX, path, Shift(keys, SceneKit.PivotOffset(Target(animated, path)).X));

    /// <summary>The top edge over time.</summary>
    public static AnimationClip MoveY(this AnimationClip clip, Element animated, string? path, params Key[] keys) =>
        clip.Add(AnimProperty.PositionY, path, Shift(keys, SceneKit.PivotOffset(Target(animated, path)).Y));

    private static Element Target(Element animated, string? path) =>
        path is null ? animated : animated.FindChild(path)
            ?? throw new ArgumentException($"{animated.Path} has no element at \"{path}\" to animate", nameof(path));

    private static Key[] Shift(Key[] keys, float by) => keys.Select(k => k with { Value = k.Value + by }).ToArray();
}
